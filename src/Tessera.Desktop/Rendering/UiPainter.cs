using System.Numerics;
using Raylib_cs;
using Tessera.Desktop.Rendering.Text;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>Draws one canvas: images and texts in hierarchy order, later ones on top.</summary>
internal sealed class UiPainter(TextureCache textures, FontSet fonts)
{
    public void Draw(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            if (obj.GetComponent<UiImage>() is { Enabled: true } image) DrawImage(rect, image);
            if (obj.GetComponent<UiText>() is { Enabled: true } text) DrawText(rect, text);
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) Draw(obj.Transform.GetChild(i).Owner);
    }

    /// <summary>The texts <see cref="Draw"/> would draw under <paramref name="obj"/>, with their pixel sizes.</summary>
    public static void CollectTexts(SceneObject obj, List<(string Text, float PixelSize, bool Bold)> into)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<UiRect>() is { } rect && obj.GetComponent<UiText>() is { Enabled: true } text && !string.IsNullOrEmpty(text.Text) && text.Color.a > 0f)
            into.Add((text.Text, PixelSize(rect, text), text.Bold));
        for (var i = 0; i < obj.Transform.ChildCount; i++) CollectTexts(obj.Transform.GetChild(i).Owner, into);
    }

    private static float PixelSize(UiRect rect, UiText text) => text.FontSize * rect.Scale;

    private void DrawImage(UiRect rect, UiImage image)
    {
        var r = rect.ScreenRect;
        var scale = rect.Scale;
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Sprite is { } sprite)
        {
            if (image.Color.a > 0f) SceneRenderer.DrawPicture(textures, sprite, dest, image.Color.ToRaylib());
            return;
        }
        var radius = image.CornerRadius * scale;
        var outline = image.OutlineWidth * scale;
        if (image.Color.a <= 0f && image.OutlineColor.a > 0f && outline > 0f)
        {
            // An outline alone, such as the focus ring: a line inside the rect, nothing filled.
            var shortSide = Math.Min(dest.Width, dest.Height);
            if (shortSide <= 0f) return;
            var roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(dest, roundness, 16, outline, image.OutlineColor.ToRaylib());
            return;
        }
        if (image.OutlineColor.a > 0f && outline > 0f)
        {
            Rounded(dest, radius, image.OutlineColor.ToRaylib());
            dest = new Rectangle(dest.X + outline, dest.Y + outline, dest.Width - 2 * outline, dest.Height - 2 * outline);
            radius = MathF.Max(0f, radius - outline);
        }
        if (image.Color.a > 0f) Rounded(dest, radius, image.Color.ToRaylib());
    }

    private void Rounded(Rectangle dest, float radius, Raylib_cs.Color color) => Rounded(textures, dest, radius, color);

    /// <summary>A rounded rectangle from the cached corner texture, for everything that draws over the scene too.</summary>
    internal static void Rounded(TextureCache textures, Rectangle dest, float radius, Raylib_cs.Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var r = (int)MathF.Round(Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2f));
        if (r < 1)
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        var tex = textures.Rounded(r);
        var patch = new NPatchInfo
        {
            Source = new Rectangle(0, 0, tex.Width, tex.Height),
            Left = r,
            Top = r,
            Right = r,
            Bottom = r,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, 0f, color);
    }

    private void DrawText(UiRect rect, UiText text)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.a <= 0f) return;
        var r = rect.ScreenRect;
        var px = PixelSize(rect, text);
        if (px < 1f) return;
        var shown = text.Text;
        var size = fonts.Measure(shown, px, text.Bold);
        if (text.EndsWithEllipsis && size.X > r.Width)
        {
            shown = TextFit.WithEllipsis(shown, r.Width, t => fonts.Measure(t, px, text.Bold).X);
            size = fonts.Measure(shown, px, text.Bold);
        }
        var cut = text.KeepsEndInView && size.X > r.Width;
        var x = cut ? r.X + r.Width - size.X : text.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - size.X,
            _ => r.X + (r.Width - size.X) / 2f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - size.Y) / 2f));
        if (cut) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        fonts.Draw(shown, pos, px, text.Bold, text.Color.ToRaylib());
        if (cut) Raylib.EndScissorMode();
    }
}
