/*
 * Builds icon sprites from geometry: each factory method hands Icon a function giving the signed
 * distance from a point to the icon's outline, negative inside and positive outside. Icon runs
 * that function for the pixels of a canvas and paints white by the coverage it yields. Complex
 * outlines come from simple ones joined by Union and Cut, with Slashed adding the "off" mark to
 * some switches. No state is kept between calls, so each call paints again; PictureCache holds the
 * finished sprites.
 */
using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>White icons on transparent, one world unit, drawn from a single signed distance each.</summary>
internal static class IconPainting
{
    /// <summary>
    /// Used both as the canvas size and as the pixels per unit, which is what keeps an icon one
    /// unit across; a pixel is about 0.0104 units.
    /// </summary>
    public const int Pixels = 96;

    private delegate float Shape(float x, float y);

    /// <summary>
    /// Shapes work in world units around a centre at 0,0 with y upwards, so coordinates should stay
    /// within -0.5 to 0.5 or the icon is clipped.
    /// </summary>
    private static Sprite Icon(string name, Shape shape) =>
        PixelCanvas.Make(name, Pixels, Pixels, 1f, Pixels, (PixelCanvas m, float x, float y, ref PixelColor p) =>
        {
            var c = m.Cover(shape(x, y));
            if (c > 0f) p.Over(1f, 1f, 1f, 1f, c);
        });

    /// <summary>
    /// The nearer outline wins, so a point inside either shape stays negative.
    /// </summary>
    private static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside, so only points in a and outside b stay negative.
    /// The order of arguments matters.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    // The slash of an "off" icon, with a clear gap around it so it reads at small sizes.
    private static float Slashed(float shape, float x, float y)
    {
        // Runs from top left to bottom right.
        var slash = SignedDistance.Segment(x, y, -0.34f, 0.34f, 0.34f, -0.34f, 0.045f);
        // Subtracting 0.05 widens the slash by that much on each side for the gap. The cut must
        // come before the union, or it would erase the slash itself.
        return Union(Cut(shape, slash - 0.05f), slash);
    }

    private static float SpeakerBody(float x, float y)
    {
        var box = SignedDistance.Box(x, y, -0.25f, 0f, 0.08f, 0.11f, 0.025f);
        // Corners are x, y pairs in order round the outline.
        ReadOnlySpan<float> cone = [-0.22f, 0.11f, -0.02f, 0.29f, -0.02f, -0.29f, -0.22f, -0.11f];
        var horn = SignedDistance.Polygon(x, y, cone) - 0.02f;
        return Union(box, horn);
    }

    public static Sprite Speaker(string name, bool on) => Icon(name, (x, y) =>
    {
        // Adding to x moves the body left by 0.04, making room for the waves or the cross on the
        // right.
        var body = SpeakerBody(x + 0.04f, y);
        if (on)
        {
            // Both waves share a centre at x = -0.06, and their angles, in radians, open evenly
            // about 0, which points right.
            var w1 = SignedDistance.Arc(x, y, -0.06f, 0f, 0.17f, -0.8f, 0.8f, 0.035f);
            var w2 = SignedDistance.Arc(x, y, -0.06f, 0f, 0.31f, -0.85f, 0.85f, 0.035f);
            return Union(body, Union(w1, w2));
        }
        var a = SignedDistance.Segment(x, y, 0.14f, 0.13f, 0.38f, -0.13f, 0.045f);
        var b = SignedDistance.Segment(x, y, 0.14f, -0.13f, 0.38f, 0.13f, 0.045f);
        return Union(body, Union(a, b));
    });

    private static float NoteShape(float x, float y)
    {
        // Two beamed eighth notes: tilted heads, stems on their right, a thick slanted beam.
        static float Head(float x, float y, float cx, float cy)
        {
            const float t = -0.45f;
            float dx = x - cx, dy = y - cy;
            // The sample point is turned into the head's own frame, so a plain upright ellipse can
            // be measured there.
            var rx = dx * MathF.Cos(t) + dy * MathF.Sin(t);
            var ry = -dx * MathF.Sin(t) + dy * MathF.Cos(t);
            return SignedDistance.Ellipse(rx, ry, 0, 0, 0.1f, 0.072f);
        }
        var h1 = Head(x, y, -0.19f, -0.22f);
        var h2 = Head(x, y, 0.19f, -0.16f);
        // The right-hand note sits 0.06 higher than the left in head, stem and beam alike; move
        // all three together.
        var s1 = SignedDistance.Box(x, y, -0.115f, 0.05f, 0.022f, 0.27f, 0.01f);
        var s2 = SignedDistance.Box(x, y, 0.265f, 0.11f, 0.022f, 0.27f, 0.01f);
        // The ends meet the stems' outer edges: -0.115 - 0.022 = -0.137 and 0.265 + 0.022 = 0.287.
        // The top edge lies 0.01 above the stem tops, hiding them.
        ReadOnlySpan<float> beam = [-0.137f, 0.33f, 0.287f, 0.39f, 0.287f, 0.27f, -0.137f, 0.21f];
        var bm = SignedDistance.Polygon(x, y, beam);
        return Union(Union(h1, h2), Union(Union(s1, s2), bm));
    }

    public static Sprite Note(string name, bool on) => Icon(name, (x, y) =>
        on ? NoteShape(x, y) : Slashed(NoteShape(x, y), x, y));

    public static Sprite Close() => Icon("close", (x, y) =>
        Union(SignedDistance.Segment(x, y, -0.24f, -0.24f, 0.24f, 0.24f, 0.055f), SignedDistance.Segment(x, y, -0.24f, 0.24f, 0.24f, -0.24f, 0.055f)));

    public static Sprite Chevron(string name, bool left) => Icon(name, (x, y) =>
    {
        // Mirroring x lets one left-pointing drawing serve both ways: the tip at sx = -0.12 lands
        // at x = 0.12 for the right arrow.
        var sx = left ? x : -x;
        return Union(SignedDistance.Segment(sx, y, -0.12f, 0f, 0.12f, 0.26f, 0.06f), SignedDistance.Segment(sx, y, -0.12f, 0f, 0.12f, -0.26f, 0.06f));
    });

    public static Sprite Back() => Icon("back", (x, y) =>
    {
        var head = Union(SignedDistance.Segment(x, y, -0.3f, 0f, -0.08f, 0.22f, 0.05f), SignedDistance.Segment(x, y, -0.3f, 0f, -0.08f, -0.22f, 0.05f));
        return Union(head, SignedDistance.Segment(x, y, -0.28f, 0f, 0.3f, 0f, 0.05f));
    });

    public static Sprite Restart() => Icon("restart", (x, y) =>
    {
        // Nearly a full circle, open at the top right; its top end turns into an arrowhead pointing clockwise.
        const float from = 1.45f, to = from + 4.95f, radius = 0.25f;
        // The sweep of 4.95 radians is about 284 degrees, leaving a gap of about 76 degrees, less
        // the thickness of the line.
        var ring = SignedDistance.Arc(x, y, 0f, 0f, radius, from, to, 0.05f);
        float ex = radius * MathF.Cos(from), ey = radius * MathF.Sin(from);
        float tx = MathF.Sin(from), ty = -MathF.Cos(from); // clockwise along the circle
        float nx = MathF.Cos(from), ny = MathF.Sin(from);
        // Tip first, 0.15 ahead of the ring's end, then the two base corners 0.13 either side of
        // the line. The base starts 0.02 behind the end so head and ring overlap without a seam.
        ReadOnlySpan<float> head = [ex + tx * 0.15f, ey + ty * 0.15f, ex + nx * 0.13f - tx * 0.02f, ey + ny * 0.13f - ty * 0.02f, ex - nx * 0.13f - tx * 0.02f, ey - ny * 0.13f - ty * 0.02f];
        return Union(ring, SignedDistance.Polygon(x, y, head) - 0.012f);
    });

    public static Sprite Trophy() => Icon("trophy", (x, y) =>
    {
        // Bowl: flat rim above, rounded below.
        var bowl = Union(SignedDistance.Box(x, y, 0f, 0.2f, 0.25f, 0.12f, 0.02f), MathF.Max(SignedDistance.Circle(x, y, 0f, 0.14f, 0.25f), y - 0.2f));
        // Each handle spans 3.5 radians facing outwards: the left is centred near pi, the right on
        // 0.
        var handles = Union(SignedDistance.Arc(x, y, -0.24f, 0.17f, 0.1f, 1.4f, 4.9f, 0.03f), SignedDistance.Arc(x, y, 0.24f, 0.17f, 0.1f, -1.75f, 1.75f, 0.03f));
        var stem = SignedDistance.Box(x, y, 0f, -0.17f, 0.045f, 0.08f, 0.01f);
        var foot = SignedDistance.Box(x, y, 0f, -0.3f, 0.18f, 0.06f, 0.025f);
        var cup = Union(Union(bowl, handles), Union(stem, foot));
        // A small star cut into the bowl.
        return Cut(cup, SignedDistance.Star(x, y, 0f, 0.15f, 0.1f, 0.45f));
    });

    public static Sprite Pause() => Icon("pause", (x, y) =>
        Union(SignedDistance.Box(x, y, -0.14f, 0f, 0.07f, 0.27f, 0.03f), SignedDistance.Box(x, y, 0.14f, 0f, 0.07f, 0.27f, 0.03f)));

    /// <summary>Three bars of a chart: the statistics.</summary>
    public static Sprite Chart() => Icon("chart", (x, y) =>
        Union(SignedDistance.Box(x, y, -0.22f, -0.12f, 0.07f, 0.14f, 0.02f),
            Union(SignedDistance.Box(x, y, 0f, -0.03f, 0.07f, 0.23f, 0.02f), SignedDistance.Box(x, y, 0.22f, 0.06f, 0.07f, 0.32f, 0.02f))));

    /// <summary>Three dots in a triangle, each with its own shape: the colour-blind palette's switch.</summary>
    public static Sprite Shapes(string name, bool on) => Icon(name, (x, y) =>
    {
        var dots = Union(SignedDistance.Circle(x, y, -0.17f, -0.14f, 0.12f),
            Union(SignedDistance.Box(x, y, 0.17f, -0.14f, 0.11f, 0.11f, 0.02f), SignedDistance.Polygon(x, y, [0f, 0.32f, 0.13f, 0.08f, -0.13f, 0.08f])));
        return on ? dots : Slashed(dots, x, y);
    });

    /// <summary>Diagonal stripes over the cell's face: the mark of a piece that fits nowhere.</summary>
    public static Sprite Hatch() => Icon("hatch", (x, y) =>
    {
        const float period = 0.17f;
        // The factor is about 1 / sqrt(2), which turns x + y into a true distance across the
        // stripes, so period and width are in world units.
        var t = (x + y) * 0.7071f;
        // Rounding finds the nearest stripe centre, and 0.028 is half a stripe's width. At t =
        // 0.19 the nearest centre is 0.17, the offset 0.02 and the result -0.008, inside the
        // stripe.
        var stripes = MathF.Abs(t - period * MathF.Round(t / period)) - 0.028f;
        // Taking the larger distance keeps only what lies in both the stripes and the rounded
        // square.
        return MathF.Max(stripes, SignedDistance.Box(x, y, 0f, 0f, 0.36f, 0.36f, 0.08f));
    });

    /// <summary>The small symbols of the colour-blind palette, one per colour, so no colour is told by hue alone.</summary>
    public static Sprite Symbol(int index) => Icon("symbol-" + index, index switch
    {
        0 => static (x, y) => SignedDistance.Circle(x, y, 0f, 0f, 0.2f),
        1 => static (x, y) => SignedDistance.Box(x, y, 0f, 0f, 0.17f, 0.17f, 0.02f),
        2 => static (x, y) => SignedDistance.Polygon(x, y, [0f, 0.22f, 0.21f, -0.16f, -0.21f, -0.16f]),
        3 => static (x, y) => SignedDistance.Polygon(x, y, [0f, 0.24f, 0.2f, 0f, 0f, -0.24f, -0.2f, 0f]),
        4 => static (x, y) => SignedDistance.Star(x, y, 0f, 0f, 0.25f, 0.45f),
        5 => static (x, y) => Union(SignedDistance.Segment(x, y, -0.17f, -0.17f, 0.17f, 0.17f, 0.055f), SignedDistance.Segment(x, y, -0.17f, 0.17f, 0.17f, -0.17f, 0.055f)),
        6 => static (x, y) => Union(SignedDistance.Box(x, y, 0f, 0f, 0.21f, 0.06f, 0.01f), SignedDistance.Box(x, y, 0f, 0f, 0.06f, 0.21f, 0.01f)),
        _ => static (x, y) => MathF.Abs(SignedDistance.Circle(x, y, 0f, 0f, 0.17f)) - 0.05f,
    });

    public static Sprite Star() => Icon("star", (x, y) => SignedDistance.Star(x, y, 0f, -0.02f, 0.40f, 0.45f));

    public static Sprite Warning() => Icon("warning", (x, y) =>
    {
        ReadOnlySpan<float> tri = [0f, 0.33f, 0.37f, -0.3f, -0.37f, -0.3f];
        // Growing the triangle by 0.04 also rounds its corners.
        var t = SignedDistance.Polygon(x, y, tri) - 0.04f;
        var bar = SignedDistance.Segment(x, y, 0f, 0.14f, 0f, -0.07f, 0.04f);
        var dot = SignedDistance.Circle(x, y, 0f, -0.19f, 0.045f);
        // The mark is a hole, so whatever is behind the icon shows through it.
        return Cut(t, Union(bar, dot));
    });
}
