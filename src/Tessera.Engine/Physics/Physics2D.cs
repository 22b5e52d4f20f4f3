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

    /// <summary>The body this collider belongs to: one on its object or an ancestor.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<Rigidbody2D>() is { } body) return body;
            return null;
        }
    }

    public bool OverlapPoint(Vector2 p) => Bounds.Contains(p);
}

/// <summary>A box of <see cref="Size"/> (at scale 1) centred at the object plus <see cref="Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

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

    internal Physics2D(GameRuntime runtime) => _runtime = runtime;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    // In creation order; a query looks at every collider, which at the board's few hundred costs
    // less than keeping an index of them up to date.
    private bool Hits(Collider2D c, Vector2 point, int layerMask) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && !c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && c.Bounds.Contains(point);

    /// <summary>Colliders containing the point on layers of the mask, into <paramref name="results"/>; returns the count. Allocates nothing.</summary>
    public int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        var count = 0;
        var all = _runtime.ListOf<Collider2D>();
        for (var i = 0; i < all.Count && count < results.Length; i++)
        {
            var c = Unsafe.As<Collider2D>(all[i]); // the list of the type holds nothing else
            if (Hits(c, point, layerMask)) results[count++] = c;
        }
        return count;
    }

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        var all = _runtime.ListOf<Collider2D>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = Unsafe.As<Collider2D>(all[i]);
            if (Hits(c, point, layerMask)) found.Add(c);
        }
        return found.ToArray();
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var all = _runtime.ListOf<Collider2D>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = Unsafe.As<Collider2D>(all[i]);
            if (Hits(c, point, layerMask)) return c;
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
        var all = _runtime.ListOf<Collider2D>();
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var c = Unsafe.As<Collider2D>(all[i]);
            if (Hits(c, origin, layerMask)) return new RaycastHit2D(c, origin);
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
