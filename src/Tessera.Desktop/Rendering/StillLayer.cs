using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Draws a frame as a picture of what stands still plus what moves. What moved lately (a held piece,
/// its shading, particles, floating texts, anything whose look changed in the last
/// <see cref="HoldFrames"/> drawn frames) is drawn every frame over a render texture holding all the
/// rest. The texture is redrawn only where its content changes: where an item left it (it started to
/// move, or is gone) or joined it (it came to rest), cut to those rectangles. A still item that
/// comes after a moving one in drawing order and overlaps it moves with it, so the order of what
/// overlaps is kept and the picture is the one a full redraw makes. Under software GL, most of a
/// frame's cost is filling pixels (the background picture a third, the board and its cells two
/// fifths, the UI a sixth); this keeps a drag to a copy of the texture and the few moving items.
/// </summary>
public sealed class StillLayer(Log log, bool check = false) : IDisposable
{
    /// <summary>
    /// Drawn frames (two seconds at 60 a second) an animated item stays among the moving after its
    /// last change, so one that pauses (a held piece at rest under the pointer) does not join the layer
    /// only to leave it again.
    /// </summary>
    public const int HoldFrames = 120;

    /// <summary>
    /// An item whose look changes again within this many drawn frames is animated (a held piece, a
    /// particle, a floating text) and is drawn over the layer every frame. One that changes now and
    /// then (a tile shaded as a piece passes over it, a score) is repainted in the layer where it
    /// changed and stays still: a circled piece kept about forty lately shaded tiles, a fifth of the
    /// window, drawn every frame before.
    /// </summary>
    public const int AnimatedGap = 2;

    private sealed class Track
    {
        public ulong Look;
        public long MovedAt;
        public long ChangedAt;
        public bool Animated;
        public long SeenAt;
        public bool InLayer;
        public ulong LayerLook;
        public Rectangle LayerBounds;
    }

    private readonly Dictionary<object, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Track> _frameTracks = new();
    private readonly List<Rectangle> _bounds = new();
    private readonly List<bool> _moving = new();
    private readonly List<Rectangle> _dirty = new();
    private readonly List<object> _gone = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _cuts = new();
    private RenderTexture2D _target;
    // The layer as drawn, copied upside down in the window's byte order: what each frame copies (LayerCopy).
    private RenderTexture2D _shown;
    private bool _hasTarget, _valid, _drewStill;
    private Engine.Color _background;
    private long _frame;
    private long _checked, _differed;

    /// <summary>Frames drawn over the layer so far (the rest were drawn whole).</summary>
    public long LayeredFrames { get; private set; }

    private long _partial, _whole;

    /// <summary>Draws the picture into the current target (the screen, between BeginDrawing and EndDrawing).</summary>
    public void Draw(SceneRenderer renderer, GameRuntime runtime, PictureSignature picture)
    {
        _frame++;
        var items = picture.Items;
        var w = Math.Max(1, runtime.Screen.Width);
        var h = Math.Max(1, runtime.Screen.Height);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h || picture.Background != _background)
            _valid = false;

        var movingCount = Classify(renderer, runtime, items);
        // What moves covers most of the screen (a new scene), or nothing moves and there is no layer
        // (a first frame): drawn whole, as that costs no more. A still picture drawn again (the
        // refresh once a second, a score or a tile's shading that changed) is worth the layer: it is
        // made then, and later such frames repaint what changed in it and copy it, which costs far
        // less than drawing everything again.
        var stillOnce = movingCount == 0 && !_valid && !_drewStill;
        if (stillOnce || MovingArea(w, h) > WholeDrawShare * w * h)
        {
            _drewStill = stillOnce;
            renderer.Draw(runtime, picture);
            return;
        }

        if (!_valid || !Update(renderer, runtime, items, w, h)) Rebuild(renderer, runtime, picture, w, h);
        Compose(renderer, runtime, items);
        LayeredFrames++;
        if (check) Check(renderer, runtime, picture, w, h);
    }

    // Notes each item's look, marks what moved lately, and makes a still item that follows a moving
    // one in drawing order and overlaps it move too. Returns how many move.
    private int Classify(SceneRenderer renderer, GameRuntime runtime, List<DrawItem> items)
    {
        _frameTracks.Clear();
        _bounds.Clear();
        _moving.Clear();
        var movingCount = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!_tracks.TryGetValue(item.Key, out var t))
            {
                // What the very first frame shows has not moved: it is the starting picture.
                _tracks[item.Key] = t = new Track { Look = item.Look, MovedAt = long.MinValue / 2, ChangedAt = _frame == 1 ? long.MinValue / 2 : _frame };
            }
            else if (t.Look != item.Look)
            {
                t.Look = item.Look;
                if (_frame - t.ChangedAt <= AnimatedGap) t.Animated = true;
                t.ChangedAt = _frame;
                if (t.Animated) t.MovedAt = _frame;
            }
            t.SeenAt = _frame;
            _frameTracks.Add(t);
            _bounds.Add(renderer.Bounds(runtime, item));
            var moving = t.Animated && _frame - t.MovedAt < HoldFrames;
            if (!moving) t.Animated = false;
            _moving.Add(moving);
            if (moving) movingCount++;
        }
        for (var i = 0; i < items.Count; i++)
        {
            if (!_moving[i]) continue;
            var b = _bounds[i];
            for (var j = i + 1; j < items.Count; j++)
                if (!_moving[j] && Overlap(b, _bounds[j]))
                {
                    _moving[j] = true;
                    _frameTracks[j].MovedAt = _frame;
                    _frameTracks[j].Animated = true;
                    movingCount++;
                }
        }
        // What is gone leaves the layer where it was drawn.
        _gone.Clear();
        foreach (var (key, t) in _tracks)
            if (t.SeenAt != _frame)
            {
                _gone.Add(key);
                if (t.InLayer && _valid) _dirty.Add(t.LayerBounds);
            }
        foreach (var key in _gone) _tracks.Remove(key);
        if (_dirty.Count > 512) _valid = false;
        return movingCount;
    }

    /// <summary>The share of the screen that moving items may cover before a frame is drawn whole.</summary>
    public const float WholeDrawShare = 0.6f;

    private float MovingArea(int w, int h)
    {
        var area = 0f;
        for (var i = 0; i < _bounds.Count; i++)
        {
            if (!_moving[i]) continue;
            var b = _bounds[i];
            var x0 = Math.Max(0f, b.X);
            var y0 = Math.Max(0f, b.Y);
            var x1 = Math.Min(w, b.X + b.Width);
            var y1 = Math.Min(h, b.Y + b.Height);
            if (x1 > x0 && y1 > y0) area += (x1 - x0) * (y1 - y0);
        }
        return area;
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadRenderTexture(_shown);
        }
        _target = Raylib.LoadRenderTexture(w, h);
        _shown = LayerCopy.LoadWindowOrder(w, h, log);
        _hasTarget = true;
    }

    private void Rebuild(SceneRenderer renderer, GameRuntime runtime, PictureSignature picture, int w, int h)
    {
        EnsureTarget(w, h);
        _background = picture.Background;
        var items = picture.Items;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(_background.ToRaylib());
        for (var i = 0; i < items.Count; i++)
            if (!_moving[i]) renderer.Draw(runtime, items[i]);
        Raylib.EndTextureMode();
        LayerCopy.TurnOver(_target, _shown, 0, 0, w, h);
        _whole++;
        foreach (var t in _tracks.Values) t.InLayer = false;
        _dirty.Clear();
        NoteLayer();
        _dirty.Clear();
        _valid = true;
    }

    // Redraws the layer where its content changed: each such rectangle is cleared and every still
    // item that reaches into it is drawn again, in order, cut to it. False when so much changed that
    // the layer is better drawn again whole.
    private bool Update(SceneRenderer renderer, GameRuntime runtime, List<DrawItem> items, int w, int h)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var t = _frameTracks[i];
            if (_moving[i])
            {
                if (t.InLayer) _dirty.Add(t.LayerBounds);
            }
            else if (!t.InLayer) _dirty.Add(_bounds[i]);
            else if (t.LayerLook != t.Look)
            {
                _dirty.Add(t.LayerBounds);
                _dirty.Add(_bounds[i]);
            }
        }
        if (_dirty.Count == 0) return true;
        var area = 0f;
        foreach (var d in _dirty) area += d.Width * d.Height;
        if (area > WholeDrawShare * w * h) return false;
        Raylib.BeginTextureMode(_target);
        _cuts.Clear();
        foreach (var d in _dirty)
        {
            var x0 = Math.Clamp((int)MathF.Floor(d.X), 0, w);
            var y0 = Math.Clamp((int)MathF.Floor(d.Y), 0, h);
            var x1 = Math.Clamp((int)MathF.Ceiling(d.X + d.Width), 0, w);
            var y1 = Math.Clamp((int)MathF.Ceiling(d.Y + d.Height), 0, h);
            if (x1 <= x0 || y1 <= y0) continue;
            _cuts.Add((x0, y0, x1, y1));
            var clip = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            renderer.Clip = clip;
            Raylib.ClearBackground(_background.ToRaylib());
            for (var i = 0; i < items.Count; i++)
                if (!_moving[i] && Overlap(clip, _bounds[i])) renderer.Draw(runtime, items[i]);
            renderer.Clip = null;
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();
        foreach (var (x0, y0, x1, y1) in _cuts) LayerCopy.TurnOver(_target, _shown, x0, y0, x1, y1);
        _partial++;
        NoteLayer();
        _dirty.Clear();
        return true;
    }

    private void NoteLayer()
    {
        for (var i = 0; i < _frameTracks.Count; i++)
        {
            var t = _frameTracks[i];
            t.InLayer = !_moving[i];
            if (!t.InLayer) continue;
            t.LayerLook = t.Look;
            t.LayerBounds = _bounds[i];
        }
    }

    // The layer copied as it is (its pixels already hold the blending of what is on it), then what moves.
    private void Compose(SceneRenderer renderer, GameRuntime runtime, List<DrawItem> items)
    {
        LayerCopy.Show(_shown);
        for (var i = 0; i < items.Count; i++)
            if (_moving[i]) renderer.Draw(runtime, items[i]);
    }

    // With the check on, every layered frame is drawn again, whole, and both pictures are compared
    // pixel for pixel: a difference is a stale or missing item.
    private void Check(SceneRenderer renderer, GameRuntime runtime, PictureSignature picture, int w, int h)
    {
        var layered = Raylib.LoadRenderTexture(w, h);
        var whole = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(layered);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Compose(renderer, runtime, picture.Items);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(whole);
        renderer.Draw(runtime, picture);
        Raylib.EndTextureMode();
        var a = Raylib.LoadImageFromTexture(layered.Texture);
        var b = Raylib.LoadImageFromTexture(whole.Texture);
        var differ = 0;
        var first = (X: -1, Y: -1);
        unsafe
        {
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            for (var i = 0; i < w * h; i++)
            {
                var o = i * 4;
                if (pa[o] == pb[o] && pa[o + 1] == pb[o + 1] && pa[o + 2] == pb[o + 2]) continue;
                if (differ++ == 0) first = (i % w, h - 1 - i / w);
            }
        }
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        Raylib.UnloadRenderTexture(layered);
        Raylib.UnloadRenderTexture(whole);
        _checked++;
        if (differ == 0) return;
        _differed++;
        log.Warning($"Drawing check: layered frame {_frame} differs from a whole redraw in {differ} pixels, the first at ({first.X}, {first.Y}).");
    }

    public void Dispose()
    {
        log.Info($"Still layer: {LayeredFrames} frames drawn over it; it was redrawn {_whole} times whole and {_partial} times in part.");
        if (check) log.Info($"Drawing check: {_checked} layered frames compared with a whole redraw, {_differed} differed.");
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadRenderTexture(_shown);
        }
        _hasTarget = false;
    }
}
