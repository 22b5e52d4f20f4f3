namespace Tessera.Desktop;

/// <summary>
/// A plain start (no options, or only valid play options, each once, each value in its own word)
/// read without building the full command line, which costs a good part of the time before the
/// window opens. Whatever it does not read with certainty (help, the version, an error, a value the
/// full parser could take for an option, a response file or a directive) it leaves to
/// <see cref="ProgramCommand"/>, so every such run behaves as before.
/// </summary>
internal static class QuickArguments
{
    public static readonly string[] Modes = ["classic", "survival"];

    /// <returns>The run's options, or null when the full parser must read <paramref name="args"/>.</returns>
    public static DesktopOptions? TryRead(string[] args)
    {
        string? dataDir = null, scene = null, mode = null;
        int? seed = null, quitAfter = null;
        Uri? backend = null;
        bool windowed = false, fullscreen = false, markFirstFrame = false;
        // Plain collections only: this runs before the window opens, and each library loaded costs.
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (Array.IndexOf(args, name, 0, i) >= 0) return null; // given twice
            switch (name)
            {
                case "--windowed": windowed = true; continue;
                case "--fullscreen": fullscreen = true; continue;
                case "--mark-first-frame": markFirstFrame = true; continue;
                case "--data-dir" or "--scene" or "--mode" or "--seed" or "--quit-after" or "--backend": break;
                default: return null;
            }
            if (i + 1 >= args.Length || !Plain(args[i + 1])) return null;
            var value = args[++i];
            switch (name)
            {
                case "--data-dir": dataDir = value; break;
                case "--scene": scene = value; break;
                case "--mode" when Array.IndexOf(Modes, value) >= 0: mode = value; break;
                case "--seed" when WholeNumber(value, int.MinValue) is { } n: seed = n; break;
                case "--quit-after" when WholeNumber(value, 1) is { } n: quitAfter = n; break;
                case "--backend" when ServerAddress(value) is { } uri: backend = uri; break;
                default: return null;
            }
        }
        if (windowed && fullscreen) return null;
        if (mode is not null && scene is not null) return null;
        return DesktopOptions.From(dataDir, seed, fullscreen, scene, mode, backend, quitAfter, markFirstFrame);
    }

    // The full parser reads a word starting with '-' as an option, '@' as a response file and '[' as a
    // directive, and "/h" and "/?" (alone or before ':' or '=') as help.
    private static bool Plain(string value)
    {
        if (value.Length == 0 || value[0] is '-' or '@' or '[') return false;
        var head = value.AsSpan(0, value.AsSpan().IndexOfAny(':', '=') is var end and >= 0 ? end : value.Length);
        return !head.SequenceEqual("/h") && !head.SequenceEqual("/?");
    }

    public static int? WholeNumber(string text, int min) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= min ? n : null;

    public static Uri? ServerAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.UserInfo) ? uri : null;
}
