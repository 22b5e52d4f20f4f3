/*
 * Checks that a JSON settings store keeps its values through restarts, interrupted writes, damaged
 * files and overlapping saves. A test writes through one store and opens a second on the same
 * directory, which can know only what reached the disk. The BeforeRename hook runs between writing
 * the temporary file and putting it in place, and tests use it to fail or slow a write at that
 * point. A memory log sink collects messages.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one gets a directory of its
    /// own, shared only by the stores it opens.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        // The check is needed because deleting a directory that does not exist throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private JsonFileSettingsStore Open() => new(_dir, new Log(_log));

    [Fact]
    public void Missing_keys_read_as_zero_and_empty_and_values_round_trip_through_the_file()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("highestScore"));
        Assert.Equal("", store.GetString("board_values"));
        Assert.False(store.HasKey("sfx"));

        store.SetInt("highestScore", 230);
        // Quotes, a line break and non-ASCII letters all have to survive JSON escaping and the
        // file's encoding.
        store.SetString("board_values", "<xml a=\"1\">\n é ✓</xml>");
        store.SetInt("negative", int.MinValue);
        store.Save();

        var again = Open();
        Assert.Equal(230, again.GetInt("highestScore"));
        Assert.Equal("<xml a=\"1\">\n é ✓</xml>", again.GetString("board_values"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("", again.GetString("highestScore")); // a number is not a text
        // Reads the raw file to show that the number is stored as a JSON number, not as quoted
        // text.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(store.FilePath));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, doc.RootElement.GetProperty("highestScore").ValueKind);
    }

    [Fact]
    public void A_write_killed_before_the_rename_leaves_the_previous_file_whole()
    {
        var store = Open();
        store.SetInt("highestScore", 100);
        store.Save();

        store.SetInt("highestScore", 200);
        // Throwing here stops the write when the temporary file is complete but the real file is
        // still the old one.
        store.BeforeRename = () => throw new IOException("killed");
        // The failure does not come out as an exception; it shows in LastSaveFailed.
        store.Save();

        Assert.True(store.LastSaveFailed);
        Assert.True(File.Exists(store.TempPath));
        var again = Open();
        Assert.Equal(100, again.GetInt("highestScore"));
        // Opening the store clears the leftover temporary file. The real file was intact, so
        // nothing was moved aside.
        Assert.False(File.Exists(again.TempPath));
        Assert.Null(again.MovedAsidePath);
    }

    /// <summary>
    /// The cases are cut-off JSON, an array at the root, a fraction, a boolean and bytes that are
    /// not JSON. The middle three parse as JSON but hold shapes the store does not accept.
    /// </summary>
    [Theory]
    [InlineData("{ \"highestScore\": 12")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"highestScore\": 1.5 }")]
    [InlineData("{ \"sfx\": true }")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_moved_aside_and_the_game_starts_with_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, JsonFileSettingsStore.FileName), content);

        var store = Open();

        Assert.Equal(0, store.GetInt("highestScore"));
        Assert.NotNull(store.MovedAsidePath);
        // The damaged content is kept unchanged under the new name, so it can still be looked at.
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.Single(_log.Entries, e => e.Message.Contains("could not be read"));
        store.SetInt("sfx", 1);
        store.Save();
        // After the recovery the store works as usual: a new value is saved and read back.
        Assert.Equal(1, Open().GetInt("sfx"));
    }

    [Fact]
    public void Background_saves_leave_the_latest_values_and_skip_the_ones_superseded_meanwhile()
    {
        var store = Open();
        var renames = 0;
        // A slow disk: every write takes a while, so later saves pile up behind the first.
        store.BeforeRename = () =>
        {
            // The hook runs on the background writer while the test thread reads the counter,
            // hence the interlocked increment.
            Interlocked.Increment(ref renames);
            Thread.Sleep(30);
        };
        for (var i = 1; i <= 20; i++)
        {
            store.SetInt("highestScore", i);
            store.SaveInBackground();
        }
        // Without this wait the file could still hold an earlier value when it is opened below.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(10)));

        Assert.Equal(20, Open().GetInt("highestScore"));
        Assert.InRange(renames, 1, 19); // fewer writes than saves: the superseded ones were skipped
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void A_text_set_later_is_made_once_by_the_writer_and_reads_back_the_same()
    {
        var store = Open();
        var made = 0;
        // Registers a function instead of a text; it runs on another thread, so the counter is
        // interlocked.
        store.SetStringLater("board_values", () =>
        {
            Interlocked.Increment(ref made);
            return "<BoardValues />";
        });
        // Setting the value must not run the function yet; that is left to the save.
        Assert.Equal(0, made);
        store.SaveInBackground();
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(5)));

        Assert.Equal(1, made);
        Assert.Equal("<BoardValues />", store.GetString("board_values"));
        Assert.Equal("<BoardValues />", Open().GetString("board_values"));
        // Reading the value back uses the text already made and does not call the function again.
        Assert.Equal(1, made);
    }

    // A save now right after a background one found nothing new to write and returned before the
    // background write had reached the disk.
    [Fact]
    public void A_save_now_after_a_background_save_returns_once_that_one_is_on_disk()
    {
        var store = Open();
        store.SetInt("highestScore", 6);
        // Completed before the slow hook is set, so only the write of 7 is delayed.
        store.Save();
        store.BeforeRename = () => Thread.Sleep(100);
        store.SetInt("highestScore", 7);
        store.SaveInBackground();
        // Nothing has changed since the background save, yet this call still has to wait for that
        // write.
        store.Save();

        Assert.Equal(7, Open().GetInt("highestScore"));
    }

    [Fact]
    public void A_save_in_flight_ends_before_a_save_now_returns_and_never_overwrites_it()
    {
        var store = Open();
        using var writing = new ManualResetEventSlim();
        store.BeforeRename = () =>
        {
            writing.Set();
            Thread.Sleep(100);
        };
        store.SetInt("highestScore", 1);
        store.SaveInBackground();
        // Waits until the background write has entered the hook, so it is certainly under way when
        // the next value is saved.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(5)));
        // Affects later writes only; the one in flight is already inside its delay.
        store.BeforeRename = null;
        store.SetInt("highestScore", 2);
        store.Save();

        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(5)));
        // If the older write finished last, the file would hold 1.
        Assert.Equal(2, Open().GetInt("highestScore"));
    }

    [Fact]
    public void Saves_that_keep_failing_are_logged_once_and_noticed_until_one_succeeds()
    {
        var store = Open();
        store.BeforeRename = () => throw new IOException("No space left on device");
        // Four different values fail in turn, but the log gets one entry, while the notice stays
        // up for as long as saving fails.
        for (var i = 0; i < 4; i++)
        {
            store.SetInt("sfx", i);
            store.Save();
        }
        Assert.Equal(JsonFileSettingsStore.SaveFailingNotice, store.Notice);
        Assert.Single(_log.Entries, e => e.Message.Contains("No space left", StringComparison.Ordinal));

        store.BeforeRename = null;
        // No value was set since the last failure, so the store has to remember that 3 is still
        // unsaved.
        store.Save();
        Assert.Null(store.Notice);
        Assert.Equal(3, Open().GetInt("sfx"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_without_being_read()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, JsonFileSettingsStore.FileName);
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write("{\"sfx\": 1, \"x\": \""u8);
            // Extends the file to one byte over the limit without writing the rest.
            f.SetLength(JsonFileSettingsStore.MaxFileBytes + 1);
        }
        // Reading the whole file would allocate about its own size, so staying under a quarter of
        // the limit shows that it was not loaded. The counter covers this thread only, which is
        // where Open runs.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var store = Open();

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < JsonFileSettingsStore.MaxFileBytes / 4);
        Assert.False(store.HasKey("sfx"));
        // The full length shows that the file was moved whole, not cut down to the limit.
        Assert.Equal(JsonFileSettingsStore.MaxFileBytes + 1, new FileInfo(store.MovedAsidePath!).Length);
        Assert.Equal(JsonFileSettingsStore.SetAsideNotice, store.Notice);
    }
}
