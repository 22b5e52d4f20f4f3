namespace Tessera.Engine;

/// <summary>UI things drawn in hierarchy order; later ones on top.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Receives pointer hits (blocks what is under it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            SceneObject?.Runtime.UiChanged();
        }
    }

    private bool _raycastTarget = true;
}
