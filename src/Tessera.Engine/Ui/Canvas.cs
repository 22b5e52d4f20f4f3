namespace Tessera.Engine;

/// <summary>
/// The root of screen-space UI. Layout is in reference pixels of a <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> canvas, scaled uniformly to fit the screen.
/// </summary>
public sealed class Canvas : Component
{
    private float _referenceWidth = 540f;
    private float _referenceHeight = 960f;
    private int _sortOrder;

    // The UI keeps its last hit test until something it reads changes.
    public float ReferenceWidth { get => _referenceWidth; set { _referenceWidth = value; SceneObject?.Runtime.UiChanged(); } }
    public float ReferenceHeight { get => _referenceHeight; set { _referenceHeight = value; SceneObject?.Runtime.UiChanged(); } }
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; SceneObject?.Runtime.UiChanged(); } }

    public float Scale => Math.Min(Runtime.Screen.Width / ReferenceWidth, Runtime.Screen.Height / ReferenceHeight);
}
