using HB = HarfBuzzSharp;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// HarfBuzz over one font's bytes (read in place, not copied): its characters and metrics for a font
/// whose tables <see cref="FontTables"/> cannot read, and Arabic joining. Apart from the face, so that
/// the library loads only when a text needs it.
/// </summary>
internal sealed class ArabicShaper : IDisposable
{
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;
    private readonly HB.Font _font;
    private Dictionary<uint, int>? _formOfGlyph;

    private ArabicShaper(HB.Blob blob, HB.Face face, HB.Font font)
    {
        _blob = blob;
        _face = face;
        _font = font;
    }

    /// <summary>A collection's first font is index 0. The bytes must stay put until this is disposed.</summary>
    public static unsafe ArabicShaper Open(FontBytes bytes)
    {
        var blob = new HB.Blob((IntPtr)bytes.Pointer, bytes.Length, HB.MemoryMode.ReadOnly);
        var face = new HB.Face(blob, 0);
        return new ArabicShaper(blob, face, new HB.Font(face));
    }

    /// <summary>Ascent and ascent plus descent, in ems; null when the font gives none.</summary>
    public (float Ascent, float Height)? Metrics()
    {
        var upem = (float)Math.Max(1, _face.UnitsPerEm);
        if (!_font.TryGetHorizontalFontExtents(out var e)) return null;
        return (e.Ascender / upem, e.Ascender - e.Descender > 0 ? (e.Ascender - e.Descender) / upem : 1.15f);
    }

    // Not inlined into the face's own look-up, which would then need the library loaded to run at all.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public bool Has(int codepoint) => _font.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>
    /// Joins a run of Arabic letters (reading order) into their initial, medial, final and isolated
    /// forms and ligatures, as HarfBuzz shapes them with this font. The forms are written back as the
    /// presentation-form characters of the shaped glyphs, so the atlas can draw them; a glyph without
    /// such a character leaves the run as it was.
    /// </summary>
    public int JoinArabic(ReadOnlySpan<int> run, Span<int> into)
    {
        using var buffer = new HB.Buffer { ContentType = HB.ContentType.Unicode };
        for (var i = 0; i < run.Length; i++) buffer.Add((uint)run[i], (uint)i);
        buffer.Direction = HB.Direction.RightToLeft;
        buffer.Script = HB.Script.Arabic;
        _font.Shape(buffer);
        var glyphs = buffer.GlyphInfos;
        if (glyphs.Length > into.Length) return Copy(run, into);
        var forms = FormOfGlyph();
        // Shaped right to left: the last glyph is the first in reading order.
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (!forms.TryGetValue(glyphs[i].Codepoint, out var form)) return Copy(run, into);
            into[glyphs.Length - 1 - i] = form;
        }
        return glyphs.Length;
    }

    public static int Copy(ReadOnlySpan<int> run, Span<int> into)
    {
        run.CopyTo(into);
        return run.Length;
    }

    // The characters the font maps to each glyph of the Arabic letters and their presentation forms.
    private Dictionary<uint, int> FormOfGlyph()
    {
        if (_formOfGlyph is not null) return _formOfGlyph;
        var map = new Dictionary<uint, int>();
        void Scan(int from, int to)
        {
            for (var cp = from; cp <= to; cp++)
                if (_font.TryGetGlyph((uint)cp, out var g) && g != 0) map.TryAdd(g, cp);
        }
        Scan(0xFE70, 0xFEFF);
        Scan(0xFB50, 0xFDFF);
        Scan(0x0600, 0x06FF);
        return _formOfGlyph = map;
    }

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
