using Raylib_cs;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// One font's glyphs at one pixel size, packed into one image as the window library packs them. Packing
/// needs no GL, so it can run on any thread (the first scene's atlases are packed while the window
/// opens); only <see cref="Upload"/> needs the window's thread. The library would keep a copy of every
/// glyph's bitmap beside the atlas for drawing into images, which the game never does: the bitmaps go
/// once they are packed, and the packed image once it is on the GPU.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // What the window library pads each glyph with, so bilinear filtering never bleeds a neighbour in.
    private const int Padding = 4;

    private readonly int _size;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private GlyphAtlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        _size = size;
        Count = count;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    /// <summary>How many characters it holds.</summary>
    public int Count { get; }

    /// <summary>The glyphs of <paramref name="codepoints"/> from a TrueType or OpenType file; null when the file gives none.</summary>
    public static GlyphAtlas? Pack(FontBytes file, int size, int[] codepoints)
    {
        if (codepoints.Length == 0 || file.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file.Pointer, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (recs != null) image.Height = UsedHeight(recs, codepoints.Length, image.Height);
        var atlas = new GlyphAtlas(size, codepoints.Length, glyphs, recs, image);
        if (image.Data != null) return atlas;
        atlas.Dispose();
        return null;
    }

    // The library packs the glyphs in rows from the top of a square or half-square image of a power
    // of two, and the rows seldom fill it: the blank rows below the last glyph are left out of the
    // texture (a quarter of the atlases' memory on the GPU, and the pixels are addressed the same).
    private static int UsedHeight(Rectangle* recs, int count, int height)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        return Math.Clamp((int)MathF.Ceiling(bottom) + Padding, 1, height);
    }

    /// <summary>The font on the GPU, which then owns the glyphs; an empty font (no texture) when the upload fails.</summary>
    public Font Upload()
    {
        var font = new Font { BaseSize = _size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
        font.Texture = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
        _image = default;
        _glyphs = null;
        _recs = null;
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return default;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Dispose()
    {
        if (_image.Data != null) Raylib.UnloadImage(_image);
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Count);
        if (_recs != null) Raylib.MemFree(_recs);
        _image = default;
        _glyphs = null;
        _recs = null;
    }
}
