using System.Numerics;
using Raylib_cs;
using Tessera.Desktop.Rendering.Text;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>Draws the UI objects of a canvas, one at a time: an image, then its text.</summary>
internal sealed class UiPainter(TextureCache textures, FontSet fonts)
{
    /// <summary>
    /// Where drawing is cut to while only part of the target is redrawn; a text cut to its own rect
    /// stays inside this too.
    /// </summary>
    public Rectangle? Clip { get; set; }

    /// <summary>The object's own image, then its text; not its children.</summary>
    public void DrawOne(SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect) return;
        if (obj.GetComponent<UiImage>() is { Enabled: true } image) DrawImage(rect, image);
        if (obj.GetComponent<UiText>() is { Enabled: true } text) DrawText(rect, text);
    }

    /// <summary>Where <see cref="DrawOne"/> can put pixels: its rect, and a text that runs past it.</summary>
    public Rectangle Bounds(SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect) return default;
        var r = rect.ScreenRect;
        var box = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (obj.GetComponent<UiText>() is { Enabled: true } text && !string.IsNullOrEmpty(text.Text) && !text.KeepsEndInView)
        {
            var px = PixelSize(rect, text);
            var size = fonts.Measure(text.Text, px, text.Bold);
            var pad = px * 0.5f + 1f;
            // Left, centred or right, a text too long for its rect runs past one side or both.
            var x0 = MathF.Min(r.X, r.X + r.Width - size.X) - pad;
            var x1 = MathF.Max(r.X + r.Width, r.X + size.X) + pad;
            var y0 = MathF.Min(r.Y, r.Y + (r.Height - size.Y) / 2f) - pad;
            var y1 = MathF.Max(r.Y + r.Height, r.Y + (r.Height + size.Y) / 2f) + pad;
            box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        return box;
    }

    /// <summary>The texts <see cref="DrawOne"/> would draw on and under <paramref name="obj"/>, with their pixel sizes.</summary>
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
        if (cut)
        {
            var x0 = (int)r.X;
            var y0 = (int)r.Y;
            var x1 = x0 + (int)MathF.Ceiling(r.Width);
            var y1 = y0 + (int)MathF.Ceiling(r.Height);
            if (Clip is { } c)
            {
                x0 = Math.Max(x0, (int)c.X); y0 = Math.Max(y0, (int)c.Y);
                x1 = Math.Min(x1, (int)(c.X + c.Width)); y1 = Math.Min(y1, (int)(c.Y + c.Height));
                if (x1 <= x0 || y1 <= y0) return;
            }
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
        fonts.Draw(shown, pos, px, text.Bold, text.Color.ToRaylib());
        if (!cut) return;
        if (Clip is { } outer) Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
        else Raylib.EndScissorMode();
    }
}
