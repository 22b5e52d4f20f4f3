using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>
/// Builders for the menu's and the game's own controls: large rounded play buttons, round icon
/// buttons. Reference pixels of the 540 x 960 canvas.
/// </summary>
internal static class MenuUi
{
    public static readonly Color SurvivalColor = Color.FromBytes(255, 124, 76);
    public static readonly Color ChipColor = Color.FromBytes(40, 46, 74);
    public static readonly Color ChipOnColor = Color.FromBytes(64, 160, 220);
    public static readonly Color RingColor = Color.FromBytes(255, 226, 120);
    /// <summary>The focus ring's line, in reference pixels.</summary>
    public const float RingWidth = 5f;

    // The button's tint multiplies its image's colour: rest a little below full, so hover can brighten.
    private static readonly Color Rest = new(0.9f, 0.9f, 0.9f);
    private static readonly Color Pressed = new(0.72f, 0.72f, 0.72f);

    /// <summary>A large rounded button with a bold label and a small caption under it.</summary>
    public static UiButton PlayButton(GameRuntime rt, string name, Transform parent, string label, string caption,
        Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = UiKit.Rect(rt, name, parent, anchor, position, size);
        obj.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Button;
            i.Color = color;
            i.CornerRadius = size.Y / 2f;
        });
        var button = Tints(obj);
        var labelColor = GameStyle.TextColor;
        UiKit.Text(rt, "Label", obj.Transform, label, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(size.X, 46), 40, labelColor, bold: true);
        UiKit.Text(rt, "Caption", obj.Transform, caption, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(size.X, 24), 19, labelColor.WithAlpha(0.82f));
        return button;
    }

    /// <summary>A round chip with a white icon in it; the chip's colour is free for a switch to use.</summary>
    public static UiButton IconButton(GameRuntime rt, string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 position, float diameter,
        out UiImage iconImage)
    {
        var obj = UiKit.Rect(rt, name, parent, anchor, position, new Vector2(diameter, diameter));
        obj.AddComponent<UiImage>(i =>
        {
            i.Color = ChipColor;
            i.CornerRadius = diameter / 2f;
            i.OutlineColor = new Color(1, 1, 1, 0.16f);
            i.OutlineWidth = 2f;
        });
        var button = Tints(obj);
        var inner = diameter * 0.62f;
        iconImage = UiKit.Rect(rt, "Icon", obj.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(inner, inner))
            .AddComponent<UiImage>(i =>
            {
                i.Sprite = icon;
                i.Color = GameStyle.TextColor;
                i.RaycastTarget = false;
            });
        return button;
    }

    /// <summary>The scene's focus ring: on a canvas of its own above all others, it follows the focused button.</summary>
    public static void FocusRing(GameRuntime rt)
    {
        var canvas = UiKit.Canvas(rt, "Focus Ring Canvas", sortOrder: 10_000).Transform;
        var ring = UiKit.Rect(rt, "Focus Ring", canvas, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        ring.AddComponent<UiImage>(i =>
        {
            i.Color = Color.Clear;
            i.OutlineColor = RingColor;
            i.OutlineWidth = RingWidth;
        });
        ring.AddComponent<FocusRing>();
    }

    private static UiButton Tints(SceneObject obj) => obj.AddComponent<UiButton>(b =>
    {
        b.NormalColor = Rest;
        b.HighlightedColor = Color.White;
        b.PressedColor = Pressed;
    });
}
