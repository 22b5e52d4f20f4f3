using System.Numerics;

namespace Tessera.Engine;

/// <summary>Pointer hits, clicks and keyboard focus for the UI.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiButton> _buttons = new();
    private UiButton? _pressed;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    public UiButton? Focused { get; set; }
    /// <summary>While set and active, the keys belong to it (a dialog with text fields): they neither move nor press the button focus.</summary>
    public Component? KeyboardOwner { get; set; }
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
        if (KeyboardOwner is { } owner)
        {
            if (owner.IsActiveAndEnabled) return;
            KeyboardOwner = null;
        }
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
