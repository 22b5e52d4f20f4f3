using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>GPU copies of the pictures made by code: each sprite is uploaded once, on first draw.</summary>
public sealed class TextureCache : IDisposable
{
    // Textures are kept boxed: a dictionary of the window library's struct would be compiled by the
    // JIT on the first frame (about twenty methods), where one of objects has its code ready.
    private sealed class Uploaded(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
    }

    private readonly Dictionary<Sprite, Uploaded> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Uploaded> _rounded = new();

    public Texture2D Get(Sprite sprite)
    {
        if (!_sprites.TryGetValue(sprite, out var tex))
            _sprites[sprite] = tex = new Uploaded(Upload(sprite.Pixels, sprite.Width, sprite.Height));
        return tex.Texture;
    }

    /// <summary>A white square with smooth corners of <paramref name="radius"/> pixels, drawn as nine patches.</summary>
    public Texture2D Rounded(int radius)
    {
        if (_rounded.TryGetValue(radius, out var tex)) return tex.Texture;
        var size = radius * 2 + 2;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance from the pixel centre to the nearest corner circle, for an anti-aliased edge.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        var made = Upload(px, size, size);
        _rounded[radius] = new Uploaded(made);
        return made;
    }

    private static unsafe Texture2D Upload(byte[] pixels, int width, int height)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _rounded.Values) Raylib.UnloadTexture(t.Texture);
        _sprites.Clear();
        _rounded.Clear();
    }
}
