using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A picture made by code: RGBA8 pixels, row by row from the top. Its size in the world is its
/// pixel size over <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must be width * height * 4 bytes.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero means a plain stretch.</summary>
    public Vector4 Border { get; }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>A picture computed per pixel; <paramref name="shade"/> gets (x, y) from the top-left and answers RGBA.</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> shade, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = shade(x, y);
                var i = (y * width + x) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(c.a);
            }
        return new Sprite(name, width, height, px, pixelsPerUnit, border);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => Name;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Things drawn in the world, sorted by <see cref="SortingOrder"/>, then creation.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    public long DrawSequence => Sequence;
}

/// <summary>A picture centred on its object, tinted by <see cref="Renderer.Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    /// <summary>Size in world units at scale 1; when unset, the picture's own world size.</summary>
    public Vector2? Size { get; set; }

    public Vector2 WorldSize
    {
        get
        {
            var baseSize = Size ?? Sprite?.WorldSize ?? Vector2.One;
            var s = Transform.LossyScale;
            return new Vector2(baseSize.X * s.X, baseSize.Y * s.Y);
        }
    }
}

/// <summary>Text placed in the world; <see cref="CharacterSize"/> is the line height in world units at scale 1.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get; set; } = Color.Clear;
}
