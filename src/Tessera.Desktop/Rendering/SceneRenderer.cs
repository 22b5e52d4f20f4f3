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
    private static readonly Color NoCameraBackground = new(0.06f, 0.06f, 0.08f);

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly List<Engine.Renderer> _world = new();
    private readonly UiPainter _ui;

    /// <summary>The pictures and fonts, shared with what draws over the scene.</summary>
    public TextureCache Textures => _textures;

    public FontSet Fonts => _fonts;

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

    public void Draw(GameRuntime runtime)
    {
        var camera = runtime.MainCamera;
        Raylib.ClearBackground((camera?.BackgroundColor ?? NoCameraBackground).ToRaylib());
        if (camera is not null) DrawWorld(runtime, camera);
        foreach (var canvas in runtime.Ui.OrderedCanvases()) _ui.Draw(canvas.SceneObject);
    }

    private void DrawWorld(GameRuntime runtime, Camera camera)
    {
        _world.Clear();
        var all = runtime.ComponentsOf<Engine.Renderer>();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is Engine.Renderer r && r.IsActiveAndEnabled) _world.Add(r);
        _world.Sort(DrawOrder.Instance);

        var ppu = camera.PixelsPerUnit;
        foreach (var r in _world)
        {
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(camera, ppu, s); break;
                case TextMesh t: DrawText(camera, ppu, t); break;
                case ParticleSystem p: DrawParticles(camera, ppu, p); break;
            }
        }
    }

    private void DrawSprite(Camera camera, float ppu, SpriteRenderer s)
    {
        if (s.Sprite is null || s.Color.a <= 0f) return;
        var size = s.WorldSize * ppu;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var centre = camera.WorldToScreenPoint(s.Transform.Position);
        var dest = new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        DrawPicture(_textures, s.Sprite, dest, s.Color.ToRaylib());
    }

    private void DrawText(Camera camera, float ppu, TextMesh t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f) return;
        var px = WorldTextPixels(t, ppu);
        if (px < 1f) return;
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
        var pos = new Vector2(at.X - size.X * ax, at.Y - size.Y * ay);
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

    private void DrawParticles(Camera camera, float ppu, ParticleSystem ps)
    {
        var particles = ps.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = (p.Color * ps.Color).ToRaylib();
            if (c.A == 0) continue;
            var at = camera.WorldToScreenPoint(new Vector3(p.Position, 0f));
            var d = p.Size * ppu;
            if (ps.Sprite is { } sprite)
                DrawPicture(_textures, sprite, new Rectangle(at.X - d / 2f, at.Y - d / 2f, d, d), c);
            else
                Raylib.DrawCircleV(at, d / 2f, c);
        }
    }

    private sealed class DrawOrder : IComparer<Engine.Renderer>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(Engine.Renderer? a, Engine.Renderer? b) =>
            a!.SortingOrder != b!.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.DrawSequence.CompareTo(b.DrawSequence);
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
        Rlgl.Scalef(fit, fit, 1f);
        Raylib.DrawTextureNPatch(tex, patch, new Rectangle(dest.X / fit, dest.Y / fit, dest.Width / fit, dest.Height / fit), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
