/*
 * Builds the complete option set and turns the command line into an exit code. Invoke attaches the
 * action to the root command, parses, and lets Problems judge the result before anything runs;
 * only a parse without problems reaches the action, which exports the icon or hands the outcome of
 * Options to the caller's play function. Number and server address values go through the same
 * checks as in QuickArguments, so both ways of starting accept the same ones.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tessera.Desktop;

/// <summary>
/// The program's full command line: help, the version, every usage error and the packaging options.
/// A plain start does not need it (see <see cref="QuickArguments"/>), so it is built only when asked.
/// </summary>
internal sealed class ProgramCommand
{
    public RootCommand Root { get; }

    private readonly Option<string> _dataDir = new("--data-dir") { Description = "Folder for settings, saves and the log", HelpName = "DIR" };
    private readonly Option<int?> _seed = new("--seed") { Description = "Seed of every game, so the same moves replay the same deals and bombs", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
    /// <summary>
    /// Never passed on to DesktopOptions, since a window is the default; it is read only to refuse
    /// it together with --fullscreen.
    /// </summary>
    private readonly Option<bool> _windowed = new("--windowed") { Description = "Start in a window (the default)" };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start full screen" };
    /// <summary>
    /// Any name parses here; Program.Run looks it up among the scenes and returns the usage error
    /// when it is unknown.
    /// </summary>
    private readonly Option<string> _scene = new("--scene") { Description = "Open this scene first", HelpName = "NAME" };
    private readonly Option<string?> _mode = new("--mode") { Description = "Open the game directly in this mode, with its saved board", HelpName = "classic|survival" };
    private readonly Option<Uri?> _backend = new("--backend") { Description = "Use the game server at this address instead of the embedded backend", HelpName = "URL", CustomParser = ServerAddress };
    private readonly Option<Uri?> _identityProvider = new("--identity-provider") { Description = "Log in through the browser at this OpenID Connect provider (its issuer address)", HelpName = "URL", CustomParser = Issuer };
    private readonly Option<string?> _identityClientId = new("--identity-client-id") { Description = $"The game's client id at that provider (default {Game.Platform.IdentityProviderSettings.DefaultClientId})", HelpName = "ID" };
    // For tests and the start-up benchmark.
    private readonly Option<int?> _quitAfter = new("--quit-after") { Hidden = true, CustomParser = r => WholeNumber(r, "--quit-after", 1) };
    private readonly Option<bool> _markFirstFrame = new("--mark-first-frame") { Hidden = true };
    // For packaging: the icon of the desktop entry is the one the window shows.
    private readonly Option<string?> _exportIcon = new("--export-icon") { Hidden = true, HelpName = "FILE" };

    public ProgramCommand()
    {
        // Any other word becomes a parse error. DesktopOptions.From takes every mode but
        // "survival" as classic, so a misspelt one let through would silently open the classic
        // game.
        _mode.AcceptOnlyFromAmong(QuickArguments.Modes);
        Root = new RootCommand("Tessera: drag pieces onto the board; full rows and columns clear and score.")
        {
            _dataDir, _seed, _windowed, _fullscreen, _scene, _mode, _backend, _identityProvider, _identityClientId, _quitAfter, _markFirstFrame, _exportIcon,
        };
    }

    /// <summary>Parses <paramref name="args"/> and runs what they ask for: help, the icon's export, or <paramref name="play"/>.</summary>
    public static int Invoke(string[] args, Func<DesktopOptions, int> play)
    {
        var command = new ProgramCommand();
        // An icon file wins over all play options: the icon is written, no game starts, and the
        // exit code is 0 or 1 by its success.
        command.Root.SetAction(result => result.GetValue(command._exportIcon) is { } iconFile
            ? Rendering.WindowIcon.Export(iconFile) ? 0 : 1
            : play(command.Options(result)));
        var parsed = command.Root.Parse(args);
        var problems = command.Problems(parsed);
        if (problems.Count > 0)
        {
            // All problems found are printed, one per line, to standard error.
            foreach (var p in problems) Console.Error.WriteLine($"tessera: {p}");
            Console.Error.WriteLine("Run 'tessera --help' for the options.");
            return Program.UsageError;
        }
        // The host handles SIGTERM and SIGINT itself, as close requests.
        return parsed.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    public List<string> Problems(ParseResult parsed)
    {
        var problems = parsed.Errors.Select(e => e.Message).ToList();
        if (parsed.GetValue(_windowed) && parsed.GetValue(_fullscreen)) problems.Add("--windowed and --fullscreen cannot be used together.");
        // Checked only when nothing else is wrong: --windowed --fullscreen --mode classic --scene
        // X reports just the first conflict, and this one shows once that is mended.
        if (problems.Count == 0 && parsed.GetValue(_mode) is not null && parsed.GetValue(_scene) is not null) problems.Add("--mode opens the game itself; it cannot be used with --scene.");
        return problems;
    }

    /// <summary>
    /// The identity options are added with "with" because From has no parameters for them. An empty
    /// client id counts as not given.
    /// </summary>
    public DesktopOptions Options(ParseResult result) => DesktopOptions.From(
        result.GetValue(_dataDir), result.GetValue(_seed), result.GetValue(_fullscreen), result.GetValue(_scene),
        result.GetValue(_mode), result.GetValue(_backend), result.GetValue(_quitAfter), result.GetValue(_markFirstFrame)) with
    {
        IdentityProvider = result.GetValue(_identityProvider),
        IdentityClientId = result.GetValue(_identityClientId) is { Length: > 0 } id ? id : null,
    };

    /// <summary>
    /// The null returned on failure equals "not given"; the added error is what makes Invoke stop
    /// before it could be used that way.
    /// </summary>
    private static Uri? Issuer(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (Game.Platform.IdentityProviderSettings.ParseIssuer(text) is { } uri) return uri;
        result.AddError($"--identity-provider needs an https:// address (http:// only on loopback), not '{text}'.");
        return null;
    }

    private static Uri? ServerAddress(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (QuickArguments.ServerAddress(text) is { } uri) return uri;
        result.AddError($"--backend needs an http:// or https:// address without a user name, not '{text}'.");
        return null;
    }

    /// <summary>
    /// The bound is named only when positive: --quit-after 0 gives "needs a whole number of at
    /// least 1, not '0'", while --seed 1.5 gives "needs a whole number, not '1.5'". A number too
    /// large for an int is refused likewise.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result, string option, int min)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (QuickArguments.WholeNumber(text, min) is { } n) return n;
        result.AddError($"{option} needs a whole number{(min > 0 ? $" of at least {min}" : "")}, not '{text}'.");
        return null;
    }
}
