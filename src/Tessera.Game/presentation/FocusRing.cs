using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// A ring drawn behind a button while it has the keyboard focus, so Tab and the arrows show where
/// Enter and Space will press. The ring is this object's image; it takes no pointer hits.
/// </summary>
public sealed class FocusRing : Component
{
    public UiButton? button;
    private UiImage? ring;

    protected override void Awake()
    {
        ring = GetComponent<UiImage>();
        if (ring is not null) ring.RaycastTarget = false;
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        if (ring is not null) ring.Enabled = button is { IsFocused: true, IsActiveAndEnabled: true };
    }
}
