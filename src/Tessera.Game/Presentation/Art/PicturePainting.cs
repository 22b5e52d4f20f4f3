using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>How each picture is painted; the <see cref="PictureCache"/> properties keep the results.</summary>
internal static class PicturePainting
{
    public const int TilePixels = 128;

    // Light comes from the top left.
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-1f, 1.2f));

    // Tiles fill most of their unit; the rest shows as the gap between neighbours.
    private const float TileHalf = 0.47f;
    private const float TileRadius = 0.13f;

    public static Sprite Tile() => PixelCanvas.Make("tile", TilePixels, TilePixels, 1f, TilePixels, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
    {
        var d = SignedDistance.Box(x, y, 0, 0, TileHalf, TileHalf, TileRadius);
        var cover = m.Cover(d);
        if (cover <= 0f) return;
        var t = -d; // depth inside the edge
        var n = SignedDistance.BoxNormal(x, y, 0, 0, TileHalf, TileHalf, TileRadius);

        // Floor, a touch lighter towards the bottom where the light falls in.
        var shade = 0.80f + 0.04f * (0.5f - y);
        // The rim casts a shadow down and to the right into the slot.
        var shifted = SignedDistance.Box(x, y, 0.035f, -0.045f, TileHalf, TileHalf, TileRadius);
        var shadow = PixelCanvas.SmoothStep(-0.05f, 0.03f, shifted);
        shade *= 1f - 0.42f * shadow;
        // The far walls catch the light: a thin bright lip at the bottom right.
        var facing = MathF.Max(0f, -Vector2.Dot(n, Light));
        var lip = 1f - PixelCanvas.SmoothStep(0f, 0.03f, t);
        shade += (1.0f - shade) * facing * lip * 0.8f;
        // And a hairline on the shadowed side keeps the outline readable when tinted dark.
        shade *= 1f - 0.25f * (1f - PixelCanvas.SmoothStep(0f, 0.012f, t)) * MathF.Max(0f, Vector2.Dot(n, Light));
        p.Grey(MathF.Min(shade, 1f), cover);
    });

    public static Sprite Cell() => PixelCanvas.Make("cell", TilePixels, TilePixels, 1f, TilePixels, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
    {
        var d = SignedDistance.Box(x, y, 0, 0, TileHalf, TileHalf, TileRadius);
        var cover = m.Cover(d);
        if (cover <= 0f) return;
        var t = -d;
        var n = SignedDistance.BoxNormal(x, y, 0, 0, TileHalf, TileHalf, TileRadius);

        // Face: around 0.9, slightly brighter at the top, leaving headroom for the lit bevel and gloss.
        var shade = 0.86f + 0.07f * (y + 0.5f);
        // Bevel: the outer band tilts towards its edge; lit at the top left, dark at the bottom right.
        const float bevel = 0.10f;
        var slope = 1f - PixelCanvas.SmoothStep(bevel * 0.7f, bevel, t);
        var lambert = Vector2.Dot(n, Light);
        shade += slope * (lambert > 0f ? lambert * (1f - shade) * 1.0f : lambert * 0.42f);
        // Gloss: a soft sheen across the upper left of the face, inside the bevel.
        var gloss = PixelCanvas.Soft(SignedDistance.Ellipse(x, y, -0.1f, 0.17f, 0.28f, 0.17f), 0.1f) * (1f - slope);
        shade += (1f - shade) * gloss * 0.75f;
        // Crisp darker hairline at the very edge separates neighbouring cells of one colour.
        shade *= 1f - 0.22f * (1f - PixelCanvas.SmoothStep(0f, 0.014f, t));
        p.Grey(Math.Clamp(shade, 0f, 1f), cover);
    });

    /// <summary>Pixels per world unit of the board frame.</summary>
    public const float BorderPixelsPerUnit = 48f;
    public const float BorderUnits = 10.5f;

    public static Sprite Border()
    {
        var size = (int)(BorderUnits * BorderPixelsPerUnit); // 504
        const float half = 5f, radius = 0.42f;
        // Corners hold the radius, the rim and the shadow margin.
        var slice = (0.25f + radius + 0.15f) * BorderPixelsPerUnit;
        return PixelCanvas.Make("border", size, size, BorderUnits, BorderPixelsPerUnit, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
        {
            // Soft drop shadow, a little below.
            var sd = SignedDistance.Box(x, y, 0f, -0.08f, half - 0.02f, half - 0.02f, radius);
            p.Over(0f, 0f, 0.02f, 0.5f, PixelCanvas.Soft(sd, 0.16f));
            var d = SignedDistance.Box(x, y, 0, 0, half, half, radius);
            var cover = m.Cover(d);
            if (cover <= 0f) return;
            var t = -d;
            var v = (y + half) / (2f * half);
            // Deep navy body, lifting slightly towards the top.
            float r = 0.085f + 0.03f * v, g = 0.095f + 0.035f * v, b = 0.16f + 0.05f * v;
            // A thin light rim, brightest along the top edge.
            var rim = (1f - PixelCanvas.SmoothStep(0.015f, 0.06f, t)) * (0.35f + 0.45f * v);
            r += (0.45f - r) * rim;
            g += (0.50f - g) * rim;
            b += (0.70f - b) * rim;
            p.Over(r, g, b, 1f, cover);
        }, new Vector4(slice, slice + 0.1f * BorderPixelsPerUnit, slice, slice));
    }

    public static Sprite Bomb() => PixelCanvas.Make("bomb", TilePixels, TilePixels, 1f, TilePixels, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
    {
        const float cx = -0.03f, cy = -0.06f, R = 0.375f;
        // Shadow on the tile beneath.
        p.Over(0f, 0f, 0f, 0.35f, PixelCanvas.Soft(SignedDistance.Ellipse(x, y, cx + 0.03f, cy - 0.05f, R, R * 0.95f), 0.05f));

        // Fuse: a curved rope from the cap to the spark, drawn under the cap.
        var fuse = float.MaxValue;
        float px = 0.20f, py = 0.24f;
        for (var i = 1; i <= 8; i++)
        {
            var s = i / 8f;
            // a quadratic curve from the cap, bowing up, to the spark
            var u = 1f - s;
            var qx = u * u * 0.20f + 2 * u * s * 0.25f + s * s * 0.355f;
            var qy = u * u * 0.24f + 2 * u * s * 0.43f + s * s * 0.365f;
            fuse = MathF.Min(fuse, SignedDistance.Segment(x, y, px, py, qx, qy, 0.027f));
            px = qx;
            py = qy;
        }
        var fuseShade = 0.55f + 0.25f * MathF.Sin((x + y) * 90f); // twisted rope
        p.Over(0.55f * fuseShade + 0.2f, 0.42f * fuseShade + 0.12f, 0.25f * fuseShade + 0.05f, 1f, m.Cover(fuse));

        // Cap: a short rounded collar tilted towards the fuse.
        const float ca = 0.785f; // 45 degrees
        float rx = (x - 0.19f) * MathF.Cos(ca) + (y - 0.22f) * MathF.Sin(ca);
        float ry = -(x - 0.19f) * MathF.Sin(ca) + (y - 0.22f) * MathF.Cos(ca);
        var cap = SignedDistance.Box(rx, ry, 0f, 0f, 0.075f, 0.085f, 0.025f);
        var capShade = 0.30f + 0.18f * (1f - MathF.Abs(ry) / 0.085f) * MathF.Max(0f, -rx / 0.1f + 0.5f);
        p.Over(capShade, capShade, capShade * 1.1f, 1f, m.Cover(cap));
        p.Over(0.62f, 0.64f, 0.72f, 0.8f, m.Cover(MathF.Abs(cap + 0.008f) - 0.006f) * MathF.Max(0f, Vector2.Dot(Vector2.Normalize(new Vector2(-rx - 0.001f, ry)), Light)));

        // Body: a dark sphere lit from the top left, with a faint cool rim light at the bottom right.
        var bd = SignedDistance.Circle(x, y, cx, cy, R);
        var bc = m.Cover(bd);
        if (bc > 0f)
        {
            var nx = (x - cx) / R;
            var ny = (y - cy) / R;
            var nz = MathF.Sqrt(MathF.Max(0f, 1f - nx * nx - ny * ny));
            var l = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.6f));
            var lambert = MathF.Max(0f, nx * l.X + ny * l.Y + nz * l.Z);
            var shade = 0.06f + 0.20f * lambert;
            var rimLight = MathF.Pow(1f - nz, 3f) * MathF.Max(0f, 0.6f * nx - 0.8f * ny);
            float r = shade + 0.20f * rimLight, g = shade + 0.24f * rimLight, b = shade * 1.15f + 0.34f * rimLight;
            // Specular highlight, kept to the upper left so the centre stays plain for the counter.
            var spec = PixelCanvas.Soft(SignedDistance.Ellipse(x, y, cx - 0.15f, cy + 0.17f, 0.075f, 0.05f), 0.06f);
            r += (1f - r) * spec * 0.7f;
            g += (1f - g) * spec * 0.7f;
            b += (1f - b) * spec * 0.7f;
            // A hairline outline so the bomb reads on a dark board.
            var outline = 1f - PixelCanvas.SmoothStep(0f, 0.016f, -bd);
            r += (0.42f - r) * outline * 0.7f;
            g += (0.44f - g) * outline * 0.7f;
            b += (0.52f - b) * outline * 0.7f;
            p.Over(r, g, b, 1f, bc);
        }

        // Spark at the end of the fuse: a warm glow and a bright star.
        const float sx = 0.355f, sy = 0.365f;
        var dist = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
        var glow = MathF.Exp(-dist * dist / (2f * 0.065f * 0.065f));
        p.Over(1f, 0.55f, 0.1f, 0.75f, glow);
        var ang = MathF.Atan2(y - sy, x - sx);
        var spikes = 0.04f + 0.065f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 4f)), 6f);
        p.Over(1f, 0.86f, 0.35f, 1f, m.Cover(dist - spikes));
        p.Over(1f, 1f, 0.9f, 1f, m.Cover(dist - 0.022f));
    });

    public const int BackgroundWidth = 360, BackgroundHeight = 640;

    public static Sprite Background() => PixelCanvas.Make("background", BackgroundWidth, BackgroundHeight, 9f, BackgroundWidth / 9f, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
    {
        // y runs from +8 (top) to -8 (bottom).
        var v = (y + 8f) / 16f;
        float r = Mix(0.055f, 0.16f, v), g = Mix(0.065f, 0.17f, v), b = Mix(0.13f, 0.31f, v);
        // A soft glow around the middle, where the board sits.
        var glow = MathF.Exp(-(x * x * 0.05f + (y - 0.8f) * (y - 0.8f) * 0.03f));
        r += 0.035f * glow;
        g += 0.04f * glow;
        b += 0.07f * glow;
        // Faint rounded squares on a slanted lattice, echoing the tiles.
        const float cell = 1.5f;
        var ux = x * 0.94f + y * 0.34f;
        var uy = -x * 0.34f + y * 0.94f;
        var fx = ux - cell * MathF.Floor(ux / cell + 0.5f);
        var fy = uy - cell * MathF.Floor(uy / cell + 0.5f);
        var ring = MathF.Abs(SignedDistance.Box(fx, fy, 0, 0, 0.42f, 0.42f, 0.12f)) - 0.014f;
        var pattern = m.Cover(ring) * 0.045f * (0.5f + 0.5f * v);
        r += pattern;
        g += pattern;
        b += pattern * 1.3f;
        // Vignette at the sides and bottom.
        var sx = MathF.Abs(x) / 4.5f;
        var vig = 1f - 0.25f * sx * sx * MathF.Sqrt(sx) - 0.1f * (1f - v) * (1f - v);
        // Dither against banding in the slow gradient.
        var n = (Hash((int)((x + 4.5f) * 40f), (int)((y + 8f) * 40f)) - 0.5f) / 255f;
        p.Over(r * vig + n, g * vig + n, b * vig + n, 1f);
    });

    public static Sprite ParticleDot() => PixelCanvas.Make("particle", 64, 64, 1f, 64f, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
    {
        var r2 = (x * x + y * y) / 0.25f;
        if (r2 >= 1f) return;
        var a = (1f - r2) * (1f - r2);
        a = 0.75f * a + 0.25f * MathF.Exp(-r2 * 12f);
        p.Over(1f, 1f, 1f, a);
    });

    public const int ButtonWidth = 240, ButtonHeight = 96;

    public static Sprite Button()
    {
        const float radius = 36f;
        return PixelCanvas.Make("button", ButtonWidth, ButtonHeight, ButtonWidth, 100f, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
        {
            const float hx = ButtonWidth / 2f - 2f, hy = ButtonHeight / 2f - 2f;
            // A darker lip at the bottom gives the face some depth.
            var lip = SignedDistance.Box(x, y, 0, -1f, hx, hy - 1f, radius);
            p.Over(0.70f, 0.70f, 0.72f, 1f, m.Cover(lip));
            var face = SignedDistance.Box(x, y, 0, 3f, hx, hy - 3f, radius - 2f);
            var c = m.Cover(face);
            if (c <= 0f) return;
            var v = (y + hy) / (2f * hy);
            var shade = 0.88f + 0.12f * v;
            // A faint gloss band along the top.
            shade += (1f - shade) * (1f - PixelCanvas.SmoothStep(0f, 5f, -face)) * MathF.Max(0f, v - 0.5f) * 2f;
            p.Grey(MathF.Min(shade, 1f), c);
        }, new Vector4(radius + 8f, radius + 8f, radius + 8f, radius + 8f));
    }

    public const int PanelSize = 192;

    public static Sprite Panel()
    {
        const float radius = 32f;
        return PixelCanvas.Make("panel", PanelSize, PanelSize, PanelSize, 100f, static (PixelCanvas m, float x, float y, ref PixelColor p) =>
        {
            const float h = PanelSize / 2f - 1f;
            var d = SignedDistance.Box(x, y, 0, 0, h, h, radius);
            var c = m.Cover(d);
            if (c <= 0f) return;
            var t = -d;
            var v = (y + h) / (2f * h);
            float r = 0.075f + 0.02f * v, g = 0.085f + 0.025f * v, b = 0.14f + 0.04f * v;
            var alpha = 0.92f;
            // A faint light rim so the panel separates from a dark scene.
            var rim = 1f - PixelCanvas.SmoothStep(1f, 3f, t);
            r += (0.36f - r) * rim * 0.8f;
            g += (0.40f - g) * rim * 0.8f;
            b += (0.58f - b) * rim * 0.8f;
            alpha += (0.98f - alpha) * rim;
            p.Over(r, g, b, alpha, c);
        }, new Vector4(radius + 8f, radius + 8f, radius + 8f, radius + 8f));
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A fixed hash in 0..1, so the dither is the same on every run.</summary>
    internal static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
