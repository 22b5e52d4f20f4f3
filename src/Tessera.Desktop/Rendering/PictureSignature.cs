using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>What one frame draws, in drawing order: a world renderer, or a UI object's image and text.</summary>
/// <param name="Look">A fingerprint of what decides its pixels: equal looks draw the same pixels.</param>
public readonly record struct DrawItem(Engine.Renderer? World, SceneObject? Ui, ulong Look)
{
    public object Key => (object?)World ?? Ui!;
}

/// <summary>
/// A fingerprint of everything <see cref="SceneRenderer"/> would draw: the screen size, the camera's
/// background, and each world renderer and UI image and text with what decides its pixels, listed
/// in drawing order with a fingerprint each (<see cref="Items"/>). Two equal fingerprints mean the
/// same picture, so a frame that would only repaint the last one is skipped; the items tell the
/// still layer what changed. Walking the scene costs a small part of what drawing it does.
/// </summary>
public sealed class PictureSignature
{
    private static readonly Color NoCameraBackground = new(0.06f, 0.06f, 0.08f);

    private ulong _hash;
    private readonly List<Engine.Renderer> _world = new();

    /// <summary>What the last <see cref="Of"/> found to draw, in drawing order.</summary>
    public List<DrawItem> Items { get; } = new();

    /// <summary>The colour the last <see cref="Of"/> found under everything.</summary>
    public Color Background { get; private set; }

    /// <param name="overlay">What the host draws over the scene (a banner), by identity; null for nothing.</param>
    public ulong Of(GameRuntime runtime, object? overlay = null)
    {
        Items.Clear();
        var total = Start();
        Add(overlay);
        Add(runtime.Screen.Width);
        Add(runtime.Screen.Height);
        var camera = runtime.MainCamera;
        Background = camera?.BackgroundColor ?? NoCameraBackground;
        Add(Background);
        if (camera is not null)
        {
            Add(camera.PixelsPerUnit);
            Add(camera.Transform.Position);
            _world.Clear();
            var all = runtime.ComponentsOf<Engine.Renderer>();
            for (var i = 0; i < all.Count; i++)
                if (all[i] is Engine.Renderer { IsActiveAndEnabled: true } r && Draws(r)) _world.Add(r);
            _world.Sort(DrawOrder.Instance);
            total = _hash;
            foreach (var r in _world)
            {
                Start();
                AddRenderer(r);
                total = Fold(total, new DrawItem(r, null, _hash));
            }
            _hash = total;
        }
        total = _hash;
        var canvases = runtime.Ui.OrderedCanvases();
        for (var i = 0; i < canvases.Count; i++) total = AddUi(canvases[i].SceneObject, total);
        return total;
    }

    private ulong Start() => _hash = 14695981039346656037UL;

    // The item joins the list and its look, with its place, the picture's fingerprint.
    private ulong Fold(ulong total, DrawItem item)
    {
        Items.Add(item);
        _hash = total;
        Add(item.Key);
        Add(item.Look);
        return _hash;
    }

    // What cannot put a pixel on the screen is no item: it neither changes the picture nor covers anything.
    private static bool Draws(Engine.Renderer r) => r switch
    {
        SpriteRenderer s => s.Sprite is not null && s.Color.a > 0f,
        TextMesh t => !string.IsNullOrEmpty(t.Text) && t.Color.a > 0f,
        ParticleSystem p => p.Particles.Length > 0,
        _ => false,
    };

    private void AddRenderer(Engine.Renderer r)
    {
        Add(r.SortingOrder);
        Add(r.Color);
        switch (r)
        {
            case SpriteRenderer s:
                Add(s.Sprite);
                Add(s.Transform.Position);
                Add(s.WorldSize);
                break;
            case TextMesh t:
                Add(t.Text);
                Add(t.Transform.Position);
                Add(t.Transform.LossyScale.Y * t.CharacterSize);
                Add((int)t.Anchor);
                Add(t.OutlineColor);
                break;
            case ParticleSystem p:
                Add(p.Sprite);
                var particles = p.Particles;
                Add(particles.Length);
                for (var i = 0; i < particles.Length; i++)
                {
                    ref readonly var q = ref particles[i];
                    Add(q.Position);
                    Add(q.Size);
                    Add(q.Color);
                }
                break;
        }
    }

    private ulong AddUi(SceneObject obj, ulong total)
    {
        if (!obj.ActiveSelf) return total;
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            var image = obj.GetComponent<UiImage>() is { Enabled: true } i && (i.Color.a > 0f || (i.Sprite is null && i.OutlineColor.a > 0f && i.OutlineWidth > 0f)) ? i : null;
            var text = obj.GetComponent<UiText>() is { Enabled: true } t && !string.IsNullOrEmpty(t.Text) && t.Color.a > 0f ? t : null;
            if (image is not null || text is not null)
            {
                Start();
                var sr = rect.ScreenRect;
                Add(sr.X); Add(sr.Y); Add(sr.Width); Add(sr.Height);
                Add(rect.Scale);
                if (image is not null)
                {
                    Add(image.Sprite);
                    Add(image.Color);
                    Add(image.CornerRadius);
                    Add(image.OutlineColor);
                    Add(image.OutlineWidth);
                }
                if (text is not null)
                {
                    Add(text.Text);
                    Add(text.Color);
                    Add(text.FontSize);
                    Add((int)text.Align);
                    Add(text.Bold ? 1 : 0);
                    Add(text.EndsWithEllipsis ? 1 : 0);
                    Add(text.KeepsEndInView ? 1 : 0);
                }
                total = Fold(total, new DrawItem(null, obj, _hash));
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) total = AddUi(obj.Transform.GetChild(i).Owner, total);
        return total;
    }

    /// <summary>World renderers by sorting order, then creation.</summary>
    internal sealed class DrawOrder : IComparer<Engine.Renderer>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(Engine.Renderer? a, Engine.Renderer? b) =>
            a!.SortingOrder != b!.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.DrawSequence.CompareTo(b.DrawSequence);
    }

    // FNV-1a over 64-bit words, with a final mix per word so nearby floats spread out.
    private void Add(ulong v)
    {
        v *= 0x9E3779B97F4A7C15UL;
        _hash = (_hash ^ (v ^ (v >> 29))) * 1099511628211UL;
    }

    private void Add(long v) => Add(unchecked((ulong)v));
    private void Add(int v) => Add(unchecked((ulong)(uint)v));
    private void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    private void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    private void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    private void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    private void Add(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));
    private void Add(string? s) => Add(s is null ? 0 : string.GetHashCode(s, StringComparison.Ordinal));
}
