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
    /// HMAC-SHA256 under one key, many times: each use starts from the key's prepared state instead of setting up the
    /// key and three digests again, which on a request that checks a ticket was a large share of what it allocated.
    /// </summary>
    public sealed class Keyed(byte[] key)
    {
        private readonly KeyParameter _key = new((byte[])key.Clone());
        private readonly System.Collections.Concurrent.ConcurrentBag<HMac> _idle = [];

        /// <summary>The same bytes as <see cref="HmacSha256"/> with this key.</summary>
        public byte[] Compute(ReadOnlySpan<byte> data)
        {
            if (!_idle.TryTake(out var mac))
            {
                mac = new HMac(new Sha256Digest());
                mac.Init(_key);
            }

            mac.BlockUpdate(data);
            var result = new byte[Length];
            // DoFinal leaves the MAC at the key's state again, ready for the next use.
            mac.DoFinal(result);
            _idle.Add(mac);
            return result;
        }

        /// <summary>The MAC of the text's UTF-8 bytes, in lower-case hex.</summary>
        public string HexOf(string prefix, string text)
        {
            var count = System.Text.Encoding.UTF8.GetMaxByteCount(prefix.Length + text.Length);
            var rented = count <= 512 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(count);
            Span<byte> bytes = rented ?? stackalloc byte[512];
            var n = System.Text.Encoding.UTF8.GetBytes(prefix, bytes);
            n += System.Text.Encoding.UTF8.GetBytes(text, bytes[n..]);
            try
            {
                return Convert.ToHexStringLower(Compute(bytes[..n]));
            }
            finally
            {
                if (rented is not null)
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(rented);
                }
            }
        }
    }

    /// <summary>Compares in a time that depends on the lengths only, so a forged signature learns nothing from how fast it fails.</summary>
    public static bool FixedTimeEquals(byte[] left, byte[] right) => Org.BouncyCastle.Utilities.Arrays.FixedTimeEquals(left, right);
}
