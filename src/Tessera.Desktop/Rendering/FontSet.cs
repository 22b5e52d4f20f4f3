using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Desktop.Rendering.Text;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Text in every script a player's name may use. Each character is drawn with the first font of the
/// chain that has it: the system's sans font (Latin, Greek, Cyrillic, Arabic, Hebrew), then a CJK
/// font when one is installed; a character no font has is drawn as a box. Atlases are made lazily,
/// per font and pixel size in use, holding the characters actually shown. Right-to-left runs are
/// drawn in reading order and Arabic letters joined. Without any TrueType font the built-in bitmap
/// font draws what it can.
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
    private static readonly string[] KnownCjk =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
    };
    private static readonly string[] KnownCjkBold =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
    };
    private const int MaxCachedTexts = 1024;

    private readonly Log _log;
    private readonly List<FontFace> _faces = new();
    private readonly FontFace[] _regularChain;
    private readonly FontFace[] _boldChain;
    private readonly Dictionary<(string Text, bool Bold), Glyph[]> _laidOut = new();
    private readonly HashSet<(string Text, bool Bold, int Size)> _sized = new();
    private readonly List<int> _codepoints = new();
    private readonly HashSet<int> _reportedMissing = new();

    /// <summary>The start of the log line for a character no installed font has.</summary>
    public const string MissingGlyphLine = "No installed font has U+";

    /// <summary>A character in drawing order and the font of its chain that draws it (-1: no font has it).</summary>
    private readonly record struct Glyph(int Codepoint, int Face);

    public FontSet(Log log)
    {
        _log = log;
        var regular = Open(Find(KnownRegular, "sans"), first: true);
        var bold = Open(Find(KnownBold, "sans:bold"), first: true);
        // Looked up only when a CJK font is installed: without one those characters are boxes.
        var cjk = Open(Find(KnownCjk, null), first: false);
        var cjkBold = Open(Find(KnownCjkBold, null), first: false);
        _regularChain = Chain(regular, cjk);
        _boldChain = Chain(bold, regular, cjkBold, cjk);
        if (regular is null) log.Warning("No TrueType font was found (install fonts-dejavu-core); texts use the built-in font.");
        else log.Info($"Fonts: {string.Join(", ", _faces.Select(f => Path.GetFileName(f.Path)))}");
    }

    private FontFace? Open(string? path, bool first)
    {
        if (path is null) return null;
        var face = new FontFace(path, _log, seedAscii: first);
        _faces.Add(face);
        return face;
    }

    private static FontFace[] Chain(params FontFace?[] faces) => faces.Where(f => f is not null).Distinct().ToArray()!;

    private bool HasTrueType => _regularChain.Length > 0;

    /// <summary>Reads the first regular and bold fonts now, off the window's thread, so the first text drawn does not wait for the disk.</summary>
    public void Preload()
    {
        foreach (var chain in new[] { _regularChain, _boldChain })
            if (chain.Length > 0) chain[0].Preload();
    }

    /// <summary>
    /// Lays out these texts and packs the atlases they need, without the GPU, so that their first draw
    /// only uploads: the first scene's texts are packed while the window opens. Call it before the
    /// window's thread uses the set.
    /// </summary>
    public void PackAhead(IEnumerable<(string Text, float PixelSize, bool Bold)> texts)
    {
        if (!HasTrueType) return;
        var wanted = new HashSet<(FontFace Face, int Size)>();
        foreach (var (text, px, bold) in texts)
        {
            if (string.IsNullOrEmpty(text) || px < 1f) continue;
            var chain = bold ? _boldChain : _regularChain;
            var size = AtlasSize(px);
            foreach (var g in LayoutAt(text, bold, size))
                if (g.Face >= 0) wanted.Add((chain[g.Face], size));
        }
        foreach (var (face, size) in wanted)
        {
            face.Preload();
            face.Pack(size);
        }
    }

    /// <summary>The size of the text drawn at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (!HasTrueType) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, pixelSize, Spacing(pixelSize));
        var chain = bold ? _boldChain : _regularChain;
        var size = AtlasSize(pixelSize);
        var glyphs = LayoutAt(text, bold, size);
        var width = 0f;
        foreach (var g in glyphs) width += Advance(chain, g, size, pixelSize);
        return new Vector2(width, pixelSize);
    }

    /// <summary>Draws the text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float pixelSize, bool bold, Raylib_cs.Color color)
    {
        if (!HasTrueType)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, pixelSize, Spacing(pixelSize), color);
            return;
        }
        var chain = bold ? _boldChain : _regularChain;
        var size = AtlasSize(pixelSize);
        var glyphs = LayoutAt(text, bold, size);
        var first = chain[0];
        var x = position.X;
        foreach (var g in glyphs)
        {
            if (g.Face < 0)
            {
                Tofu(new Vector2(x, position.Y), pixelSize, color);
            }
            else
            {
                var face = chain[g.Face];
                // Fonts differ in their line height and baseline: a fallback's letters get the first font's em
                // size and sit on its baseline.
                var y = position.Y + (first.Ascent - face.Ascent) / first.Height * pixelSize;
                Raylib.DrawTextCodepoint(face.Get(size), g.Codepoint, new Vector2(x, MathF.Round(y)), FacePixels(chain, g.Face, pixelSize), color);
            }
            x += Advance(chain, g, size, pixelSize);
        }
    }

    private static float Advance(FontFace[] chain, Glyph g, int size, float pixelSize)
    {
        if (g.Face < 0) return TofuAdvance(pixelSize);
        var font = chain[g.Face].Get(size);
        var info = Raylib.GetGlyphInfo(font, g.Codepoint);
        var advance = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, g.Codepoint).Width;
        return advance * FacePixels(chain, g.Face, pixelSize) / Math.Max(1, font.BaseSize);
    }

    private static float FacePixels(FontFace[] chain, int face, float pixelSize) =>
        face == 0 ? pixelSize : pixelSize * chain[face].Height / chain[0].Height;

    private static float TofuAdvance(float px) => px * 0.62f;

    // The box of a character no font has: plainly a missing letter, not a question mark.
    private static void Tofu(Vector2 at, float px, Raylib_cs.Color color)
    {
        var box = new Rectangle(at.X + px * 0.08f, at.Y + px * 0.2f, px * 0.46f, px * 0.66f);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, px / 16f), color);
    }

    // Decoding, joining, ordering and the choice of font are done once per text and kept.
    private Glyph[] Layout(string text, bool bold)
    {
        if (_laidOut.TryGetValue((text, bold), out var glyphs))
        {
            return glyphs;
        }
        var chain = bold ? _boldChain : _regularChain;
        _codepoints.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // Marks of direction and joining, and control characters, draw nothing.
            if (category is UnicodeCategory.Format or UnicodeCategory.Control) continue;
            _codepoints.Add(rune.Value);
        }
        var cps = JoinArabicRuns(chain, _codepoints.ToArray());
        BidiOrder.ToVisual(cps);
        glyphs = new Glyph[cps.Length];
        for (var i = 0; i < cps.Length; i++)
        {
            var face = -1;
            for (var f = 0; f < chain.Length; f++)
                if (chain[f].Has(cps[i])) { face = f; break; }
            glyphs[i] = new Glyph(cps[i], face);
            if (face < 0 && _reportedMissing.Add(cps[i])) _log.Info($"{MissingGlyphLine}{cps[i]:X4}; it is drawn as a box.");
        }
        if (_laidOut.Count >= MaxCachedTexts) _laidOut.Clear();
        _laidOut[(text, bold)] = glyphs;
        return glyphs;
    }

    // A text's characters go into the atlas of the size it is drawn at, not of every size: a large
    // atlas of every letter any text uses costs megabytes for a title of a few. An atlas that learns a
    // character is rebuilt on its next draw.
    private Glyph[] LayoutAt(string text, bool bold, int size)
    {
        var glyphs = Layout(text, bold);
        if (_sized.Contains((text, bold, size))) return glyphs;
        if (_sized.Count >= MaxCachedTexts) _sized.Clear();
        _sized.Add((text, bold, size));
        var chain = bold ? _boldChain : _regularChain;
        foreach (var g in glyphs)
            if (g.Face >= 0) chain[g.Face].Want(size, g.Codepoint);
        return glyphs;
    }

    private static int[] JoinArabicRuns(FontFace[] chain, int[] cps)
    {
        var shaper = chain.FirstOrDefault(f => f.Has(0x0628)); // a font with Arabic letters
        if (shaper is null || !cps.Any(BidiOrder.IsArabic)) return cps;
        var output = new List<int>(cps.Length);
        var buffer = new int[cps.Length * 2 + 4];
        for (var i = 0; i < cps.Length; i++)
        {
            if (!BidiOrder.IsArabic(cps[i]))
            {
                output.Add(cps[i]);
                continue;
            }
            var end = i;
            while (end < cps.Length && BidiOrder.IsArabic(cps[end])) end++;
            int n;
            try { n = shaper.JoinArabic(cps.AsSpan(i, end - i), buffer); }
            catch (InvalidOperationException)
            {
                // Unjoined letters still read; a shaping failure must not stop the game.
                n = end - i;
                cps.AsSpan(i, n).CopyTo(buffer);
            }
            for (var k = 0; k < n; k++) output.Add(buffer[k]);
            i = end - 1;
        }
        return output.ToArray();
    }

    private static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes)
            if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    /// <summary>Letter spacing: the built-in font needs some, a TrueType one none.</summary>
    public float Spacing(float pixelSize) => HasTrueType ? 0f : pixelSize / 10f;

    private static string? Find(string[] known, string? pattern)
    {
        foreach (var p in known)
            if (File.Exists(p)) return p;
        return pattern is null ? null : AskFontconfig(pattern);
    }

    // Apart: only a machine without the usual fonts asks, and the process library then loads only there.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string? AskFontconfig(string pattern)
    {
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
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
