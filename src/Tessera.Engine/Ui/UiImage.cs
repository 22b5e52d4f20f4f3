/*
 * Holds an image's sprite, corner and outline settings; a UiButton targeting it rewrites the
 * inherited Color on each Update.
 */
namespace Tessera.Engine;

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}
