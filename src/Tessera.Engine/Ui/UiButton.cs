namespace Tessera.Engine;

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
