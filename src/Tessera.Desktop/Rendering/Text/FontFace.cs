using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// One font file: which characters it has and its metrics (read from its tables), joined Arabic
/// forms for a run of Arabic letters (shaped by HarfBuzz, loaded only then), and its glyph atlases,
/// one per pixel size in use, each holding only the characters drawn so far at that size.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Dictionary<int, Atlas> _atlases = new();
    private readonly Log _log;
    private ArabicShaper? _shaper;
    private FontTables? _tables;
    private bool _opened, _shaperOpened;
    private FontBytes? _bytes;
    private FontBytes? _copied;
    private bool _unreadable;
    private (FontBytes Data, string Type)? _file;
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
    // scene does not need (the CJK one) costs the start-up nothing. A font whose tables this program
    // cannot read is read through HarfBuzz instead.
    private bool Open()
    {
        if (_opened) return _tables is not null || _shaper is not null;
        _opened = true;
        if (Bytes() is not { } bytes) return false;
        _tables = FontTables.Read(bytes.Span);
        if (_tables is null) return OpenShaper();
        _ascent = _tables.Ascent;
        _height = _tables.Height;
        return true;
    }

    private bool OpenShaper()
    {
        if (_shaperOpened) return _shaper is not null;
        _shaperOpened = true;
        if (Bytes() is not { } bytes) return false;
        try
        {
            _shaper = ArabicShaper.Open(bytes);
            if (_tables is null && _shaper.Metrics() is { } m) (_ascent, _height) = m;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Warning($"The font {Path} cannot be used: {e.Message}");
            _shaper = null;
            return false;
        }
    }

    public bool Has(int codepoint) =>
        codepoint >= 0 && Open() && (_tables is { } tables ? tables.Has(codepoint) : _shaper!.Has(codepoint));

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

    /// <summary>Arabic letters joined as HarfBuzz shapes them with this font (<see cref="ArabicShaper.JoinArabic"/>).</summary>
    public int JoinArabic(ReadOnlySpan<int> run, Span<int> into) =>
        OpenShaper() ? _shaper!.JoinArabic(run, into) : ArabicShaper.Copy(run, into);

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            if (a.Font.Texture.Id != 0) Raylib.UnloadFont(a.Font);
            a.Packed?.Dispose();
        }
        _atlases.Clear();
        _shaper?.Dispose();
        _copied?.Dispose();
        _bytes?.Dispose();
    }
}
