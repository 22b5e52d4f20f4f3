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
