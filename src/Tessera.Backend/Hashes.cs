using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Macs;
using Org.BouncyCastle.Crypto.Parameters;

namespace Tessera.Backend;

/// <summary>
/// SHA-256 and HMAC-SHA256 in managed code. The platform's versions load OpenSSL on Linux, about 6 MB
/// of the embedded backend's start-up for a handful of hashes; these give the same bytes.
/// </summary>
public static class Hashes
{
    public const int Length = 32;

    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        var digest = new Sha256Digest();
        digest.BlockUpdate(data);
        var result = new byte[Length];
        digest.DoFinal(result);
        return result;
    }

    public static byte[] HmacSha256(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        var mac = new HMac(new Sha256Digest());
        mac.Init(new KeyParameter(key));
        mac.BlockUpdate(data);
        var result = new byte[Length];
        mac.DoFinal(result);
        return result;
    }

    /// <summary>
    /// HMAC-SHA256 under one key, for a hash taken on every request: each thread keeps the key's padded state, so a
    /// hash costs the data's blocks only, not the key's set-up and four fresh digests.
    /// </summary>
    public sealed class KeyedHmac(byte[] key)
    {
        private readonly ThreadLocal<HMac> _mac = new(() =>
        {
            var mac = new HMac(new Sha256Digest());
            mac.Init(new KeyParameter(key));
            return mac;
        });

        public byte[] Compute(ReadOnlySpan<byte> data)
        {
            var result = new byte[Length];
            Compute(data, result);
            return result;
        }

        /// <summary>Into <paramref name="result"/>, <see cref="Length"/> bytes.</summary>
        public void Compute(ReadOnlySpan<byte> data, Span<byte> result)
        {
            // DoFinal leaves the mac keyed and empty again, ready for the thread's next hash.
            var mac = _mac.Value!;
            mac.BlockUpdate(data);
            mac.DoFinal(result);
        }
    }

    /// <summary>Compares in a time that depends on the lengths only, so a forged signature learns nothing from how fast it fails.</summary>
    public static bool FixedTimeEquals(byte[] left, byte[] right) => Org.BouncyCastle.Utilities.Arrays.FixedTimeEquals(left, right);
}
