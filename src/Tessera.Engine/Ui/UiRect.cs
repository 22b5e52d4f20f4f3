using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Where a UI element sits: an anchor point in its parent's rect (0..1, from the top-left), an offset
/// from it in reference pixels, a size, and a pivot (0..1) that the offset moves.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100f, 40f);
    /// <summary>Stretch to the parent's rect instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var scale = canvas?.Scale ?? 1f;
            ScreenRect parent = new(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<UiRect>() is { } pr) { parent = pr.ScreenRect; break; }
            if (Stretch) return parent;
            var anchor = new Vector2(parent.X + parent.Width * Anchor.X, parent.Y + parent.Height * Anchor.Y);
            var size = Size * scale;
            var topLeft = anchor + Position * scale - Pivot * size;
            return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }

    public float Scale => Canvas?.Scale ?? 1f;
}
