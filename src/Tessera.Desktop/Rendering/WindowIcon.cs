using Raylib_cs;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Rendering;

/// <summary>The program's icon, painted in code: four rounded cells in the piece colours, two by two.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA8 pixels, row by row from the top.</summary>
    public static byte[] Paint()
    {
        var px = new byte[Size * Size * 4];
        var colours = new[] { GameStyle.Palette[0], GameStyle.Palette[2], GameStyle.Palette[4], GameStyle.Palette[6] };
        const float cell = Size / 2f, gap = 2.5f, radius = 7f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var col = x < cell ? 0 : 1;
                var row = y < cell ? 0 : 1;
                // Distance outside the rounded square of this quarter; below zero is inside.
                var cx = col * cell + cell / 2f;
                var cy = row * cell + cell / 2f;
                var half = cell / 2f - gap - radius;
                var dx = MathF.Max(MathF.Abs(x + 0.5f - cx) - half, 0f);
                var dy = MathF.Max(MathF.Abs(y + 0.5f - cy) - half, 0f);
                var outside = MathF.Sqrt(dx * dx + dy * dy) - radius;
                var cover = Math.Clamp(0.5f - outside, 0f, 1f);
                if (cover <= 0f) continue;
                // Lit from the top left, like the cells on the board.
                var light = 1.05f - 0.25f * ((y - row * cell) / cell);
                var c = colours[row * 2 + col];
                var i = (y * Size + x) * 4;
                px[i] = Byte(c.r * light);
                px[i + 1] = Byte(c.g * light);
                px[i + 2] = Byte(c.b * light);
                px[i + 3] = Byte(cover);
            }
        return px;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <param name="pixels">What <see cref="Paint"/> gave.</param>
    public static unsafe void Set(byte[] pixels)
    {
        fixed (byte* p = pixels)
            Raylib.SetWindowIcon(Image(p));
    }

    /// <summary>Writes the icon as a PNG file, for the desktop entry of a shipped build.</summary>
    public static unsafe bool Export(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* p = Paint())
            return Raylib.ExportImage(Image(p), path);
    }

    private static unsafe Image Image(byte* pixels) =>
        new() { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}
