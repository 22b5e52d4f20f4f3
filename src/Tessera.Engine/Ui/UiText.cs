namespace Tessera.Engine;

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>When wider than its rect, the text is cut to the rect with its end in view, as a text field shows what is typed last.</summary>
    public bool KeepsEndInView { get; set; }
    /// <summary>When wider than its rect, the text is drawn cut short with "..." so it never runs over what stands beside it.</summary>
    public bool EndsWithEllipsis { get; set; }
}
