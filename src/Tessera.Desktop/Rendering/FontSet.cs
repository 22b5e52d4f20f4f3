using System.Diagnostics;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// A TrueType font from the system, rasterised at a few sizes on first use (text is crisp near the
/// size it was made at); the built-in bitmap font when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };
    private static readonly string[] KnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };
    private static readonly string[] KnownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    };
    // Latin-1 and the few symbols the game's texts use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat("•…×←→↑↓★♪✓–—‘’“”€".Select(c => (int)c)).ToArray();

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();
    private readonly Log _log;

    public FontSet(Log log)
    {
        _log = log;
        _regularPath = Find(KnownRegular, "sans");
        _boldPath = Find(KnownBold, "sans:bold");
        if (_regularPath is null) log.Warning("No TrueType font was found (install fonts-dejavu-core); texts use the built-in font.");
        else log.Info($"Font: {_regularPath}");
    }

    public bool HasBold => _boldPath is not null;

    /// <summary>The font to draw at <paramref name="pixelSize"/>, made at the nearest size at or above it.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        var path = bold && _boldPath is not null ? _boldPath : _regularPath;
        if (path is null) return Raylib.GetFontDefault();
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        var key = (bold && _boldPath is not null, size);
        if (_loaded.TryGetValue(key, out var font)) return font;
        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            _log.Warning($"The font {path} could not be loaded; texts use the built-in font.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return _loaded[key] = font;
    }

    /// <summary>Letter spacing: the built-in font needs some, a TrueType one none.</summary>
    public float Spacing(float pixelSize) => _regularPath is null ? pixelSize / 10f : 0f;

    private static string? Find(string[] known, string pattern)
    {
        foreach (var p in known)
            if (File.Exists(p)) return p;
        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (fc is null) return null;
            var file = fc.StandardOutput.ReadToEnd().Trim();
            fc.WaitForExit(2000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? File.Exists(file) ? file : null
                : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
