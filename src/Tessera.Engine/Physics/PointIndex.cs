using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The broad phase of the point queries: every collider's box, worked out once and binned on a
/// uniform grid, rebuilt only when something that moves a box changed (any transform, a box's size
/// or offset, a collider added or removed). Each cell lists its colliders in creation order, so a
/// query answers exactly what a scan of all colliders would, in the same order.
/// </summary>
internal sealed class PointIndex
{
    private readonly GameRuntime _runtime;
    private long _builtAt = -1;
    private IReadOnlyList<Component>? _builtFrom;
    private int _builtCount;
    private Bounds2D[] _bounds = [];
    private int[] _cellStart = [];
    private int[] _items = [];
    private int _columns, _rows;
    private Vector2 _min;
    private float _cell = 1f;
    private bool _usable;
    private long _frame = -1;
    private int _buildsThisFrame;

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

    /// <summary>The colliders (by index in the runtime's list, ascending) whose boxes may hold the point.</summary>
    public ReadOnlySpan<int> Candidates(Vector2 p)
    {
        if (_columns == 0) return [];
        if (p.X < _min.X || p.Y < _min.Y) return [];
        var cx = Column(p.X);
        var cy = Row(p.Y);
        if (cx >= _columns || cy >= _rows) return [];
        var cell = cy * _columns + cx;
        return _items.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]);
    }

    private int Column(float x) => Math.Min((int)((x - _min.X) / _cell), _columns);
    private int Row(float y) => Math.Min((int)((y - _min.Y) / _cell), _rows);

    private void Refresh()
    {
        var all = _runtime.ComponentsOf<Collider2D>();
        if (_builtAt == _runtime.GeometryVersion && ReferenceEquals(all, _builtFrom) && all.Count == _builtCount) return;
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
        if (n == 0) return;
        if (_bounds.Length < n) _bounds = new Bounds2D[Math.Max(n, _bounds.Length * 2)];
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var size = 0f;
        var finite = 0;
        for (var i = 0; i < n; i++)
        {
            var c = (Collider2D)all[i];
            if (c is not BoxCollider2D) { _usable = false; return; }
            var b = _bounds[i] = c.Bounds;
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
        // Cells about the size of a typical box, at most 64 a side.
        var span = max - min;
        _cell = MathF.Max(MathF.Max(size / finite, MathF.Max(span.X, span.Y) / 64f), 1e-3f);
        _min = min;
        _columns = Math.Max(1, (int)(span.X / _cell) + 1);
        _rows = Math.Max(1, (int)(span.Y / _cell) + 1);
        var cells = _columns * _rows;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);

        // Count per cell, then offsets, then fill in ascending collider order.
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            var (x0, y0, x1, y1) = Cells(i);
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
            var (x0, y0, x1, y1) = Cells(i);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _items[fill[y * _columns + x]++] = i;
        }
    }

    private (int X0, int Y0, int X1, int Y1) Cells(int i)
    {
        var b = _bounds[i];
        return (Math.Min(Column(b.Min.X), _columns - 1), Math.Min(Row(b.Min.Y), _rows - 1),
                Math.Min(Column(b.Max.X), _columns - 1), Math.Min(Row(b.Max.Y), _rows - 1));
    }
}
