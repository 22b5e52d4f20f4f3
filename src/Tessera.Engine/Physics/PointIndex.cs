using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>
/// The broad phase of the point queries: every collider's box, worked out once and binned on a
/// uniform grid, rebuilt when a box's size or offset changed or a collider was added or removed.
/// A moved transform only refreshes the boxes under it; a box that left its cells becomes a stray,
/// looked at by every query, until there are too many of them and the grid is built again. Each
/// cell lists its colliders in creation order and the strays merge in by it, so a query answers
/// exactly what a scan of all colliders would, in the same order.
/// </summary>
internal sealed class PointIndex
{
    private readonly GameRuntime _runtime;
    private long _builtAt = -1;
    private IReadOnlyList<Component>? _builtFrom;
    private int _builtCount;
    private Bounds2D[] _bounds = [];
    // Each slot's collider, and its box's edges with its layer bit, so a query tests a slot without touching the collider.
    private Collider2D[] _colliders = [];
    private Box[] _boxes = [];

    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
        public int LayerBit;
    }

    // The edges as Bounds2D.Contains works them out, so the answers agree to the last bit.
    private void SetBounds(int slot, Bounds2D b)
    {
        _bounds[slot] = b;
        ref var box = ref _boxes[slot];
        box.MinX = b.Center.X - b.Extents.X;
        box.MaxX = b.Center.X + b.Extents.X;
        box.MinY = b.Center.Y - b.Extents.Y;
        box.MaxY = b.Center.Y + b.Extents.Y;
    }
    private int[] _cellStart = [];
    private int[] _items = [];
    private int _columns, _rows;
    private Vector2 _min;
    private float _cell = 1f, _perCell = 1f;
    private bool _usable;
    private long _frame = -1;
    private int _buildsThisFrame;
    private (int X0, int Y0, int X1, int Y1)[] _home = [];
    private bool[] _isStray = [];
    private int[] _strays = new int[MaxStrays];
    private int _strayCount;
    private int _strayLayers;
    private int[] _merged = [];
    private readonly Stack<Transform> _walk = new();
    // Boxes that changed, counted on their layer; a move not looked at box by box counts on every layer.
    private readonly long[] _layerMoves = new long[32];
    private long _allMoves;

    /// <summary>Past this many boxes out of their cells the grid is built again.</summary>
    public const int MaxStrays = 16;

    /// <summary>Past this many builds in one frame (boxes moving between queries), the rest of the frame scans instead.</summary>
    public const int BuildsPerFrame = 2;

    public PointIndex(GameRuntime runtime) => _runtime = runtime;

    /// <summary>False when some collider's box does not follow from its transform alone; then callers scan.</summary>
    public bool Usable
    {
        get
        {
            Refresh();
            return _usable;
        }
    }

    public Bounds2D BoundsOf(int index) => _bounds[index];

    public Collider2D ColliderAt(int index) => _colliders[index];

    /// <summary>Whether the slot's box, on a layer of the mask, holds the point; one branch, as the outcome is hard to foresee.</summary>
    public bool Holds(int index, Vector2 p, int layerMask)
    {
        ref readonly var b = ref _boxes[index];
        return ((b.LayerBit & layerMask) != 0) & (p.X >= b.MinX) & (p.X <= b.MaxX) & (p.Y >= b.MinY) & (p.Y <= b.MaxY);
    }

    /// <summary>Grows whenever a box on a layer of the mask may have moved; the moves so far are looked at first.</summary>
    public long MovesOn(int layerMask)
    {
        Refresh();
        var sum = _allMoves;
        for (var bits = (uint)layerMask; bits != 0; bits &= bits - 1)
            sum += _layerMoves[System.Numerics.BitOperations.TrailingZeroCount(bits)];
        return sum;
    }


    /// <summary>The colliders (by index in the runtime's list, ascending) whose boxes may hold the point, of those on the mask's layers.</summary>
    public ReadOnlySpan<int> Candidates(Vector2 p, int layerMask)
    {
        var inCell = InCell(p);
        // No stray on the mask's layers: none of them can be an answer, and the merge is not needed.
        if (_strayCount == 0 || (_strayLayers & layerMask) == 0) return inCell;
        var strays = _strays.AsSpan(0, _strayCount);
        if (inCell.IsEmpty) return strays;
        // Both ascending: merge, each collider once.
        int a = 0, b = 0, n = 0;
        while (a < inCell.Length || b < strays.Length)
        {
            int next;
            if (b == strays.Length || (a < inCell.Length && inCell[a] < strays[b])) next = inCell[a++];
            else if (a == inCell.Length || strays[b] < inCell[a]) next = strays[b++];
            else { next = inCell[a++]; b++; }
            _merged[n++] = next;
        }
        return _merged.AsSpan(0, n);
    }

    /// <summary>
    /// For a query at <paramref name="p"/> that found <paramref name="hit"/> alone: a box around the point,
    /// inside the hit's box and clear of every other box on the mask listed in the cells the hit's box
    /// covers (where any point of it looks), in which a query finds the hit alone again. False when
    /// another box holds the point too, or the hit is out of its cells.
    /// </summary>
    public bool AloneIn(Vector2 p, int layerMask, long version, Collider2D hit, out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = maxX = maxY = 0;
        var slot = hit.IndexSlot;
        if (slot < 0 || slot >= _colliders.Length || !ReferenceEquals(_colliders[slot], hit) || _isStray[slot]) return false;
        // A box found for this slot under the same version and mask holds for any point inside it: the
        // cells of a dragged piece enter the tiles their neighbours just left.
        ref var kept = ref _alone[slot];
        if (kept.Version == version && kept.LayerMask == layerMask && p.X >= kept.MinX && p.X <= kept.MaxX && p.Y >= kept.MinY && p.Y <= kept.MaxY)
        {
            (minX, minY, maxX, maxY) = (kept.MinX, kept.MinY, kept.MaxX, kept.MaxY);
            return true;
        }
        if (!FindAlone(p, layerMask, slot, out minX, out minY, out maxX, out maxY)) return false;
        kept = new AloneBox { Version = version, LayerMask = layerMask, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        return true;
    }

    private struct AloneBox
    {
        public long Version;
        public int LayerMask;
        public float MinX, MinY, MaxX, MaxY;
    }

    // Per slot, the last box AloneIn found; a build forgets them all.
    private AloneBox[] _alone = [];

    private bool FindAlone(Vector2 p, int layerMask, int slot, out float minX, out float minY, out float maxX, out float maxY)
    {
        ref readonly var a = ref _boxes[slot];
        (minX, minY, maxX, maxY) = (a.MinX, a.MinY, a.MaxX, a.MaxY);
        var (x0, y0, x1, y1) = _home[slot];
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * _columns + x;
                if (!CutAround(p, layerMask, slot, _items.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]), ref minX, ref minY, ref maxX, ref maxY)) return false;
            }
        return (_strayLayers & layerMask) == 0 || CutAround(p, layerMask, slot, _strays.AsSpan(0, _strayCount), ref minX, ref minY, ref maxX, ref maxY);
    }

    private bool CutAround(Vector2 p, int layerMask, int slot, ReadOnlySpan<int> others, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        foreach (var i in others)
        {
            if (i == slot) continue;
            ref readonly var b = ref _boxes[i];
            if ((b.LayerBit & layerMask) == 0 || b.MaxX < minX || b.MinX > maxX || b.MaxY < minY || b.MinY > maxY) continue;
            var c = _colliders[i];
            if (c.Destroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            // Cut the box back to the near side of the other one, by one step of the float, keeping the point.
            if (p.X < b.MinX) maxX = MathF.Min(maxX, MathF.BitDecrement(b.MinX));
            else if (p.X > b.MaxX) minX = MathF.Max(minX, MathF.BitIncrement(b.MaxX));
            else if (p.Y < b.MinY) maxY = MathF.Min(maxY, MathF.BitDecrement(b.MinY));
            else if (p.Y > b.MaxY) minY = MathF.Max(minY, MathF.BitIncrement(b.MaxY));
            else return false;
        }
        return true;
    }

    private ReadOnlySpan<int> InCell(Vector2 p)
    {
        if (_columns == 0) return [];
        if (p.X < _min.X || p.Y < _min.Y) return [];
        var cx = Column(p.X);
        var cy = Row(p.Y);
        if (cx >= _columns || cy >= _rows) return [];
        var cell = cy * _columns + cx;
        return _items.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]);
    }

    // By the cell's inverse: the same monotonic map for listing a box and for a query, so they agree.
    private int Column(float x) => Math.Min((int)((x - _min.X) * _perCell), _columns);
    private int Row(float y) => Math.Min((int)((y - _min.Y) * _perCell), _rows);

    // Asked before every query and by every cell each frame: the usual answer, nothing to do, inline.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        // The colliders' list changes only with the version (a collider added, the destroyed dropped), so it need not be looked up.
        if (_builtAt == _runtime.GeometryVersion && _runtime.MovedTransforms.Count == 0 && !_runtime.MovedOverflow) return;
        RefreshNow();
    }

    private void RefreshNow()
    {
        var all = _runtime.ListOf<Collider2D>();
        var moved = _runtime.MovedTransforms;
        if (_builtAt == _runtime.GeometryVersion && ReferenceEquals(all, _builtFrom) && all.Count == _builtCount)
        {
            if (moved.Count == 0 && !_runtime.MovedOverflow) return;
            // Unusable, the queries scan and read the boxes themselves.
            if (!_usable || (!_runtime.MovedOverflow && TryRefreshMoved(all)))
            {
                if (!_usable) _allMoves++;
                _runtime.ForgetMoved();
                return;
            }
        }
        _allMoves++;
        _runtime.ForgetMoved();
        if (_frame != _runtime.Time.FrameCount)
        {
            _frame = _runtime.Time.FrameCount;
            _buildsThisFrame = 0;
        }
        if (++_buildsThisFrame > BuildsPerFrame)
        {
            // Leave the stamp stale, so the next frame builds again.
            _usable = false;
            _builtAt = -1;
            return;
        }
        _builtAt = _runtime.GeometryVersion;
        _builtFrom = all;
        _builtCount = all.Count;
        Build(all);
    }

    private void Build(IReadOnlyList<Component> all)
    {
        var n = all.Count;
        _usable = true;
        _columns = _rows = 0;
        for (var i = 0; i < _strayCount; i++) _isStray[_strays[i]] = false;
        _strayCount = 0;
        _strayLayers = 0;
        if (n == 0) return;
        if (_colliders.Length > n) Array.Clear(_colliders, n, _colliders.Length - n); // keeps no destroyed one alive
        if (_bounds.Length < n)
        {
            var size2 = Math.Max(n, _bounds.Length * 2);
            _bounds = new Bounds2D[size2];
            _colliders = new Collider2D[size2];
            _boxes = new Box[size2];
            _home = new (int, int, int, int)[size2];
            _isStray = new bool[size2];
            _alone = new AloneBox[size2];
            _merged = new int[size2 + MaxStrays];
        }
        Array.Fill(_alone, new AloneBox { Version = -1 }, 0, n);
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var size = 0f;
        var finite = 0;
        for (var i = 0; i < n; i++)
        {
            var c = (Collider2D)all[i];
            c.IndexSlot = i;
            if (c is not BoxCollider2D) { _usable = false; return; }
            _colliders[i] = c;
            _boxes[i].LayerBit = 1 << c.SceneObject.Layer;
            var b = c.Bounds;
            SetBounds(i, b);
            if (!float.IsFinite(b.Center.X) || !float.IsFinite(b.Center.Y) || !float.IsFinite(b.Extents.X) || !float.IsFinite(b.Extents.Y))
            {
                _usable = false;
                return;
            }
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
            size += MathF.Max(b.Extents.X, b.Extents.Y) * 2f;
            finite++;
        }
        // Cells about the size of a typical box, at most 64 a side: big enough that a dragged point
        // stays in one for a few frames, which its kept answer needs (a memo holds within one cell).
        var span = max - min;
        _cell = MathF.Max(MathF.Max(size / finite, MathF.Max(span.X, span.Y) / 64f), 1e-3f);
        _min = min;
        _perCell = 1f / _cell;
        // The last column and row hold the largest edge as Column and Row work it out.
        _columns = Math.Max(1, (int)(span.X * _perCell) + 1);
        _rows = Math.Max(1, (int)(span.Y * _perCell) + 1);
        var cells = _columns * _rows;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);

        // Count per cell, then offsets, then fill in ascending collider order.
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            var (x0, y0, x1, y1) = _home[i] = Cells(_bounds[i]);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _cellStart[y * _columns + x + 1]++;
            total += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (var c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_items.Length < total) _items = new int[Math.Max(total, _items.Length * 2)];
        Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
        _cellStart.AsSpan(0, cells).CopyTo(fill);
        for (var i = 0; i < n; i++)
        {
            var (x0, y0, x1, y1) = _home[i];
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _items[fill[y * _columns + x]++] = i;
        }
    }

    /// <summary>New boxes for the colliders under the moved transforms; false when the grid must be built again.</summary>
    private bool TryRefreshMoved(IReadOnlyList<Component> all)
    {
        foreach (var moved in _runtime.MovedTransforms)
        {
            if (moved.SubtreeColliders > 0) _walk.Push(moved);
            while (_walk.TryPop(out var t))
            {
                for (var i = 0; i < t.ChildCount; i++)
                    if (t.GetChild(i) is { SubtreeColliders: > 0 } child) _walk.Push(child);
                var components = t.Owner.ComponentList;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is not Collider2D c) continue;
                    if (!Refreshed(all, c)) { _walk.Clear(); return false; }
                }
            }
        }
        return true;
    }

    private bool Refreshed(IReadOnlyList<Component> all, Collider2D c)
    {
        var slot = c.IndexSlot;
        if (slot < 0 || slot >= all.Count || !ReferenceEquals(all[slot], c)) return false;
        var b = c.Bounds;
        if (!float.IsFinite(b.Center.X) || !float.IsFinite(b.Center.Y) || !float.IsFinite(b.Extents.X) || !float.IsFinite(b.Extents.Y)) return false;
        if (b == _bounds[slot]) return true;
        SetBounds(slot, b);
        _layerMoves[c.SceneObject.Layer]++;
        if (_isStray[slot]) return true;
        // Inside the grid as the queries compute it, and over the cells it is listed in.
        var home = b.Min.X >= _min.X && b.Min.Y >= _min.Y && Column(b.Max.X) < _columns && Row(b.Max.Y) < _rows && Cells(b) == _home[slot];
        if (home) return true;
        if (_strayCount == MaxStrays) return false;
        _isStray[slot] = true;
        _strayLayers |= _boxes[slot].LayerBit;
        var at = _strayCount++;
        while (at > 0 && _strays[at - 1] > slot) { _strays[at] = _strays[at - 1]; at--; }
        _strays[at] = slot;
        return true;
    }

    private (int X0, int Y0, int X1, int Y1) Cells(Bounds2D b)
    {
        return (Math.Min(Column(b.Min.X), _columns - 1), Math.Min(Row(b.Min.Y), _rows - 1),
                Math.Min(Column(b.Max.X), _columns - 1), Math.Min(Row(b.Max.Y), _rows - 1));
    }
}
