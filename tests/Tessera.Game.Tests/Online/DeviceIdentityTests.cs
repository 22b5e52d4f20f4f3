/*
 * Covers how an installation gets its identifier from a file in its data folder, and how a guest
 * name is cut from the digits of such an identifier. The file tests share a fixture whose
 * temporary folder and log sink show what was stored and what was reported. xUnit builds the class
 * anew for each case, so every case starts with an empty folder and log.
 */
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string IdFile => Path.Combine(_f.DataDir, DeviceIdentifier.FileName);

    [Fact]
    public void The_identifier_is_32_lowercase_hex_characters_kept_for_the_installation_and_owner_only()
    {
        var first = DeviceIdentifier.LoadOrCreate(_f.DataDir, _f.Runtime.Log);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceIdentifier.LoadOrCreate(_f.DataDir, _f.Runtime.Log));
        // The folder "other" does not exist yet, so the call must cope with that too; the empty
        // log checked below covers all three calls.
        Assert.NotEqual(first, DeviceIdentifier.LoadOrCreate(Path.Combine(_f.DataDir, "other"), _f.Runtime.Log));
        if (!OperatingSystem.IsWindows())
        {
            // The comparison is exact: one extra group or other bit fails it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
        }

        Assert.Empty(_f.LogSink.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an identifier")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void A_malformed_file_is_replaced_with_a_warning_that_does_not_quote_it(string stored)
    {
        // The cases are an empty file, wrong characters, upper-case hex and 31 characters instead
        // of 32.
        File.WriteAllText(IdFile, stored);

        var id = DeviceIdentifier.LoadOrCreate(_f.DataDir, _f.Runtime.Log);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        var warning = Assert.Single(_f.LogSink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain(id, warning.Message);
        // Every string contains the empty one, so the check could not pass for the empty file.
        if (stored.Length > 0)
        {
            Assert.DoesNotContain(stored, warning.Message);
        }
    }

    [Fact]
    public void A_data_folder_where_the_identifier_cannot_be_kept_still_gives_one_for_the_run()
    {
        // A folder in the way of the file: nothing can be read or renamed over it.
        Directory.CreateDirectory(IdFile);

        var id = DeviceIdentifier.LoadOrCreate(_f.DataDir, _f.Runtime.Log);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(_f.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("this run only"));
    }

    /// <summary>
    /// In the first case the scanned half is a1b2c3d4e5f6a7b8, whose digits give 12345678, fewer
    /// than the limit of 12. An identifier of length 1 has a half of 0 characters, so its digit is
    /// not taken.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6", 12, "12345678")] // only the first 16 are scanned
    [InlineData("12345678901234567890123456789012", 12, "123456789012")] // the limit stops it
    [InlineData("abcdefabcdefabcd1234567890123456", 12, "")] // no digit in the first half
    [InlineData("abcdefabcdefabc1x234567890123456a", 12, "1")] // odd length 33: 16 scanned
    [InlineData("abcdefabcdefabcd1234567890123456a", 12, "")] // the middle character of 33 is not scanned
    [InlineData("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6", 0, "1")] // a limit of 0 still takes one digit
    [InlineData("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6", -3, "1")]
    [InlineData("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6", 3, "123")]
    [InlineData("1", 12, "")]
    [InlineData("", 12, "")]
    public void Guest_number_takes_the_digits_of_the_first_half_up_to_the_limit(string id, int length, string expected)
    {
        Assert.Equal(expected, GuestName.GenerateUniqueGuestID(id, length));
        Assert.Equal("Guest " + expected, GuestName.For(id, length));
    }
}
