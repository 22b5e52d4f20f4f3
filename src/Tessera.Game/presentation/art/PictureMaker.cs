using System.Runtime.CompilerServices;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>One pixel being painted, premultiplied so layers can be stacked with <see cref="Over"/>.</summary>
internal struct Paint
{
    public float R, G, B, A;

    /// <summary>Lays a straight-alpha colour over what is there, covering <paramref name="coverage"/> of the pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Over(float r, float g, float b, float alpha, float coverage = 1f)
    {
        var a = Math.Clamp(alpha * coverage, 0f, 1f);
        if (a <= 0f) return;
        var k = 1f - a;
        R = r * a + R * k;
        G = g * a + G * k;
        B = b * a + B * k;
        A = a + A * k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Over(Color c, float coverage = 1f) => Over(c.r, c.g, c.b, c.a, coverage);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Grey(float shade, float coverage = 1f) => Over(shade, shade, shade, 1f, coverage);
}

/// <summary>
/// Pictures from signed distances: a shader gets each pixel's centre in picture units (origin at the
/// centre, y up) and paints it; shapes are anti-aliased over one pixel.
/// </summary>
internal sealed class PictureMaker
{
    private PictureMaker(int width, int height, float unitsAcross)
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Cover(float d) => Math.Clamp(0.5f - d / PixelSize, 0f, 1f);

    /// <summary>Like <see cref="Cover"/>, blurred over <paramref name="blur"/> units: for soft shadows and glows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Soft(float d, float blur) => 1f - SmoothStep(-blur, blur, d);

    /// <summary>
    /// Paints one pixel. Shaders, like the sound loops, run once over many thousands of points at
    /// start-up, so they are marked to be compiled fully optimised straight away.
    /// </summary>
    public delegate void Shader(PictureMaker m, float x, float y, ref Paint p);

    /// <summary>
    /// Paints a <paramref name="width"/> x <paramref name="height"/> picture spanning
    /// <paramref name="unitsAcross"/> units horizontally, centred on the origin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Sprite Make(string name, int width, int height, float unitsAcross, float pixelsPerUnit, Shader shader, Vector4 border = default)
    {
        var m = new PictureMaker(width, height, unitsAcross);
        var px = new byte[width * height * 4];
        var s = m.PixelSize;
        var x0 = -width * s / 2f;
        var y0 = height * s / 2f;
        for (var j = 0; j < height; j++)
        {
            var y = y0 - (j + 0.5f) * s;
            for (var i = 0; i < width; i++)
            {
                var p = new Paint();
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Signed distances (negative inside) of the shapes the pictures are built from.</summary>
internal static class Sdf
{
    /// <summary>Rounded box centred at (cx, cy) with half sizes (hx, hy) and corner radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x - cx) - hx + r;
        var qy = MathF.Abs(y - cy) - hy + r;
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Outward direction of <see cref="Box"/> at a point: the way the surface faces near its edge.</summary>
    public static Vector2 BoxNormal(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        var sx = MathF.Sign(x - cx);
        var sy = MathF.Sign(y - cy);
        var qx = MathF.Abs(x - cx) - hx + r;
        var qy = MathF.Abs(y - cy) - hy + r;
        if (qx > 0f && qy > 0f)
        {
            var l = MathF.Sqrt(qx * qx + qy * qy);
            return new Vector2(sx * qx / l, sy * qy / l);
        }
        return qx > qy ? new Vector2(sx, 0f) : new Vector2(0f, sy);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(float x, float y, float cx, float cy, float r)
    {
        var dx = x - cx;
        var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Ellipse with radii (rx, ry); close to a true distance near the edge, which is all anti-aliasing needs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = x - cx;
        var dy = y - cy;
        var k0 = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        var k1 = MathF.Sqrt(dx * dx / (rx * rx * rx * rx) + dy * dy / (ry * ry * ry * ry));
        return k1 < 1e-9f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>A stroke from (ax, ay) to (bx, by) with round caps, half thickness r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        var ex = px - dx * h;
        var ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>
    /// An arc of radius <paramref name="radius"/> around (cx, cy), from angle <paramref name="from"/> to
    /// <paramref name="to"/> (radians, counter-clockwise from +x), stroked with half thickness r and round ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Arc(float x, float y, float cx, float cy, float radius, float from, float to, float r)
    {
        var dx = x - cx;
        var dy = y - cy;
        var a = MathF.Atan2(dy, dx);
        var mid = (from + to) / 2f;
        var half = (to - from) / 2f;
        var rel = a - mid;
        while (rel > MathF.PI) rel -= 2f * MathF.PI;
        while (rel < -MathF.PI) rel += 2f * MathF.PI;
        if (MathF.Abs(rel) <= half) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - r;
        var e1 = Circle(x, y, cx + radius * MathF.Cos(from), cy + radius * MathF.Sin(from), r);
        var e2 = Circle(x, y, cx + radius * MathF.Cos(to), cy + radius * MathF.Sin(to), r);
        return MathF.Min(e1, e2);
    }

    /// <summary>A closed polygon given as x, y pairs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(float x, float y, ReadOnlySpan<float> v)
    {
        var n = v.Length / 2;
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ix = v[2 * i], iy = v[2 * i + 1], jx = v[2 * j], jy = v[2 * j + 1];
            float ex = jx - ix, ey = jy - iy, wx = x - ix, wy = y - iy;
            var h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            if ((iy > y) != (jy > y) && x < (jx - ix) * (y - iy) / (jy - iy) + ix) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>A five-pointed star of outer radius r, a point upwards; <paramref name="depth"/> sets how deep the notches are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Star(float x, float y, float cx, float cy, float r, float depth)
    {
        Span<float> v = stackalloc float[20];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var rr = i % 2 == 0 ? r : r * depth;
            v[2 * i] = cx + rr * MathF.Cos(a);
            v[2 * i + 1] = cy + rr * MathF.Sin(a);
        }
        return Polygon(x, y, v);
    }
}
