using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything <see cref="SceneRenderer"/> would draw: the screen size, the camera's
/// background, each active world renderer and each UI image and text with what decides its pixels.
/// Two equal fingerprints mean the same picture, so a frame that would only repaint the last one
/// is skipped. Walking the scene costs a small part of what drawing it does.
/// </summary>
public sealed class PictureSignature
{
    private ulong _hash;

    /// <param name="overlay">What the host draws over the scene (a banner), by identity; null for nothing.</param>
    public ulong Of(GameRuntime runtime, object? overlay = null)
    {
        _hash = 14695981039346656037UL;
        Add(overlay);
        Add(runtime.Screen.Width);
        Add(runtime.Screen.Height);
        var camera = runtime.MainCamera;
        if (camera is not null)
        {
            Add(camera.BackgroundColor);
            Add(camera.PixelsPerUnit);
            Add(camera.Transform.Position);
            var all = runtime.ComponentsOf<Engine.Renderer>();
            for (var i = 0; i < all.Count; i++)
                if (all[i] is Engine.Renderer { IsActiveAndEnabled: true } r) AddRenderer(r);
        }
        var canvases = runtime.Ui.OrderedCanvases();
        for (var i = 0; i < canvases.Count; i++) AddUi(canvases[i].SceneObject);
        return _hash;
    }

    private void AddRenderer(Engine.Renderer r)
    {
        Add(r.SortingOrder);
        Add(r.DrawSequence);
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

    private void AddUi(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        Add(1);
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            var sr = rect.ScreenRect;
            Add(sr.X); Add(sr.Y); Add(sr.Width); Add(sr.Height);
            Add(rect.Scale);
            if (obj.GetComponent<UiImage>() is { Enabled: true } image)
            {
                Add(image.Sprite);
                Add(image.Color);
                Add(image.CornerRadius);
                Add(image.OutlineColor);
                Add(image.OutlineWidth);
            }
            if (obj.GetComponent<UiText>() is { Enabled: true } text)
            {
                Add(text.Text);
                Add(text.Color);
                Add(text.FontSize);
                Add((int)text.Align);
                Add(text.Bold ? 1 : 0);
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) AddUi(obj.Transform.GetChild(i).Owner);
        Add(2);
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
