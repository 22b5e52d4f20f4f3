namespace Tessera.Engine;

/// <summary>
/// A panel that holds the keyboard focus while it is open (its object active): Tab and the arrows
/// move only among its own buttons, Enter and Space press only those, and Escape closes the panel
/// opened last. Any panel opts in by carrying this component on the object it shows and hides.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>The button focused when the panel opens; its first interactable button when unset.</summary>
    public UiButton? DefaultButton { get; set; }
    /// <summary>What Escape does; switching the panel's object off when unset.</summary>
    public Action? OnEscape { get; set; }

    /// <summary>Order of opening: the open panel with the highest is the one on top.</summary>
    internal long OpenedAt { get; private set; }

    public bool IsOpen => IsActiveAndEnabled && !Destroyed;

    // The focus moves in at the UI's next input pass, once the panel's buttons are all shown.
    protected override void OnEnable() => OpenedAt = Runtime.Ui.NextPanelStamp();

    /// <summary>Closes the panel as Escape would.</summary>
    public void Close()
    {
        if (OnEscape is { } close) close();
        else SceneObject.SetActive(false);
    }

    /// <summary>Whether the object is this panel's own or lies inside it.</summary>
    public bool Holds(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner == SceneObject) return true;
        return false;
    }
}
