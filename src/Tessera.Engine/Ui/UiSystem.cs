using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Pointer hits, clicks and keyboard focus for the UI. While a <see cref="UiPanel"/> is open, the one
/// opened last holds the focus and the clicks, and Escape closes it.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiButton> _buttons = new();
    private readonly List<Key> _usedKeys = new();
    private UiButton? _pressed;
    private long _panelStamp;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    public UiButton? Focused { get; set; }
    /// <summary>True when the pointer is over a UI element that takes hits.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>
    /// Something outside the UI playing with the keys (a piece moved by the keyboard): while set and no
    /// panel is open, the arrows, Enter, Space and Escape are left to it.
    /// </summary>
    public object? KeyboardOwner { get; set; }

    private UiButton? _hovered;

    /// <summary>The open panel opened last, or null.</summary>
    public UiPanel? TopPanel
    {
        get
        {
            UiPanel? top = null;
            var panels = _runtime.ListOf<UiPanel>();
            for (var i = 0; i < panels.Count; i++)
                if (panels[i] is UiPanel { IsOpen: true } p && (top is null || p.OpenedAt > top.OpenedAt)) top = p;
            return top;
        }
    }

    /// <summary>Marks a key of this frame as handled, so later readers leave it alone.</summary>
    public void UseKey(Key key)
    {
        if (!_usedKeys.Contains(key)) _usedKeys.Add(key);
    }

    /// <summary>Whether the UI or a component already acted on the key this frame.</summary>
    public bool IsKeyUsed(Key key) => _usedKeys.Contains(key);

    /// <summary>Pressed this frame and not yet acted on.</summary>
    public bool IsKeyFree(Key key) => _runtime.Input.GetKeyDown(key) && !_usedKeys.Contains(key);

    internal long NextPanelStamp() => ++_panelStamp;

    /// <summary>Moves the focus onto the panel's default button, else its first interactable one.</summary>
    internal void FocusInto(UiPanel panel)
    {
        if (panel.DefaultButton is { Interactable: true } d && d.IsActiveAndEnabled && panel.Holds(d.SceneObject))
        {
            Focused = d;
            return;
        }
        CollectButtons(_buttons);
        Focused = null;
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Interactable && panel.Holds(_buttons[i].SceneObject)) { Focused = _buttons[i]; return; }
    }

    internal void ProcessInput()
    {
        _usedKeys.Clear();
        var input = _runtime.Input;
        var p = input.MousePosition;
        var panel = TopPanel;
        var top = TopButtonAt(p, out var overUi);
        // Behind an open panel nothing takes a click.
        if (top is not null && panel is not null && !panel.Holds(top.SceneObject)) top = null;
        IsPointerOverUi = overUi || panel is not null;

        // Only the button under the pointer is hovered: the one hovered before is the only one to clear.
        if (_hovered != top)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = top;
        }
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
        if (panel is not null && (Focused is null || !panel.Holds(Focused.SceneObject))) FocusInto(panel);
        var keys = input.KeysPressed;
        var owned = panel is null && KeyboardOwner is not null;
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            // A focused text field keeps Left, Right and Space for its caret and its text.
            if (key is Key.Left or Key.Right or Key.Space && Focused?.GetComponent<UiTextField>() is not null) continue;
            if (key is Key.Tab or Key.Enter or Key.Up or Key.Down or Key.Escape) Focused?.GetComponent<UiTextField>()?.TakeTyping(input);
            if (key == Key.Tab) MoveFocus(+1, panel);
            else if (owned && key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter or Key.Space or Key.Escape) continue;
            else if (key == Key.Down || key == Key.Right) MoveFocus(+1, panel);
            else if (key == Key.Up || key == Key.Left) MoveFocus(-1, panel);
            else if ((key == Key.Enter || key == Key.Space) && Focused is { } focused)
            {
                UseKey(key);
                focused.Click();
            }
            else if (key == Key.Escape && panel is not null)
            {
                UseKey(key);
                panel.Close();
                // The panel under it, if any, takes the focus back.
                panel = TopPanel;
                if (panel is not null) FocusInto(panel);
            }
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
        var all = _runtime.ListOf<Canvas>();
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
        _targets.Clear();
        var canvases = OrderedCanvases();
        for (var i = 0; i < canvases.Count; i++) CollectTargets(canvases[i].SceneObject, null);
        UiButton? hitButton = null;
        overUi = false;
        // The last hit in drawing order is the one on top.
        for (var i = 0; i < _targets.Count; i++)
        {
            var (rect, button) = _targets[i];
            if (!rect.ScreenRect.Contains(p)) continue;
            overUi = true;
            hitButton = button;
        }
        return hitButton;
    }

    /// <summary>Every rect that takes hits, in drawing order, with the button a hit on it counts for.</summary>
    private readonly List<(UiRect Rect, UiButton? Button)> _targets = new();

    // A button counts when the hit is on it or inside it.
    private void CollectTargets(SceneObject obj, UiButton? enclosing)
    {
        if (!obj.ActiveSelf) return;
        // The first live one of each kind, as GetComponent finds them, in one pass over the object's components.
        UiButton? own = null;
        UiRect? rect = null;
        UiGraphic? graphic = null;
        var components = obj.ComponentList;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c.Destroyed) continue;
            if (own is null && c is UiButton ub) own = ub;
            if (rect is null && c is UiRect r) rect = r;
            if (graphic is null && c is UiGraphic g) graphic = g;
        }
        var button = own is { Enabled: true } b ? b : enclosing;
        if (rect is not null && graphic is { RaycastTarget: true, Enabled: true }) _targets.Add((rect, button));
        for (var i = 0; i < obj.Transform.ChildCount; i++) CollectTargets(obj.Transform.GetChild(i).Owner, button);
    }

    private void MoveFocus(int direction, UiPanel? panel)
    {
        CollectButtons(_buttons);
        for (var k = _buttons.Count - 1; k >= 0; k--)
            if (!_buttons[k].Interactable || panel is not null && !panel.Holds(_buttons[k].SceneObject)) _buttons.RemoveAt(k);
        if (_buttons.Count == 0) { Focused = null; return; }
        var i = Focused is null ? (direction > 0 ? -1 : 0) : _buttons.IndexOf(Focused);
        Focused = _buttons[((i + direction) % _buttons.Count + _buttons.Count) % _buttons.Count];
    }
}
