using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>
/// Pictures from signed distances: a shader gets each pixel's centre in picture units (origin at the
/// centre, y up) and paints it; shapes are anti-aliased over one pixel.
/// </summary>
internal sealed class PixelCanvas
{
    private PixelCanvas(int width, int height, float unitsAcross)
    {
        Width = width;
        Height = height;
        PixelSize = unitsAcross / width;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Size of one pixel in picture units.</summary>
    public float PixelSize { get; }

    /// <summary>Share of a pixel inside a shape whose signed distance (negative inside) is <paramref name="d"/>.</summary>
    public float Cover(float d) => Math.Clamp(0.5f - d / PixelSize, 0f, 1f);

    /// <summary>Like <see cref="Cover"/>, blurred over <paramref name="blur"/> units: for soft shadows and glows.</summary>
    public static float Soft(float d, float blur) => 1f - SmoothStep(-blur, blur, d);

    /// <summary>
    /// Paints one pixel. Shaders, like the sound loops, run once over many thousands of points at
    /// start-up, so they are marked to be compiled fully optimised straight away.
    /// </summary>
    // The painters run the shipped build's precompiled code: forcing full optimisation on them made the
    // JIT compile about 35 of them while the window opened (15-20 ms of a worker's time), and the
    // pictures came out later than with the code they already had.
    public delegate void Shader(PixelCanvas m, float x, float y, ref PixelColor p);

    /// <summary>
    /// Paints a <paramref name="width"/> x <paramref name="height"/> picture spanning
    /// <paramref name="unitsAcross"/> units horizontally, centred on the origin.
    /// </summary>
    public static Sprite Make(string name, int width, int height, float unitsAcross, float pixelsPerUnit, Shader shader, Vector4 border = default)
    {
        var m = new PixelCanvas(width, height, unitsAcross);
        var px = new byte[width * height * 4];
        var s = m.PixelSize;
        var x0 = -width * s / 2f;
        var y0 = height * s / 2f;
        for (var j = 0; j < height; j++)
        {
            var y = y0 - (j + 0.5f) * s;
            for (var i = 0; i < width; i++)
            {
                var p = new PixelColor();
                shader(m, x0 + (i + 0.5f) * s, y, ref p);
                var o = (j * width + i) * 4;
                if (p.A > 0f)
                {
                    px[o] = ToByte(p.R / p.A);
                    px[o + 1] = ToByte(p.G / p.A);
                    px[o + 2] = ToByte(p.B / p.A);
                    px[o + 3] = ToByte(p.A);
                }
            }
        }
        Bleed(px, width, height);
        return new Sprite(name, width, height, px, pixelsPerUnit, border);
    }

    // Fully transparent pixels take a neighbour's colour so filtering does not pull dark fringes in.
    private static void Bleed(byte[] px, int w, int h)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var src = (byte[])px.Clone();
            for (var j = 0; j < h; j++)
                for (var i = 0; i < w; i++)
                {
                    var o = (j * w + i) * 4;
                    if (src[o + 3] != 0 || (src[o] | src[o + 1] | src[o + 2]) != 0) continue;
                    _ = TryCopy(src, px, o, i - 1, j, w, h) || TryCopy(src, px, o, i + 1, j, w, h) ||
                        TryCopy(src, px, o, i, j - 1, w, h) || TryCopy(src, px, o, i, j + 1, w, h);
                }
        }
    }

    private static bool TryCopy(byte[] src, byte[] dst, int o, int i, int j, int w, int h)
    {
        if (i < 0 || j < 0 || i >= w || j >= h) return false;
        var n = (j * w + i) * 4;
        if ((src[n] | src[n + 1] | src[n + 2]) == 0) return false;
        dst[o] = src[n];
        dst[o + 1] = src[n + 1];
        dst[o + 2] = src[n + 2];
        return true;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
