using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// The one ring that shows which control has the keyboard focus, so Tab and the arrows show where
/// Enter and Space will press. It sits on a canvas above all others and follows the focused button
/// wherever it is, so every focusable control of a scene gets it without wiring of its own.
/// </summary>
[UpdateOrder(1000)]
public sealed class FocusRing : Component
{
    /// <summary>How far the ring stands off its button, in reference pixels.</summary>
    public float gap = 5f;
    /// <summary>The button it rings now, or null.</summary>
    public UiButton? button;
    private UiImage? ring;
    private UiRect? rect;

    protected override void Awake()
    {
        ring = GetComponent<UiImage>();
        rect = GetComponent<UiRect>();
        if (ring is not null)
        {
            ring.RaycastTarget = false;
            ring.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (ring is null || rect is null) return;
        var focused = Runtime.Ui.Focused;
        if (focused is null || !focused.IsActiveAndEnabled || focused.SceneObject.IsDestroyed || focused.GetComponent<UiRect>() is not { } target)
        {
            button = null;
            ring.Enabled = false;
            return;
        }
        button = focused;
        var scale = rect.Scale;
        if (scale <= 0f) return;
        var r = target.ScreenRect;
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Position = new Vector2(r.X / scale - gap, r.Y / scale - gap);
        rect.Size = new Vector2(r.Width / scale + 2 * gap, r.Height / scale + 2 * gap);
        var radius = focused.TargetImage is { CornerRadius: > 0f } image ? image.CornerRadius : Math.Min(r.Width, r.Height) / scale / 2f;
        ring.CornerRadius = radius + gap;
        ring.Enabled = true;
    }
}
