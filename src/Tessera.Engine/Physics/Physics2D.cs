using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    public bool Contains(Vector2 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y;
}

public abstract class Collider2D : Component
{
    /// <summary>Triggers are found by queries but do not take part in dragging.</summary>
    public bool IsTrigger { get; set; }
    public abstract Bounds2D Bounds { get; }

    /// <summary>The collider's place in the list the point index was last built from.</summary>
    internal int IndexSlot = -1;

    // A held piece's pick asks for its body every frame of a drag; the answer stands while the tree does.
    private long _bodyAt = -1;
    private Rigidbody2D? _body;

    /// <summary>The body this collider belongs to: one on its object or an ancestor.</summary>
    public Rigidbody2D? AttachedBody
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _bodyAt == Runtime.TreeVersion ? _body : FindAttachedBody();
    }

    private Rigidbody2D? FindAttachedBody()
    {
        var version = Runtime.TreeVersion;
        Rigidbody2D? found = null;
        for (var t = Transform; t is not null && found is null; t = t.Parent)
            found = t.Owner.GetComponent<Rigidbody2D>();
        _body = found;
        _bodyAt = version;
        return found;
    }

    public bool OverlapPoint(Vector2 p) => Bounds.Contains(p);
}

/// <summary>A box of <see cref="Size"/> (at scale 1) centred at the object plus <see cref="Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; Runtime.GeometryVersion++; }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Runtime.GeometryVersion++; }
    }

    public override Bounds2D Bounds
    {
        get
        {
            Transform.GetWorld(out var p, out var s);
            var scale = new Vector2(Math.Abs(s.X), Math.Abs(s.Y));
            return new Bounds2D(new Vector2(p.X, p.Y) + Offset * scale, Size * scale / 2f);
        }
    }
}

public enum ForceMode2D { Force, Impulse }

/// <summary>A point body: force, gravity and linear drag, integrated in physics steps.</summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 _force;

    public Vector2 Velocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag * dt) per step.</summary>
    public float Drag { get; set; }
    public bool IsKinematic { get; set; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) Velocity += force / Math.Max(Mass, 1e-6f);
        else _force += force;
    }

    internal void Integrate(Vector2 gravity, float dt)
    {
        if (IsKinematic) { _force = Vector2.Zero; return; }
        var v = Velocity + (gravity * GravityScale + _force / Math.Max(Mass, 1e-6f)) * dt;
        v *= 1f / (1f + Drag * dt);
        Velocity = v;
        _force = Vector2.Zero;
        Transform.Position += new Vector3(v * dt, 0f);
    }
}

/// <summary>
/// What a point query that found one collider alone may keep: a box around its point in which, while
/// the mask's version stays, a query finds that collider alone again (a dragged cell over one tile).
/// </summary>
public struct PointQueryMemo
{
    internal bool Valid;
    internal long Version;
    internal int LayerMask;
    internal float MinX, MinY, MaxX, MaxY;
}

/// <summary>What a ray pick found: the collider and the object it resolves to.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point)
{
    public bool HasCollider => Collider is not null;

    /// <summary>The object of the collider's body, or the collider's own object when it has none.</summary>
    public SceneObject? SceneObject => Collider is null ? null : (Collider.AttachedBody?.SceneObject ?? Collider.SceneObject);
    public Transform? Transform => SceneObject?.Transform;
}

public sealed class Physics2D
{
    public const int AllLayers = ~0;
    private readonly GameRuntime _runtime;
    private readonly PointIndex _index;

    internal Physics2D(GameRuntime runtime)
    {
        _runtime = runtime;
        _index = new PointIndex(runtime);
    }

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>
    /// Stays the same while every point query would answer as before: no collider added, removed,
    /// moved, resized, switched on or off, or put on another layer. A caller may keep its last answer.
    /// </summary>
    public long Version => _runtime.QueryVersion;

    /// <summary>
    /// As <see cref="Version"/>, for the queries under one layer mask: a box that moves on a layer outside
    /// it leaves this as it is, so a cell over still tiles keeps its answer while a piece is dragged.
    /// </summary>
    public long VersionOf(int layerMask) => _runtime.QueryVersionBesideMoves + _index.MovesOn(layerMask);

    private static bool Queryable(Collider2D c) =>
        !c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy;

    private static bool OnLayer(Collider2D c, int layerMask) => (layerMask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>Colliders containing the point on layers of the mask, into <paramref name="results"/>; returns the count. Allocates nothing.</summary>
    public int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        var count = 0;
        if (_index.Usable)
        {
            // A span of the array's own type is checked once, not at each store; an array of a subtype is written as an array.
            var span = results.GetType() == typeof(Collider2D[]) ? results.AsSpan() : default;
            foreach (var i in _index.Candidates(point, layerMask))
            {
                if (count >= results.Length) break;
                if (!_index.Holds(i, point, layerMask)) continue;
                var c = _index.ColliderAt(i);
                if (!Queryable(c)) continue;
                if (span.IsEmpty) results[count++] = c;
                else span[count++] = c;
            }
            return count;
        }
        var all = _runtime.ComponentsOf<Collider2D>();
        for (var i = 0; i < all.Count && count < results.Length; i++)
        {
            var c = (Collider2D)all[i];
            if (!OnLayer(c, layerMask) || !c.Bounds.Contains(point) || !Queryable(c)) continue;
            results[count++] = c;
        }
        return count;
    }

    /// <summary>
    /// As <see cref="OverlapPointNonAlloc(Vector2, Collider2D[], int)"/>, noting in <paramref name="memo"/>,
    /// when it found one collider alone, the box around the point in which a query finds the same.
    /// </summary>
    public int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask, ref PointQueryMemo memo)
    {
        memo = default;
        var count = OverlapPointNonAlloc(point, results, layerMask);
        if (count != 1 || !_index.Usable) return count;
        var version = VersionOf(layerMask);
        if (!_index.AloneIn(point, layerMask, version, results[0], out var minX, out var minY, out var maxX, out var maxY)) return count;
        memo = new PointQueryMemo
        {
            Valid = true,
            Version = version,
            LayerMask = layerMask,
            MinX = minX,
            MinY = minY,
            MaxX = maxX,
            MaxY = maxY,
        };
        return count;
    }

    /// <summary>Whether a query at the point under the mask would find the one collider the memo's query found, and it alone.</summary>
    public bool StillAnswers(in PointQueryMemo memo, Vector2 point, int layerMask) => StillAnswers(memo, point, layerMask, VersionOf(layerMask));

    /// <summary>As <see cref="StillAnswers(in PointQueryMemo, Vector2, int)"/>, with the mask's <see cref="VersionOf"/> the caller has just read.</summary>
    public bool StillAnswers(in PointQueryMemo memo, Vector2 point, int layerMask, long version) =>
        memo.Valid && memo.LayerMask == layerMask && memo.Version == version && _index.Usable &&
        point.X >= memo.MinX && point.X <= memo.MaxX && point.Y >= memo.MinY && point.Y <= memo.MaxY;

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        var all = _runtime.ComponentsOf<Collider2D>();
        if (_index.Usable)
        {
            foreach (var i in _index.Candidates(point, layerMask))
            {
                var c = (Collider2D)all[i];
                if (Queryable(c) && OnLayer(c, layerMask) && _index.BoundsOf(i).Contains(point)) found.Add(c);
            }
            return found.ToArray();
        }
        foreach (var item in all)
        {
            var c = (Collider2D)item;
            if (Queryable(c) && OnLayer(c, layerMask) && c.Bounds.Contains(point)) found.Add(c);
        }
        return found.ToArray();
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var all = _runtime.ComponentsOf<Collider2D>();
        if (_index.Usable)
        {
            foreach (var i in _index.Candidates(point, layerMask))
            {
                var c = (Collider2D)all[i];
                if (Queryable(c) && OnLayer(c, layerMask) && _index.BoundsOf(i).Contains(point)) return c;
            }
            return null;
        }
        foreach (var item in all)
        {
            var c = (Collider2D)item;
            if (Queryable(c) && OnLayer(c, layerMask) && c.Bounds.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>
    /// A ray cast; with a zero direction it is a point pick on every layer, trigger or not. The last
    /// created collider wins, so what was made later (and drawn on top) is picked first.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction != Vector2.Zero)
        {
            var dir = Vector2.Normalize(direction);
            var step = 0.05f;
            for (var t = 0f; t <= Math.Min(distance, 1000f); t += step)
            {
                var hit = Raycast(origin + dir * t, Vector2.Zero, 0, layerMask);
                if (hit.HasCollider) return hit;
            }
            return default;
        }
        var all = _runtime.ComponentsOf<Collider2D>();
        if (_index.Usable)
        {
            var candidates = _index.Candidates(origin, layerMask);
            for (var k = candidates.Length - 1; k >= 0; k--)
            {
                var i = candidates[k];
                var c = (Collider2D)all[i];
                if (Queryable(c) && OnLayer(c, layerMask) && _index.BoundsOf(i).Contains(origin)) return new RaycastHit2D(c, origin);
            }
            return default;
        }
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var c = (Collider2D)all[i];
            if (Queryable(c) && OnLayer(c, layerMask) && c.Bounds.Contains(origin))
                return new RaycastHit2D(c, origin);
        }
        return default;
    }

    internal void Step(float dt)
    {
        var bodies = _runtime.ListOf<Rigidbody2D>();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = Unsafe.As<Rigidbody2D>(bodies[i]); // the list of the type holds nothing else
            if (b.IsActiveAndEnabled) b.Integrate(Gravity, dt);
        }
    }
}
