using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The root of screen-space UI. Layout is in reference pixels of a <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> canvas, scaled uniformly to fit the screen.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 540f;
    public float ReferenceHeight { get; set; } = 960f;
    public int SortOrder { get; set; }

    public float Scale => Math.Min(Runtime.Screen.Width / ReferenceWidth, Runtime.Screen.Height / ReferenceHeight);
}

public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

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

/// <summary>UI things drawn in hierarchy order; later ones on top.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Receives pointer hits (blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

/// <summary>A clickable control; its listeners run in the order they were added.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    /// <summary>The image whose colour shows the button's state; the one on this object when unset.</summary>
    public UiImage? TargetImage { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused => Runtime.Ui.Focused == this;

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Presses the button as a click would: nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) when (!Runtime.RethrowComponentErrors) { Runtime.Log.Error($"Button '{Name}' failed: {e}"); }
        }
    }

    protected override void Awake() => TargetImage ??= GetComponent<UiImage>();

    // The state tint multiplies the image's own colour, so other components may still colour the image:
    // a colour that differs from the one written last frame was set by someone else and becomes the base.
    private Color _baseColor;
    private Color? _writtenColor;

    protected override void Update()
    {
        if (TargetImage is null) return;
        var tint = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HighlightedColor : NormalColor;
        var current = TargetImage.Color;
        if (_writtenColor != current) _baseColor = current;
        var shown = _baseColor * tint;
        TargetImage.Color = shown;
        _writtenColor = shown;
    }
}

/// <summary>Pointer hits, clicks and keyboard focus for the UI.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiButton> _buttons = new();
    private UiButton? _pressed;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    public UiButton? Focused { get; set; }
    /// <summary>True when the pointer is over a UI element that takes hits.</summary>
    public bool IsPointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        var p = input.MousePosition;
        var top = TopButtonAt(p, out var overUi);
        IsPointerOverUi = overUi;

        var buttons = _runtime.ComponentsOf<UiButton>();
        for (var i = 0; i < buttons.Count; i++) ((UiButton)buttons[i]).IsHovered = false;
        if (top is not null) top.IsHovered = true;

        if (input.GetMouseButtonDown(0))
        {
            _pressed = top is { Interactable: true } ? top : null;
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == top) pressed.Click();
            }
        }

        if (Focused is { } f && (f.Destroyed || !f.IsActiveAndEnabled)) Focused = null;
        var keys = input.KeysPressed;
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            if (key == Key.Tab || key == Key.Down || key == Key.Right) MoveFocus(+1);
            else if (key == Key.Up || key == Key.Left) MoveFocus(-1);
            else if ((key == Key.Enter || key == Key.Space) && Focused is { } focused) focused.Click();
        }
    }

    /// <summary>Buttons in drawing order (canvases by sort order, then hierarchy), active and enabled.</summary>
    public void CollectButtons(List<UiButton> into)
    {
        into.Clear();
        var canvases = OrderedCanvases();
        for (var i = 0; i < canvases.Count; i++)
            Walk(canvases[i].SceneObject, into);
    }

    private static void Walk(SceneObject obj, List<UiButton> into)
    {
        if (!obj.ActiveSelf) return;
        var b = obj.GetComponent<UiButton>();
        if (b is not null && b.Enabled) into.Add(b);
        for (var i = 0; i < obj.Transform.ChildCount; i++) Walk(obj.Transform.GetChild(i).Owner, into);
    }

    private readonly List<Canvas> _canvases = new();

    public List<Canvas> OrderedCanvases()
    {
        _canvases.Clear();
        var all = _runtime.ComponentsOf<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchy) _canvases.Add(c);
        }
        // Insertion sort: few canvases, and it keeps creation order among equals without allocating.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > x.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
        return _canvases;
    }

    private UiButton? TopButtonAt(Vector2 p, out bool overUi)
    {
        UiButton? hitButton = null;
        overUi = false;
        var canvases = OrderedCanvases();
        for (var i = 0; i < canvases.Count; i++)
            HitWalk(canvases[i].SceneObject, p, ref hitButton, ref overUi, null);
        return hitButton;
    }

    // The last hit in drawing order is the one on top; a button counts when the hit is on it or inside it.
    private static void HitWalk(SceneObject obj, Vector2 p, ref UiButton? hit, ref bool overUi, UiButton? enclosing)
    {
        if (!obj.ActiveSelf) return;
        var button = obj.GetComponent<UiButton>() is { Enabled: true } b ? b : enclosing;
        var rect = obj.GetComponent<UiRect>();
        if (rect is not null)
        {
            var graphic = obj.GetComponent<UiGraphic>();
            if (graphic is { RaycastTarget: true, Enabled: true } && rect.ScreenRect.Contains(p))
            {
                overUi = true;
                hit = button;
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) HitWalk(obj.Transform.GetChild(i).Owner, p, ref hit, ref overUi, button);
    }

    private void MoveFocus(int direction)
    {
        CollectButtons(_buttons);
        _buttons.RemoveAll(static b => !b.Interactable);
        if (_buttons.Count == 0) { Focused = null; return; }
        var i = Focused is null ? (direction > 0 ? -1 : 0) : _buttons.IndexOf(Focused);
        Focused = _buttons[((i + direction) % _buttons.Count + _buttons.Count) % _buttons.Count];
    }
}
