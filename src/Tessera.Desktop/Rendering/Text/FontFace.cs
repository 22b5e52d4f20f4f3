using Raylib_cs;
using Tessera.Engine;
using HB = HarfBuzzSharp;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// One font file: which characters it has and its metrics (read through HarfBuzz), joined Arabic
/// forms for a run of Arabic letters, and its glyph atlases, one per pixel size in use, each holding
/// only the characters drawn so far at that size.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Dictionary<int, Atlas> _atlases = new();
    private readonly Log _log;
    private HB.Blob? _blob;
    private HB.Face? _face;
    private HB.Font? _font;
    private bool _opened;
    private FontBytes? _bytes;
    private FontBytes? _copied;
    private bool _unreadable;
    private (FontBytes Data, string Type)? _file;
    private Dictionary<uint, int>? _formOfGlyph;
    private float _ascent = 0.9f, _height = 1.15f;

    private sealed class Atlas
    {
        public Font Font;
        public readonly HashSet<int> Codepoints = new();
        public bool Stale = true;
        /// <summary>Packed ahead of its first draw, off the window's thread, for the characters it then held.</summary>
        public GlyphAtlas? Packed;
    }

    private readonly bool _seedAscii;

    /// <summary>From this pixel size on, every letter of an atlas is a large share of it: only digits are put in ahead.</summary>
    public const int LargeSize = 64;

    /// <summary>
    /// A font found at <paramref name="path"/>; nothing is read until a text needs it. A first font of
    /// a chain (<paramref name="seedAscii"/>) puts printable ASCII in every atlas it makes below
    /// <see cref="LargeSize"/>, and the digits in the larger ones, so a changing score never makes an
    /// atlas again; otherwise an atlas holds only what was drawn at its size.
    /// </summary>
    public FontFace(string path, Log log, bool seedAscii)
    {
        Path = path;
        _log = log;
        _seedAscii = seedAscii;
    }

    public string Path { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent
    {
        get
        {
            Open();
            return _ascent;
        }
    }

    /// <summary>Ascent plus descent, in ems: the window library scales a font so that this is the pixel size asked for.</summary>
    public float Height
    {
        get
        {
            Open();
            return _height;
        }
    }

    // The file is read the first time a character is looked up in it, so a large font that the first
    // scene does not need (the CJK one) costs the start-up nothing.
    private unsafe bool Open()
    {
        if (_opened) return _font is not null;
        _opened = true;
        if (Bytes() is not { } bytes) return false;
        try
        {
            // HarfBuzz reads the bytes in place rather than a copy of its own; a collection's first font is index 0.
            _blob = new HB.Blob((IntPtr)bytes.Pointer, bytes.Length, HB.MemoryMode.ReadOnly);
            _face = new HB.Face(_blob, 0);
            _font = new HB.Font(_face);
            var upem = Math.Max(1, _face.UnitsPerEm);
            if (_font.TryGetHorizontalFontExtents(out var extents))
            {
                _ascent = extents.Ascender / (float)upem;
                if (extents.Ascender - extents.Descender > 0) _height = (extents.Ascender - extents.Descender) / (float)upem;
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Warning($"The font {Path} cannot be used: {e.Message}");
            _font = null;
            return false;
        }
    }

    public bool Has(int codepoint) => codepoint >= 0 && Open() && _font!.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>Marks a character as drawn at that atlas size; the atlas is rebuilt before the next draw from it.</summary>
    public void Want(int size, int codepoint)
    {
        var atlas = AtlasOf(size);
        if (atlas.Codepoints.Add(codepoint)) atlas.Stale = true;
    }

    /// <summary>
    /// Reads the file and its metrics now, so the first text drawn does not wait for the disk. Call it
    /// before the window's thread uses this face.
    /// </summary>
    public void Preload()
    {
        Open();
        File();
    }

    /// <summary>
    /// Packs the atlas at that size with every character wanted so far, without the GPU, so that its
    /// first <see cref="Get"/> only uploads it. Call it before the window's thread uses this face.
    /// </summary>
    public void Pack(int size)
    {
        if (!_atlases.TryGetValue(size, out var atlas) || !atlas.Stale || _file is not { } file) return;
        atlas.Packed?.Dispose();
        atlas.Packed = GlyphAtlas.Pack(file.Data, size, atlas.Codepoints.ToArray());
    }

    /// <summary>The atlas at that size, with every character wanted so far.</summary>
    public Font Get(int size)
    {
        var atlas = AtlasOf(size);
        if (!atlas.Stale) return atlas.Font;
        atlas.Stale = false;
        if (File() is not { } file) return atlas.Font;
        // Characters are only ever added, so one packed with as many is the same set.
        var packed = atlas.Packed is { } ahead && ahead.Count == atlas.Codepoints.Count ? ahead : null;
        if (packed is null)
        {
            atlas.Packed?.Dispose();
            packed = GlyphAtlas.Pack(file.Data, size, atlas.Codepoints.ToArray());
        }
        atlas.Packed = null;
        var font = packed?.Upload() ?? default;
        if (font.Texture.Id == 0)
        {
            _log.Warning($"The font {Path} gave no glyphs at {size} px.");
            return atlas.Font;
        }
        if (atlas.Font.Texture.Id != 0) Raylib.UnloadFont(atlas.Font);
        atlas.Font = font;
        return font;
    }

    // The bytes for the window library: the file itself, or for a collection its first font copied out.
    private (FontBytes Data, string Type)? File()
    {
        if (_file is not null) return _file;
        if (Bytes() is not { } bytes) return null;
        try
        {
            var (copied, type) = FontFile.Single(bytes.Span);
            if (copied is not null) _copied = FontBytes.Pinned(copied);
            return _file = (_copied ?? bytes, type);
        }
        catch (InvalidDataException e)
        {
            _log.Warning($"The font {Path} cannot be drawn: {e.Message}");
            return null;
        }
    }

    // The file is opened once for both of its readers: each holding a copy was about 3 MB at start-up.
    // One cut to nothing between reading its size and mapping it cannot be mapped (ArgumentException).
    private FontBytes? Bytes()
    {
        if (_bytes is not null || _unreadable) return _bytes;
        try
        {
            return _bytes = FontBytes.Open(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            _unreadable = true;
            _log.Warning($"The font {Path} cannot be read: {e.Message}");
            return null;
        }
    }

    private Atlas AtlasOf(int size)
    {
        if (_atlases.TryGetValue(size, out var atlas)) return atlas;
        atlas = new Atlas();
        if (_seedAscii)
            for (var c = size < LargeSize ? 32 : '0'; c <= (size < LargeSize ? 126 : '9'); c++) atlas.Codepoints.Add(c);
        return _atlases[size] = atlas;
    }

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
        if (!Open()) return Copy(run, into);
        _font!.Shape(buffer);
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

    private static int Copy(ReadOnlySpan<int> run, Span<int> into)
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
                if (_font!.TryGetGlyph((uint)cp, out var g) && g != 0) map.TryAdd(g, cp);
        }
        Scan(0xFE70, 0xFEFF);
        Scan(0xFB50, 0xFDFF);
        Scan(0x0600, 0x06FF);
        return _formOfGlyph = map;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            if (a.Font.Texture.Id != 0) Raylib.UnloadFont(a.Font);
            a.Packed?.Dispose();
        }
        _atlases.Clear();
        _font?.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
        _copied?.Dispose();
        _bytes?.Dispose();
    }
}
