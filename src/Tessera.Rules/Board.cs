using System.Runtime.CompilerServices;

namespace Tessera.Rules;

/// <summary>A board coordinate: x the column from the left, y the row from the bottom.</summary>
public readonly record struct Cell(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>
/// Which tiles of a square board are taken (by a placed cell or a bomb), for any size up to
/// <see cref="MaxSize"/>: one bit mask per row, bit x for column x. A value of 32 bytes.
/// </summary>
public struct Board : IEquatable<Board>
{
    public const int MinSize = 1;
    public const int MaxSize = 16;

    [InlineArray(MaxSize)]
    private struct Rows
    {
        private ushort _row;
    }

    private Rows _rows;

    public Board(int size)
    {
        if (size < MinSize || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"A board has {MinSize} to {MaxSize} tiles a side.");
        Size = size;
    }

    public int Size { get; }

    /// <summary>The bits of a full row.</summary>
    public readonly uint FullRow => (1u << Size) - 1;

    public readonly bool Contains(int x, int y) => (uint)x < (uint)Size && (uint)y < (uint)Size;

    public readonly bool IsTaken(int x, int y) => (_rows[y] & (1 << x)) != 0;

    public void Take(int x, int y) => _rows[y] = (ushort)(_rows[y] | (1 << x));

    public void Free(int x, int y) => _rows[y] = (ushort)(_rows[y] & ~(1 << x));

    /// <summary>The row's mask: bit x set for a taken tile in column x.</summary>
    public readonly uint Row(int y) => _rows[y];

    public void SetRow(int y, uint bits) => _rows[y] = (ushort)(bits & FullRow);

    public readonly int TakenCount
    {
        get
        {
            var count = 0;
            for (var y = 0; y < Size; y++) count += System.Numerics.BitOperations.PopCount(_rows[y]);
            return count;
        }
    }

    /// <summary>Bit k set when row k is full.</summary>
    public readonly uint FullRows()
    {
        uint full = 0, all = FullRow;
        for (var y = 0; y < Size; y++)
            if (_rows[y] == all) full |= 1u << y;
        return full;
    }

    /// <summary>Bit k set when column k is full.</summary>
    public readonly uint FullColumns()
    {
        var full = FullRow;
        for (var y = 0; y < Size; y++) full &= _rows[y];
        return full;
    }

    /// <summary>Whether the shape lies on the board with its origin on (x, y) and every cell on a free tile.</summary>
    public readonly bool Fits(PieceShape shape, int x, int y)
    {
        var left = x + shape.MinDx;
        var bottom = y + shape.MinDy;
        if (left < 0 || bottom < 0 || x + shape.MaxDx >= Size || y + shape.MaxDy >= Size) return false;
        var masks = shape.RowMasks;
        for (var r = 0; r < masks.Length; r++)
            if ((_rows[bottom + r] & (masks[r] << left)) != 0) return false;
        return true;
    }

    /// <summary>Whether the shape fits anywhere on the board.</summary>
    public readonly bool FitsAnywhere(PieceShape shape)
    {
        var masks = shape.RowMasks;
        var width = shape.MaxDx - shape.MinDx + 1;
        for (var bottom = 0; bottom + masks.Length <= Size; bottom++)
        {
            for (var left = 0; left + width <= Size; left++)
            {
                var free = true;
                for (var r = 0; r < masks.Length && free; r++) free = (_rows[bottom + r] & (masks[r] << left)) == 0;
                if (free) return true;
            }
        }
        return false;
    }

    public readonly bool Equals(Board other)
    {
        if (Size != other.Size) return false;
        for (var y = 0; y < Size; y++)
            if (_rows[y] != other._rows[y]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Board b && Equals(b);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Size);
        for (var y = 0; y < Size; y++) h.Add(_rows[y]);
        return h.ToHashCode();
    }

    public static bool operator ==(Board a, Board b) => a.Equals(b);
    public static bool operator !=(Board a, Board b) => !a.Equals(b);

    /// <summary>Rows from the top, "#" taken and "." free: how a failing test shows a board.</summary>
    public override readonly string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (var y = Size - 1; y >= 0; y--)
        {
            for (var x = 0; x < Size; x++) sb.Append(IsTaken(x, y) ? '#' : '.');
            if (y > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}
