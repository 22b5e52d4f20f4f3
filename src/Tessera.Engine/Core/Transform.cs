using System.Numerics;

namespace Tessera.Engine;

/// <summary>Position and scale in a parent chain; no rotation. Children are ordered.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>World position: the parent's world position plus the local position scaled by the parent's world scale.</summary>
    public Vector3 Position
    {
        // One walk up the chain for the parent's position and scale; the same sums as LossyScale's, in the same order.
        get
        {
            if (Parent is null) return _localPosition;
            Parent.GetWorld(out var position, out var scale);
            return position + scale * _localPosition;
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            var s = Parent.LossyScale;
            LocalPosition = SafeDivide(value - Parent.Position, s);
        }
    }

    /// <summary>World position and scale in one walk up the chain.</summary>
    public void GetWorld(out Vector3 position, out Vector3 scale)
    {
        if (Parent is null) { position = _localPosition; scale = _localScale; return; }
        Parent.GetWorld(out var pp, out var ps);
        position = pp + ps * _localPosition;
        scale = ps * _localScale;
    }

    /// <summary>World scale: the product of the scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? Owner.Runtime.RootIndexOf(Owner);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Re-parents, appending as the last child; keeps the world position and scale when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPos = Position;
        var worldScale = LossyScale;
        var wasRoot = Parent is null;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Owner.Runtime.OnParentChanged(Owner, wasRoot, parent is null);

        if (keepWorldPosition)
        {
            Position = worldPos;
            LocalScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        _children.Remove(child);
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
