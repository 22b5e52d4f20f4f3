using Tessera.Engine;

namespace Tessera.Desktop;

public static partial class Program
{
    /// <summary>
    /// Exit code for a command line that cannot be used; failures of the surroundings, such as the
    /// data folder or the display, return 1 instead.
    /// </summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        LeanerMalloc();
        return Start(args, []);
    }

    // The C library gives every thread that allocates an arena of its own, each holding slack it keeps;
    // the start-up runs on many threads (the runtime's, the worker, the software GL's), and two arenas
    // serve them as fast while holding a few megabytes less. Large blocks (a glyph atlas's image, a
    // picture on its way to the GPU) are short-lived: a fixed threshold keeps them mapped apart and
    // given back when freed, where the default would raise it after the first such free and leave the
    // later ones in the heap for good (about 1 MB more at start-up).
    private static void LeanerMalloc()
    {
        const int ArenaMax = -8, MmapThreshold = -3;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetMallocOption(ArenaMax, 2);
            _ = SetMallocOption(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { } // not glibc
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetMallocOption(int option, int value);

    /// <summary>Runs the program with the game's scenes and then <paramref name="extraScenes"/> (a probe scene of the window tests).</summary>
    public static int Start(string[] args, IReadOnlyList<SceneRecipe> extraScenes)
    {
        CloseSignals.LetSigintThrough();
        var marks = new StartupMarks(System.Diagnostics.Stopwatch.StartNew());
        int Play(DesktopOptions options) => Run(options, [.. Game.Scenes.GameScenes.BuildList(), .. extraScenes], marks);
        // A plain start opens the window at once; everything else goes through the full command line.
        return QuickArguments.TryRead(args) is { } quick ? AsTheCommandLineWould(() => Play(quick)) : FullCommandLine(args, Play);
    }

    // Apart, so a plain start never loads the command-line library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int FullCommandLine(string[] args, Func<DesktopOptions, int> play) => ProgramCommand.Invoke(args, play);

    // The full command line reports an exception that escapes the run so, and exits with 1.
    private static int AsTheCommandLineWould(Func<int> run)
    {
        try { return run(); }
        catch (Exception e)
        {
            if (e is not OperationCanceledException) Console.Error.WriteLine($"Unhandled exception: {e}");
            return 1;
        }
    }

    // A plain loop: LINQ is not loaded yet, and the window waits for this check.
    private static bool HasScene(IReadOnlyList<SceneRecipe> scenes, string name)
    {
        foreach (var s in scenes)
            if (s.Name == name) return true;
        return false;
    }

    private static int Run(DesktopOptions options, IReadOnlyList<SceneRecipe> scenes, StartupMarks marks)
    {
        marks.Mark("command line read");
        var first = options.Scene ?? Game.Scenes.GameScenes.FirstSceneName;
        if (!HasScene(scenes, first))
        {
            Console.Error.WriteLine($"tessera: there is no scene named '{first}'; the scenes are: {string.Join(", ", scenes.Select(s => $"'{s.Name}'"))}.");
            return UsageError;
        }
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Tessera cannot use the data folder '{options.DataDir}': {e.Message}");
            return 1;
        }
        marks.Mark("data folder made");
        if (!DisplayCheck.TryFind(out var why, out var display))
        {
            Console.Error.WriteLine($"Tessera needs a graphical display: {why}.");
            return 1;
        }
        marks.Mark("display found");
        using var host = new DesktopHost(options, scenes, first, display, marks);
        return host.Run();
    }
}

public sealed record DesktopOptions
{
    public static DesktopOptions From(string? dataDir, int? seed, bool fullscreen, string? scene, string? mode, Uri? backend, int? quitAfter, bool markFirstFrame) => new()
    {
        DataDir = dataDir ?? DataFolder.Default(),
        // A run over a folder of its own (a test, a second installation) keeps its cache there too.
        CacheDir = dataDir is not null ? Path.Combine(dataDir, "cache") : DataFolder.Cache(),
        Seed = seed,
        Fullscreen = fullscreen,
        Scene = scene,
        Survival = mode is null ? null : mode == "survival",
        Backend = backend,
        QuitAfterFrames = quitAfter,
        MarkFirstFrame = markFirstFrame,
    };

    public required string DataDir { get; init; }
    /// <summary>Where things made at start-up are kept for the next one (the music); null keeps nothing.</summary>
    public string? CacheDir { get; init; }
    public int? Seed { get; init; }
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }
    /// <summary>Open the game scene directly in this mode (true: Survival), restoring its board.</summary>
    public bool? Survival { get; init; }
    /// <summary>The game server; none means the embedded backend in the data folder.</summary>
    public Uri? Backend { get; init; }
    /// <summary>The OpenID Connect provider to log in with through the browser; none: the stored setting, else the stand-in network.</summary>
    public Uri? IdentityProvider { get; init; }
    public string? IdentityClientId { get; init; }
    /// <summary>
    /// At least 1 when set from the command line, as WholeNumber refuses less.
    /// </summary>
    public int? QuitAfterFrames { get; init; }
    /// <summary>Print the start-up benchmark's line after the first frame of the first scene.</summary>
    public bool MarkFirstFrame { get; init; }
}
