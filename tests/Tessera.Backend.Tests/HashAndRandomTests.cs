using System.Security.Cryptography;
using Tessera.Backend;
using Xunit;

namespace Tessera.Backend.Tests;

// Stored identity hashes, ticket hashes and signed tokens were made with the platform's HMAC: the
// managed one must give the same bytes, or every existing account is lost.
public class HashAndRandomTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        // Key lengths around the 64-byte block (longer keys are hashed first); data around the padding edges.
        { 0, 0 }, { 32, 1 }, { 64, 55 }, { 65, 56 }, { 200, 63 }, { 16, 64 }, { 64, 65 }, { 32, 1000 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Hashes_match_the_platform(int keyLength, int dataLength)
    {
        var key = new byte[keyLength];
        var data = new byte[dataLength];
        new Random(keyLength * 1000 + dataLength).NextBytes(key);
        new Random(dataLength).NextBytes(data);

        Assert.Equal(HMACSHA256.HashData(key, data), Hashes.HmacSha256(key, data));
        Assert.Equal(SHA256.HashData(data), Hashes.Sha256(data));
    }

    [Fact]
    public void A_keyed_hmac_gives_the_platform_bytes_hash_after_hash_and_on_every_thread()
    {
        var key = new byte[32];
        new Random(7).NextBytes(key);
        var keyed = new Hashes.KeyedHmac(key);
        byte[][] inputs = ["ticket:a"u8.ToArray(), [], new byte[64], new byte[200], "ticket:a"u8.ToArray()];
        foreach (var data in inputs)
        {
            Assert.Equal(HMACSHA256.HashData(key, data), keyed.Compute(data));
        }

        Parallel.For(0, 64, i =>
        {
            var data = BitConverter.GetBytes(i);
            Assert.Equal(HMACSHA256.HashData(key, data), keyed.Compute(data));
        });
    }

    [Fact]
    public void Fixed_time_compare_tells_equal_from_different()
    {
        var a = Hashes.Sha256("a"u8);
        Assert.True(Hashes.FixedTimeEquals(a, (byte[])a.Clone()));
        var flipped = (byte[])a.Clone();
        flipped[^1] ^= 1;
        Assert.False(Hashes.FixedTimeEquals(a, flipped));
        Assert.False(Hashes.FixedTimeEquals(a, a[..^1]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(4096)] // past the 256 bytes the kernel promises in one call
    public void Random_fills_the_whole_buffer_with_fresh_bytes(int length)
    {
        var first = OsRandom.GetBytes(length);
        var second = OsRandom.GetBytes(length);
        Assert.Equal(length, first.Length);
        if (length >= 32) Assert.NotEqual(first, second);
        if (length >= 4096) Assert.Contains(first[^64..], b => b != 0); // the tail was written, not left zero
    }
}
