using System.Numerics;

namespace Tessera.Game.Presentation.Art;

/// <summary>Signed distances (negative inside) of the shapes the pictures are built from.</summary>
internal static class SignedDistance
{
    /// <summary>Rounded box centred at (cx, cy) with half sizes (hx, hy) and corner radius r.</summary>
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

    public static float Circle(float x, float y, float cx, float cy, float r)
    {
        var dx = x - cx;
        var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Ellipse with radii (rx, ry); close to a true distance near the edge, which is all anti-aliasing needs.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = x - cx;
        var dy = y - cy;
        var k0 = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        var k1 = MathF.Sqrt(dx * dx / (rx * rx * rx * rx) + dy * dy / (ry * ry * ry * ry));
        return k1 < 1e-9f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>A stroke from (ax, ay) to (bx, by) with round caps, half thickness r.</summary>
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
