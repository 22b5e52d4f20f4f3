using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Where a UI element sits: an anchor point in its parent's rect (0..1, from the top-left), an offset
/// from it in reference pixels, a size, and a pivot (0..1) that the offset moves.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size = new(100f, 40f);
    private bool _stretch;

    // The UI keeps its last hit test until something it reads changes.
    public Vector2 Anchor { get => _anchor; set => Set(ref _anchor, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 Position { get => _position; set => Set(ref _position, value); }
    public Vector2 Size { get => _size; set => Set(ref _size, value); }
    /// <summary>Stretch to the parent's rect instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get => _stretch; set => Set(ref _stretch, value); }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        SceneObject?.Runtime.UiChanged();
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    // Kept while nothing the layout reads changed: the hit test and the drawing ask for it every frame.
    private long _rectAt = -1;
    private int _rectWidth, _rectHeight;
    private ScreenRect _rect;

    public ScreenRect ScreenRect
    {
        get
        {
            var runtime = Runtime;
            var version = runtime.UiVersion;
            var screen = runtime.Screen;
            if (version == _rectAt && screen.Width == _rectWidth && screen.Height == _rectHeight) return _rect;
            _rect = Layout();
            (_rectAt, _rectWidth, _rectHeight) = (version, screen.Width, screen.Height);
            return _rect;
        }
    }

    private ScreenRect Layout()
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

    public float Scale => Canvas?.Scale ?? 1f;
}
