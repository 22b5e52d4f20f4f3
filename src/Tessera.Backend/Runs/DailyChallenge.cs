using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Backend.Runs;

/// <summary>
/// The daily challenge's calendar and seeds. Day 1 is 1 January 2026 (UTC), so every client counts the
/// same numbers. A day's seed is an HMAC of its date under the server's key: nobody can work it out
/// ahead, and the server hands it out only from 00:00 UTC of that day.
/// </summary>
public sealed class DailyChallenge(byte[] key)
{
    public static readonly DateOnly FirstDay = new(2026, 1, 1);

    /// <summary>How long after its end a day's ranked runs are still taken (a game begun before midnight); after it, its runs may be watched by all.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    public static int DayOf(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime).DayNumber - FirstDay.DayNumber + 1;

    public static DateOnly DateOf(int day) => FirstDay.AddDays(day - 1);

    public static string DateText(int day) => DateOf(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>When the given day begins (00:00 UTC).</summary>
    public static DateTimeOffset StartOf(int day) => new(DateOf(day).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>Whether the day's ranked runs are no longer taken, so its runs may be watched by anyone.</summary>
    public static bool IsClosed(int day, DateTimeOffset now) => now >= StartOf(day + 1) + Grace;

    public ulong SeedOf(int day)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("daily " + DateText(day)), mac);
        return BinaryPrimitives.ReadUInt64LittleEndian(mac);
    }
}
