using Tessera.Engine;

namespace Tessera.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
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
        store.SetString("board_values", "<xml a=\"1\">\n é ✓</xml>");
        store.SetInt("negative", int.MinValue);
        store.Save();

        var again = Open();
        Assert.Equal(230, again.GetInt("highestScore"));
        Assert.Equal("<xml a=\"1\">\n é ✓</xml>", again.GetString("board_values"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("", again.GetString("highestScore")); // a number is not a text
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
        store.BeforeRename = () => throw new IOException("killed");
        Assert.Throws<IOException>(store.Save);

        Assert.True(File.Exists(store.TempPath));
        var again = Open();
        Assert.Equal(100, again.GetInt("highestScore"));
        Assert.False(File.Exists(again.TempPath));
        Assert.Null(again.MovedAsidePath);
    }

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
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.Single(_log.Entries, e => e.Message.Contains("could not be read"));
        store.SetInt("sfx", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("sfx"));
    }
}
