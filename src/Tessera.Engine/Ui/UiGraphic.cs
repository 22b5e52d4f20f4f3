namespace Tessera.Engine;

/// <summary>UI things drawn in hierarchy order; later ones on top.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Receives pointer hits (blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
