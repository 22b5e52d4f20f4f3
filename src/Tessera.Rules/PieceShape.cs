namespace Tessera.Rules;

/// <summary>
/// A piece's shape: its cells on a whole-unit grid ((0, 0) at the bottom left of its box), its origin
/// (always one of its cells, since the fit test also asks for the tile under the origin to be empty
/// and a drop needs only the cells' tiles) and the cells as offsets from the origin, in cell order.
/// </summary>
public sealed class PieceShape
{
    public PieceShape(string name, IReadOnlyList<Cell> cells)
    {
        if (cells.Count == 0) throw new ArgumentException("A piece has at least one cell.", nameof(cells));
        Name = name;
        Cells = [.. cells];
        Origin = OriginOf(Cells);
        Offsets = [.. Cells.Select(c => new Cell(c.X - Origin.X, c.Y - Origin.Y))];
        MinDx = Offsets.Min(c => c.X);
        MaxDx = Offsets.Max(c => c.X);
        MinDy = Offsets.Min(c => c.Y);
        MaxDy = Offsets.Max(c => c.Y);
        RowMasks = new uint[MaxDy - MinDy + 1];
        foreach (var c in Offsets) RowMasks[c.Y - MinDy] |= 1u << (c.X - MinDx);
    }

    public string Name { get; }
    public Cell[] Cells { get; }
    public Cell Origin { get; }
    /// <summary>Each cell's offset from the origin, in cell order.</summary>
    public Cell[] Offsets { get; }
    public int CellCount => Offsets.Length;
    public int MinDx { get; }
    public int MaxDx { get; }
    public int MinDy { get; }
    public int MaxDy { get; }
    /// <summary>Per row of the shape from its lowest, the cells as bits from its leftmost column.</summary>
    public uint[] RowMasks { get; }

    /// <summary>The box-centre cell when the shape has one, else the cell nearest the box centre (the first such in cell order).</summary>
    private static Cell OriginOf(Cell[] cells)
    {
        int minX = cells.Min(c => c.X), minY = cells.Min(c => c.Y), maxX = cells.Max(c => c.X), maxY = cells.Max(c => c.Y);
        var centre = new Cell((minX + maxX) / 2, (minY + maxY) / 2);
        if (cells.Contains(centre)) return centre;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        return cells.MinBy(c => (c.X - cx) * (c.X - cx) + (c.Y - cy) * (c.Y - cy));
    }

    public override string ToString() => Name;
}

/// <summary>
/// The pieces that are dealt, in the order the dealer numbers them: one cell, straight lines of 2 to
/// 5 both ways, 2x2 and 3x3 squares, small and large corners in every orientation, and T, S and Z
/// shapes in theirs.
/// </summary>
public static class Pieces
{
    public static IReadOnlyList<PieceShape> Standard { get; } = Build();

    private static PieceShape[] Build()
    {
        var list = new List<PieceShape> { Shape("Dot", (0, 0)) };
        for (var n = 2; n <= 5; n++)
        {
            list.Add(new($"I{n}h", [.. Enumerable.Range(0, n).Select(i => new Cell(i, 0))]));
            list.Add(new($"I{n}v", [.. Enumerable.Range(0, n).Select(i => new Cell(0, i))]));
        }
        list.Add(Shape("O2", (0, 0), (1, 0), (0, 1), (1, 1)));
        list.Add(new("O3", [.. from x in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 3) select new Cell(x, y)]));
        // Corners: the arm ends point right and up from the corner, then the same turned a quarter each time.
        list.Add(Shape("L3a", (0, 0), (1, 0), (0, 1)));
        list.Add(Shape("L3b", (0, 0), (1, 0), (1, 1)));
        list.Add(Shape("L3c", (1, 0), (0, 1), (1, 1)));
        list.Add(Shape("L3d", (0, 0), (0, 1), (1, 1)));
        list.Add(Shape("L5a", (0, 0), (1, 0), (2, 0), (0, 1), (0, 2)));
        list.Add(Shape("L5b", (0, 0), (1, 0), (2, 0), (2, 1), (2, 2)));
        list.Add(Shape("L5c", (2, 0), (2, 1), (0, 2), (1, 2), (2, 2)));
        list.Add(Shape("L5d", (0, 0), (0, 1), (0, 2), (1, 2), (2, 2)));
        list.Add(Shape("T-up", (0, 0), (1, 0), (2, 0), (1, 1)));
        list.Add(Shape("T-down", (1, 0), (0, 1), (1, 1), (2, 1)));
        list.Add(Shape("T-left", (1, 0), (0, 1), (1, 1), (1, 2)));
        list.Add(Shape("T-right", (0, 0), (0, 1), (1, 1), (0, 2)));
        list.Add(Shape("S-h", (0, 0), (1, 0), (1, 1), (2, 1)));
        list.Add(Shape("S-v", (1, 0), (1, 1), (0, 1), (0, 2)));
        list.Add(Shape("Z-h", (1, 0), (2, 0), (0, 1), (1, 1)));
        list.Add(Shape("Z-v", (0, 0), (0, 1), (1, 1), (1, 2)));
        return [.. list];
    }

    private static PieceShape Shape(string name, params (int X, int Y)[] cells) => new(name, [.. cells.Select(c => new Cell(c.X, c.Y))]);
}
