/*
 * Puts damaged, oversized, misplaced or locked settings into a temporary folder and checks that
 * the menu scene still starts on top of them. The table of named cases pairs a step that prepares
 * the folder with the outcome it must give, and one theory runs each entry by name. That theory
 * prepares the folder first, then builds the store, loads the menu, saves repeatedly, and only
 * then looks at the store, the folder, the notice and the log. A separate fact covers a data path
 * that cannot be a folder at all. Disposal restores permissions before deleting, because some
 * cases take them away.
 */
using System.Text;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Save;

/// <summary>
/// The settings file never stops the game: each bad file or folder below used to throw out of the
/// store, or leave it with nothing, and the program exited 1 on every later start.
/// </summary>
public sealed class BadSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each one its own
    /// folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-bad-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Must come before the delete: on Unix, entries cannot be removed from a folder that lacks
        // write permission.
        MakeWritable(_root);
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static void MakeWritable(string dir)
    {
        // Unix file modes are not supported on Windows, and a test that was skipped early has
        // created no folder.
        if (!Directory.Exists(dir) || OperatingSystem.IsWindows()) return;
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Two members without the surrounding braces, so that Object can join them with a damaged one.
    /// The theory later expects the 230 back.
    /// </summary>
    private static readonly byte[] Good = "\"highestScore\": 230, \"music\": 1"u8.ToArray();

    /// <summary>
    /// Joins raw bytes rather than text, since some cases need bytes that no string could encode.
    /// Only members after the first get a leading comma, so Object(A, B) gives {A, B}.
    /// </summary>
    private static byte[] Object(params byte[][] members) =>
        [.. "{"u8, .. members.SelectMany((m, i) => i == 0 ? m : [.. ", "u8, .. m]), .. "}"u8];

    /// <summary>What a case puts in the data folder; what it needs; what must come out of it.</summary>
    private sealed record Case(Action<string> Make, string[] Kept, bool SetAside, bool Notice, bool NeedsPermissions = false);

    private static void Chmod(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private static void Write(string dir, byte[] bytes) => File.WriteAllBytes(Path.Combine(dir, JsonFileSettingsStore.FileName), bytes);

    /// <summary>
    /// In each entry, Kept lists the keys that must survive, SetAside says whether a
    /// settings.unreadable-* entry must appear, and Notice says whether the menu must show a
    /// message. Only the byte-order mark case expects neither of the last two, as its content is
    /// read in full.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["invalid UTF-8 inside a string"] = new(d => Write(d, Object(Good, [.. "\"board_values\": \""u8, 0xE9, .. "\""u8])), ["highestScore", "music"], true, true),
        ["an escaped lone surrogate"] = new(d => Write(d, Object(Good, "\"sfx\": \"\\ud800\""u8.ToArray())), ["highestScore", "music"], true, true),
        ["invalid UTF-8 in a member name"] = new(d => Write(d, Object([.. "\""u8, 0xC3, 0x28, .. "\": 1"u8], Good)), ["highestScore", "music"], true, true),
        ["a byte-order mark"] = new(d => Write(d, [0xEF, 0xBB, 0xBF, .. Object(Good)]), ["highestScore", "music"], false, false),
        ["one wrong-typed member"] = new(d => Write(d, Object(Good, "\"sfx\": true"u8.ToArray())), ["highestScore", "music"], true, true),
        ["a number too big for an integer"] = new(d => Write(d, Object("\"sfx\": 4294967296"u8.ToArray(), Good)), ["highestScore", "music"], true, true),
        ["not JSON at all"] = new(d => Write(d, [0x00, 0x01, .. "garbage"u8]), [], true, true),
        ["an oversized file"] = new(d =>
        {
            using var f = new FileStream(Path.Combine(d, JsonFileSettingsStore.FileName), FileMode.Create);
            f.Write(Object(Good));
            // The file starts with good members but is stretched to 200 MiB, and nothing is
            // expected from it: size alone rules it out.
            f.SetLength(200L * 1024 * 1024);
        }, [], true, true),
        ["a folder named settings.json"] = new(d => Directory.CreateDirectory(Path.Combine(d, JsonFileSettingsStore.FileName)), [], true, true),
        ["a settings file the player cannot read"] = new(d =>
        {
            Write(d, Object(Good));
            Chmod(Path.Combine(d, JsonFileSettingsStore.FileName), UnixFileMode.None);
        }, [], true, true, NeedsPermissions: true),
        ["an unreadable file in a folder the player cannot write"] = new(d =>
        {
            // The order matters: the file has to exist before the folder loses write permission.
            // Without that permission the file cannot be renamed either, so no set-aside copy is
            // expected, only the notice.
            Write(d, Object(Good));
            Chmod(Path.Combine(d, JsonFileSettingsStore.FileName), UnixFileMode.None);
            Chmod(d, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }, [], false, true, NeedsPermissions: true),
        ["a leftover temporary file in a folder the player cannot write"] = new(d =>
        {
            // The settings file itself stays readable, so both members load; it is the folder that
            // refuses new or renamed entries.
            Write(d, Object(Good));
            File.WriteAllText(Path.Combine(d, JsonFileSettingsStore.FileName + ".tmp"), "{\"half");
            Chmod(d, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }, ["highestScore", "music"], false, true, NeedsPermissions: true),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Root bypasses permission checks, so a locked file would still open and the case would prove
    /// nothing.
    /// </summary>
    private static bool CanMakePermissionCases => !OperatingSystem.IsWindows() && Environment.UserName != "root";

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void The_game_starts_keeps_every_good_member_and_the_original_beside_it(string name)
    {
        var c = Cases[name];
        Skip.If(c.NeedsPermissions && !CanMakePermissionCases, "file permissions do not hold for this user (root), so this case cannot be made");
        var dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        c.Make(dir);
        // Read before the store exists, because the store may move the file. It is null for a
        // folder or an unreadable file, and at most 4096 bytes, so the oversized case compares
        // only its beginning.
        var originalBytes = Directory.Exists(Path.Combine(dir, JsonFileSettingsStore.FileName)) ? null : TryRead(Path.Combine(dir, JsonFileSettingsStore.FileName), 4096);

        var log = new MemoryLogSink();
        var store = new JsonFileSettingsStore(dir, new Log(log));
        var game = StartMenu(store);
        // A few saves, as play makes them; in a folder that cannot be written they keep failing.
        for (var i = 0; i < JsonFileSettingsStore.FailuresBeforeNotice; i++)
        {
            store.SetInt("isOpening", i);
            store.Save();
        }
        game.StepFrames(2);

        Assert.Equal(GameScenes.MenuName, game.Runtime.Scenes.ActiveSceneName);
        foreach (var key in c.Kept) Assert.True(store.HasKey(key), $"{key} was kept");
        if (c.Kept.Contains("highestScore")) Assert.Equal(230, store.GetInt("highestScore"));
        // The extra one is isOpening, written by the loop above. With two kept keys the count is
        // 3, with none it is 1, so a rejected member such as sfx would show up here.
        Assert.Equal(c.Kept.Length + 1, store.Snapshot().Count);
        var kept = Directory.EnumerateFileSystemEntries(dir, "settings.unreadable-*").ToList();
        // Exactly one copy even after several saves, so a later save must not set the file aside
        // again.
        Assert.Equal(c.SetAside ? 1 : 0, kept.Count);
        if (c.SetAside && originalBytes is not null)
            Assert.Equal(originalBytes, TryRead(kept[0], originalBytes.Length));
        Assert.Equal(c.Notice, !string.IsNullOrEmpty(NoticeShown(game)));
        // Each problem is told once, not once per save.
        Assert.True(log.Entries.Count(e => e.Level != LogLevel.Info) <= 3, string.Join("\n", log.Entries));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_starts_the_game_and_tells_the_player_once_saving_keeps_failing()
    {
        Directory.CreateDirectory(_root);
        // A file where the folder should be: every write fails, whoever the user is.
        var dir = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(dir, "");
        var store = new JsonFileSettingsStore(dir, new Log(new MemoryLogSink()));
        var game = StartMenu(store);
        Assert.Equal("", NoticeShown(game));

        for (var i = 0; i < JsonFileSettingsStore.FailuresBeforeNotice; i++)
        {
            store.SetInt("sfx", i);
            store.Save();
        }
        game.StepFrames(1);

        Assert.Equal(JsonFileSettingsStore.SaveFailingNotice, NoticeShown(game));
        // The last value set is FailuresBeforeNotice - 1, so expecting 1 relies on a threshold of
        // 2. It also shows that values stay in memory while saving fails.
        Assert.Equal(1, store.GetInt("sfx"));
    }

    private static HeadlessGame StartMenu(ISettingsStore store)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 3, store).WithServices();
        game.Load(GameScenes.MenuName).StepFrames(2);
        return game;
    }

    /// <summary>
    /// Single throws unless exactly one such text exists, so the object must be in the scene even
    /// when there is nothing to tell; its text is then empty.
    /// </summary>
    private static string NoticeShown(HeadlessGame game) =>
        game.Runtime.FindObjectsOfType<UiText>().Single(t => t.SceneObject.Name == "Settings Notice").Text;

    /// <summary>
    /// Gives null only when access is denied; a missing file still throws. The buffer is capped at
    /// the file's length because ReadExactly throws if the file ends early.
    /// </summary>
    private static byte[]? TryRead(string path, int count)
    {
        try
        {
            using var f = File.OpenRead(path);
            var buffer = new byte[Math.Min(count, f.Length)];
            f.ReadExactly(buffer);
            return buffer;
        }
        catch (UnauthorizedAccessException) { return null; }
    }
}
