using System.CommandLine;
using Tessera.Engine;

namespace Tessera.Desktop;

public static partial class Program
{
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
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings, saves and the log", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed of every game, so the same moves replay the same deals and bombs", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var scene = new Option<string>("--scene") { Description = "Open this scene first", HelpName = "NAME" };
        var mode = new Option<string?>("--mode") { Description = "Open the game directly in this mode, with its saved board", HelpName = "classic|survival" };
        mode.AcceptOnlyFromAmong("classic", "survival");
        var backend = new Option<Uri?>("--backend") { Description = "Use the game server at this address instead of the embedded backend", HelpName = "URL", CustomParser = ServerAddress };
        // For tests and the start-up benchmark.
        var quitAfter = new Option<int?>("--quit-after") { Hidden = true, CustomParser = r => WholeNumber(r, "--quit-after", 1) };
        var markFirstFrame = new Option<bool>("--mark-first-frame") { Hidden = true };
        // For packaging: the icon of the desktop entry is the one the window shows.
        var exportIcon = new Option<string?>("--export-icon") { Hidden = true, HelpName = "FILE" };

        var root = new RootCommand("Tessera: drag pieces onto the board; full rows and columns clear and score.")
        {
            dataDir, seed, windowed, fullscreen, scene, mode, backend, quitAfter, markFirstFrame, exportIcon,
        };
        root.SetAction(result =>
        {
            if (result.GetValue(exportIcon) is { } iconFile)
                return Rendering.WindowIcon.Export(iconFile) ? 0 : 1;
            var options = new DesktopOptions
            {
                DataDir = result.GetValue(dataDir) ?? DataFolder.Default(),
                // A run over a folder of its own (a test, a second installation) keeps its cache there too.
                CacheDir = result.GetValue(dataDir) is { } d ? Path.Combine(d, "cache") : DataFolder.Cache(),
                Seed = result.GetValue(seed),
                Fullscreen = result.GetValue(fullscreen),
                Scene = result.GetValue(scene),
                Survival = result.GetValue(mode) is { } m ? m == "survival" : null,
                Backend = result.GetValue(backend),
                QuitAfterFrames = result.GetValue(quitAfter),
                MarkFirstFrame = result.GetValue(markFirstFrame),
            };
            return Run(options, [.. Game.Scenes.GameScenes.BuildList(), .. extraScenes]);
        });

        var parsed = root.Parse(args);
        var problems = parsed.Errors.Select(e => e.Message).ToList();
        if (parsed.GetValue(windowed) && parsed.GetValue(fullscreen)) problems.Add("--windowed and --fullscreen cannot be used together.");
        if (problems.Count == 0 && parsed.GetValue(mode) is not null && parsed.GetValue(scene) is not null) problems.Add("--mode opens the game itself; it cannot be used with --scene.");
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine($"tessera: {p}");
            Console.Error.WriteLine("Run 'tessera --help' for the options.");
            return UsageError;
        }
        // The host handles SIGTERM and SIGINT itself, as close requests.
        return parsed.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    private static Uri? ServerAddress(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.UserInfo)) return uri;
        result.AddError($"--backend needs an http:// or https:// address without a user name, not '{text}'.");
        return null;
    }

    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, string option, int min)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        result.AddError($"{option} needs a whole number{(min > 0 ? $" of at least {min}" : "")}, not '{text}'.");
        return null;
    }

    private static int Run(DesktopOptions options, IReadOnlyList<SceneRecipe> scenes)
    {
        var first = options.Scene ?? Game.Scenes.GameScenes.FirstSceneName;
        if (!scenes.Any(s => s.Name == first))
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
        if (!DisplayCheck.TryFind(out var why))
        {
            Console.Error.WriteLine($"Tessera needs a graphical display: {why}.");
            return 1;
        }
        using var host = new DesktopHost(options, scenes, first);
        return host.Run();
    }
}

public sealed class DesktopOptions
{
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
    public int? QuitAfterFrames { get; init; }
    /// <summary>Print the start-up benchmark's line after the first frame of the first scene.</summary>
    public bool MarkFirstFrame { get; init; }
}
