using System.Buffers.Binary;
using System.Numerics;

namespace Tessera.Backend;

/// <summary>
/// SHA-256 (FIPS 180-4) and HMAC-SHA256 (RFC 2104) in managed code, giving the same bytes as the
/// platform's. On Linux the platform's versions load OpenSSL, about 6 MB of the embedded backend's
/// start-up for a handful of hashes, and a managed library for them maps about 3 MB of its own;
/// this is a few hundred bytes of code. SHA-256 has no secret-dependent branch or table look-up,
/// so it keeps its constant time here too.
/// </summary>
public static class Hashes
{
    public const int Length = 32;
    private const int BlockLength = 64;

    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        var result = new byte[Length];
        var state = new Sha256State();
        state.Append(data);
        state.Finish(result);
        return result;
    }

    public static byte[] HmacSha256(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        // A key longer than a block is hashed first; a shorter one is padded with zeros.
        Span<byte> block = stackalloc byte[BlockLength];
        block.Clear();
        if (key.Length > BlockLength)
        {
            var hashed = new Sha256State();
            hashed.Append(key);
            hashed.Finish(block[..Length]);
        }
        else key.CopyTo(block);

        Span<byte> pad = stackalloc byte[BlockLength];
        for (var i = 0; i < BlockLength; i++) pad[i] = (byte)(block[i] ^ 0x36);
        var inner = new Sha256State();
        inner.Append(pad);
        inner.Append(data);
        Span<byte> innerHash = stackalloc byte[Length];
        inner.Finish(innerHash);

        for (var i = 0; i < BlockLength; i++) pad[i] = (byte)(block[i] ^ 0x5c);
        var outer = new Sha256State();
        outer.Append(pad);
        outer.Append(innerHash);
        var result = new byte[Length];
        outer.Finish(result);
        return result;
    }

    /// <summary>Compares in a time that depends on the lengths only, so a forged signature learns nothing from how fast it fails.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static bool FixedTimeEquals(ReadOnlySpan<byte> left, ReadOnlySpan<byte> right)
    {
        if (left.Length != right.Length) return false;
        var difference = 0;
        for (var i = 0; i < left.Length; i++) difference |= left[i] ^ right[i];
        return difference == 0;
    }

    private static ReadOnlySpan<uint> RoundConstants =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private struct Sha256State
    {
        private uint _h0, _h1, _h2, _h3, _h4, _h5, _h6, _h7;
        private Block _pending;
        private int _pendingLength;
        private ulong _totalLength;
        private bool _started;

        [System.Runtime.CompilerServices.InlineArray(BlockLength)]
        private struct Block { private byte _first; }

        private void Start()
        {
            (_h0, _h1, _h2, _h3) = (0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a);
            (_h4, _h5, _h6, _h7) = (0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19);
            _started = true;
        }

        public void Append(ReadOnlySpan<byte> data)
        {
            if (!_started) Start();
            _totalLength += (ulong)data.Length;
            Span<byte> pending = _pending;
            if (_pendingLength > 0)
            {
                var take = Math.Min(BlockLength - _pendingLength, data.Length);
                data[..take].CopyTo(pending[_pendingLength..]);
                _pendingLength += take;
                data = data[take..];
                if (_pendingLength < BlockLength) return;
                Compress(pending);
                _pendingLength = 0;
            }
            while (data.Length >= BlockLength)
            {
                Compress(data[..BlockLength]);
                data = data[BlockLength..];
            }
            data.CopyTo(pending);
            _pendingLength = data.Length;
        }

        public void Finish(Span<byte> hash)
        {
            if (!_started) Start();
            var bits = _totalLength * 8;
            Span<byte> pending = _pending;
            // A one bit, zeros up to 56 bytes into a block, then the message length in bits.
            pending[_pendingLength++] = 0x80;
            if (_pendingLength > BlockLength - 8)
            {
                pending[_pendingLength..].Clear();
                Compress(pending);
                _pendingLength = 0;
            }
            pending[_pendingLength..(BlockLength - 8)].Clear();
            BinaryPrimitives.WriteUInt64BigEndian(pending[(BlockLength - 8)..], bits);
            Compress(pending);

            BinaryPrimitives.WriteUInt32BigEndian(hash, _h0);
            BinaryPrimitives.WriteUInt32BigEndian(hash[4..], _h1);
            BinaryPrimitives.WriteUInt32BigEndian(hash[8..], _h2);
            BinaryPrimitives.WriteUInt32BigEndian(hash[12..], _h3);
            BinaryPrimitives.WriteUInt32BigEndian(hash[16..], _h4);
            BinaryPrimitives.WriteUInt32BigEndian(hash[20..], _h5);
            BinaryPrimitives.WriteUInt32BigEndian(hash[24..], _h6);
            BinaryPrimitives.WriteUInt32BigEndian(hash[28..], _h7);
        }

        private void Compress(ReadOnlySpan<byte> block)
        {
            Span<uint> w = stackalloc uint[64];
            for (var t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block[(t * 4)..]);
            for (var t = 16; t < 64; t++)
            {
                var s0 = BitOperations.RotateRight(w[t - 15], 7) ^ BitOperations.RotateRight(w[t - 15], 18) ^ (w[t - 15] >> 3);
                var s1 = BitOperations.RotateRight(w[t - 2], 17) ^ BitOperations.RotateRight(w[t - 2], 19) ^ (w[t - 2] >> 10);
                w[t] = w[t - 16] + s0 + w[t - 7] + s1;
            }

            uint a = _h0, b = _h1, c = _h2, d = _h3, e = _h4, f = _h5, g = _h6, h = _h7;
            var k = RoundConstants;
            for (var t = 0; t < 64; t++)
            {
                var sum1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
                var choice = (e & f) ^ (~e & g);
                var t1 = h + sum1 + choice + k[t] + w[t];
                var sum0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
                var majority = (a & b) ^ (a & c) ^ (b & c);
                var t2 = sum0 + majority;
                h = g;
                g = f;
                f = e;
                e = d + t1;
                d = c;
                c = b;
                b = a;
                a = t1 + t2;
            }
            _h0 += a; _h1 += b; _h2 += c; _h3 += d; _h4 += e; _h5 += f; _h6 += g; _h7 += h;
        }
    }
}
