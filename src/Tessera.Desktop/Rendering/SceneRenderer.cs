using System.Numerics;
using Raylib_cs;
using Tessera.Engine;
using Color = Tessera.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Draws the active scene: the world through the main camera (sprites, texts and particles by sorting
/// order, then creation), then the UI canvases by sort order, each in hierarchy order.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly UiPainter _ui;

    /// <summary>The pictures and fonts, shared with what draws over the scene.</summary>
    public TextureCache Textures => _textures;

    public FontSet Fonts => _fonts;

    /// <summary>Where drawing is cut to while only part of the target is redrawn (see <see cref="StillLayer"/>).</summary>
    public Rectangle? Clip
    {
        get => _ui.Clip;
        set => _ui.Clip = value;
    }

    /// <param name="fonts">The text fonts, which the renderer then owns.</param>
    /// <param name="textures">Pictures already on the GPU (uploaded while the scene was built), which the renderer then owns.</param>
    public SceneRenderer(FontSet fonts, TextureCache? textures = null)
    {
        _fonts = fonts;
        _textures = textures ?? new TextureCache();
        _ui = new UiPainter(_textures, _fonts);
    }

    /// <summary>Every text the scene would draw now, at the pixel size it would be drawn at: what the fonts can pack ahead.</summary>
    public static List<(string Text, float PixelSize, bool Bold)> TextsIn(GameRuntime runtime)
    {
        var texts = new List<(string, float, bool)>();
        foreach (var canvas in runtime.Ui.OrderedCanvases()) UiPainter.CollectTexts(canvas.SceneObject, texts);
        if (runtime.MainCamera is not { } camera) return texts;
        var all = runtime.ComponentsOf<Engine.Renderer>();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is TextMesh { IsActiveAndEnabled: true } t && !string.IsNullOrEmpty(t.Text) && t.Color.a > 0f)
                texts.Add((t.Text, WorldTextPixels(t, camera.PixelsPerUnit), false));
        return texts;
    }

    private static float WorldTextPixels(TextMesh t, float ppu) => t.CharacterSize * MathF.Abs(t.Transform.LossyScale.Y) * ppu;

    /// <summary>Everything the picture lists, over its background.</summary>
    public void Draw(GameRuntime runtime, PictureSignature picture)
    {
        Raylib.ClearBackground(picture.Background.ToRaylib());
        var items = picture.Items;
        for (var i = 0; i < items.Count; i++) Draw(runtime, items[i]);
    }

    public void Draw(GameRuntime runtime, in DrawItem item)
    {
        if (item.Ui is { } ui)
        {
            _ui.DrawOne(ui);
            return;
        }
        var camera = runtime.MainCamera!;
        var ppu = camera.PixelsPerUnit;
        switch (item.World)
        {
            case SpriteRenderer s: DrawSprite(camera, ppu, s); break;
            case TextMesh t: DrawText(camera, ppu, t); break;
            case ParticleSystem p: DrawParticles(camera, ppu, p); break;
        }
    }

    /// <summary>Where the item can put pixels, in screen pixels: never smaller than what it draws.</summary>
    public Rectangle Bounds(GameRuntime runtime, in DrawItem item)
    {
        if (item.Ui is { } ui) return _ui.Bounds(ui);
        var camera = runtime.MainCamera!;
        var ppu = camera.PixelsPerUnit;
        switch (item.World)
        {
            case SpriteRenderer s:
                return SpriteRect(camera, ppu, s);
            case TextMesh t:
                {
                    var (pos, size, px) = TextBox(camera, ppu, t);
                    // Glyphs may reach past their advance and the line's height; the outline adds its offset.
                    var pad = px * 0.5f + (t.OutlineColor.a > 0f ? MathF.Max(1f, px / 24f) : 0f) + 1f;
                    return new Rectangle(pos.X - pad, pos.Y - pad, size.X + 2 * pad, size.Y + 2 * pad);
                }
            case ParticleSystem p:
                {
                    var particles = p.Particles;
                    float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                    for (var i = 0; i < particles.Length; i++)
                    {
                        ref readonly var q = ref particles[i];
                        var at = camera.WorldToScreenPoint(new Vector3(q.Position, 0f));
                        var r = q.Size * ppu / 2f + 1f;
                        x0 = MathF.Min(x0, at.X - r); y0 = MathF.Min(y0, at.Y - r);
                        x1 = MathF.Max(x1, at.X + r); y1 = MathF.Max(y1, at.Y + r);
                    }
                    return x1 < x0 ? default : new Rectangle(x0, y0, x1 - x0, y1 - y0);
                }
        }
        return new Rectangle(0, 0, runtime.Screen.Width, runtime.Screen.Height);
    }

    private static Rectangle SpriteRect(Camera camera, float ppu, SpriteRenderer s)
    {
        var size = s.WorldSize * ppu;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var centre = camera.WorldToScreenPoint(s.Transform.Position);
        return new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    private void DrawSprite(Camera camera, float ppu, SpriteRenderer s)
    {
        if (s.Sprite is null || s.Color.a <= 0f) return;
        DrawPicture(_textures, s.Sprite, SpriteRect(camera, ppu, s), s.Color.ToRaylib());
    }

    private void DrawText(Camera camera, float ppu, TextMesh t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f) return;
        var (pos, _, px) = TextBox(camera, ppu, t);
        if (px < 1f) return;
        if (t.OutlineColor.a > 0f)
        {
            var o = MathF.Max(1f, px / 24f);
            // The outline fades with its text; at full strength it turned a fading text into a dark blot.
            var oc = t.OutlineColor.WithAlpha(t.OutlineColor.a * t.Color.a).ToRaylib();
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) _fonts.Draw(t.Text, pos + new Vector2(dx * o, dy * o), px, false, oc);
        }
        _fonts.Draw(t.Text, pos, px, false, t.Color.ToRaylib());
    }

    private (Vector2 Position, Vector2 Size, float Pixels) TextBox(Camera camera, float ppu, TextMesh t)
    {
        var px = WorldTextPixels(t, ppu);
        if (px < 1f || string.IsNullOrEmpty(t.Text)) return (default, default, px);
        var at = camera.WorldToScreenPoint(t.Transform.Position);
        var size = _fonts.Measure(t.Text, px, false);
        var (ax, ay) = t.Anchor switch
        {
            TextAnchor.UpperLeft => (0f, 0f),
            TextAnchor.UpperCenter => (0.5f, 0f),
            TextAnchor.UpperRight => (1f, 0f),
            TextAnchor.MiddleLeft => (0f, 0.5f),
            TextAnchor.MiddleCenter => (0.5f, 0.5f),
            TextAnchor.MiddleRight => (1f, 0.5f),
            TextAnchor.LowerLeft => (0f, 1f),
            TextAnchor.LowerCenter => (0.5f, 1f),
            _ => (1f, 1f),
        };
        return (new Vector2(at.X - size.X * ax, at.Y - size.Y * ay), size, px);
    }

    private void DrawParticles(Camera camera, float ppu, ParticleSystem ps)
    {
        var particles = ps.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            // The system's colour tints each particle. The test below uses the converted byte
            // alpha, so one too faint for a single step is skipped as well.
            var c = (p.Color * ps.Color).ToRaylib();
            if (c.A == 0) continue;
            var at = camera.WorldToScreenPoint(new Vector3(p.Position, 0f));
            // The side of the square picture or the diameter of the circle, hence the half passed
            // as its radius.
            var d = p.Size * ppu;
            if (ps.Sprite is { } sprite)
                DrawPicture(_textures, sprite, new Rectangle(at.X - d / 2f, at.Y - d / 2f, d, d), c);
            else
                Raylib.DrawCircleV(at, d / 2f, c);
        }
    }

    /// <summary>A picture stretched over a rectangle; nine-sliced when the sprite has a border.</summary>
    internal static void DrawPicture(TextureCache textures, Sprite sprite, Rectangle dest, RColor tint)
    {
        var tex = textures.Get(sprite);
        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        if (sprite.Border == Vector4.Zero)
        {
            Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        var b = sprite.Border; // left, bottom, right, top
        var patch = new NPatchInfo
        {
            Source = source,
            Left = (int)b.X,
            Bottom = (int)b.Y,
            Right = (int)b.Z,
            Top = (int)b.W,
            Layout = NPatchLayout.NinePatch,
        };
        // Corners keep their pixel size; where they would meet (a short button), shrink them all alike
        // by drawing smaller under a scale, so the ends stay round instead of pinched.
        var fit = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max(1f, b.X + b.Z), dest.Height / MathF.Max(1f, b.Y + b.W)));
        if (fit >= 1f)
        {
            Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, 0f, tint);
            return;
        }
        Rlgl.PushMatrix();
        // The matrix scales position as well as size, so the rectangle is divided by the same
        // factor to land on dest. With side borders of 20 each and a width of 30, fit is 0.75: the
        // patch is laid out 40 wide and its corners appear 15 px wide. The pop keeps the scale
        // from later drawing.
        Rlgl.Scalef(fit, fit, 1f);
        Raylib.DrawTextureNPatch(tex, patch, new Rectangle(dest.X / fit, dest.Y / fit, dest.Width / fit, dest.Height / fit), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        // Unloading textures needs the graphics context, so dispose before the window closes.
        // UiPainter borrows both objects and cannot draw afterwards.
        _textures.Dispose();
        _fonts.Dispose();
    }
}
