using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>Small builders for the screen UI of the scenes, in reference pixels of a 540 x 960 canvas.</summary>
internal static class UiKit
{
    public static SceneObject Canvas(GameRuntime rt, string name, int sortOrder = 0)
    {
        var obj = rt.CreateObject(name);
        obj.Layer = 5;
        obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return obj;
    }

    public static SceneObject Rect(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = rt.CreateObject(name, parent);
        obj.Layer = 5;
        obj.AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.Position = position;
            r.Size = size;
        });
        return obj;
    }

    public static UiText Text(GameRuntime rt, string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var obj = Rect(rt, name, parent, anchor, position, size, pivot);
        return obj.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Bold = bold;
            t.Align = align;
        });
    }

    public static UiButton Button(GameRuntime rt, string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float fontSize, Action? onClick = null)
    {
        var obj = Rect(rt, name, parent, anchor, position, size);
        obj.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Button;
            i.Color = Color.Lerp(color, Color.White, 0.1f);
            i.CornerRadius = size.Y / 2f;
        });
        // The state tint multiplies the image colour: a little under white at rest leaves room to light up.
        var button = obj.AddComponent<UiButton>(b =>
        {
            b.NormalColor = new Color(0.91f, 0.91f, 0.91f);
            b.HighlightedColor = Color.White;
            b.PressedColor = new Color(0.72f, 0.72f, 0.72f);
        });
        if (onClick is not null) button.AddListener(onClick);
        Text(rt, "Label", obj.Transform, label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, GameStyle.TextColor, bold: true);
        return button;
    }

    /// <summary>A full-screen shade that takes the pointer, so nothing behind a pop-up can be pressed; the pop-up's root.</summary>
    public static SceneObject Shade(GameRuntime rt, string name, Transform canvas)
    {
        var popUp = Rect(rt, name, canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        popUp.GetComponent<UiRect>()!.Stretch = true;
        popUp.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Button;
            i.Color = new Color(0.02f, 0.03f, 0.07f, 0.62f);
        });
        return popUp;
    }

    /// <summary>A pop-up's rounded window in the middle of its shade; the panel picture when given, else the plain background colour.</summary>
    public static Transform Window(GameRuntime rt, Transform popUp, Vector2 size, Sprite? picture = null)
    {
        var panel = Rect(rt, "Panel", popUp, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.AddComponent<UiImage>(i =>
        {
            i.Sprite = picture;
            i.Color = picture is null ? GameStyle.BackgroundColor : Color.White;
            i.CornerRadius = 28;
            i.OutlineColor = new Color(1, 1, 1, 0.14f);
            i.OutlineWidth = 2;
        });
        return panel.Transform;
    }

    /// <summary>
    /// A window over everything under <paramref name="parent"/>: a shade that takes the pointer, so nothing
    /// behind can be pressed, an opaque backing so nothing shows through, and the panel picture; answers the window.
    /// </summary>
    public static Transform ModalWindow(GameRuntime rt, Transform parent, Vector2 size, float shadeAlpha)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var shade = Rect(rt, "Shade", parent, centre, Vector2.Zero, new Vector2(540, 960));
        shade.GetComponent<UiRect>()!.Stretch = true;
        shade.AddComponent<UiImage>(i => i.Color = new Color(0.02f, 0.02f, 0.06f, shadeAlpha));
        var backing = Rect(rt, "Backing", parent, centre, Vector2.Zero, size - new Vector2(8, 8));
        backing.AddComponent<UiImage>(i => { i.Color = GameStyle.BackgroundColor; i.CornerRadius = 30; });
        var window = Rect(rt, "Window", parent, centre, Vector2.Zero, size);
        window.AddComponent<UiImage>(i => i.Sprite = PictureCache.Panel);
        return window.Transform;
    }
}
