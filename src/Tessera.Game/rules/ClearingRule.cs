namespace Tessera.Game.Rules;

/// <summary>One line emptied by a clearing pass; a crossing line is one found full while emptying another.</summary>
public readonly record struct ClearStep(GameLogic.LineDirection Direction, int Index, bool Crossing);

/// <summary>
/// Which lines a clearing pass empties, and in what order, decided on a bit board (bit x + y * n set
/// for a taken tile). The pass itself and the drop preview both ask this, so the preview always shows
/// what the drop will really clear.
/// </summary>
public static class ClearingRule
{
    /// <summary>The most steps a pass can have: every row and every column once.</summary>
    public const int MaxSteps = 2 * 8;

    /// <summary>Fills <paramref name="steps"/> with the pass's lines in order and returns their count.</summary>
    public static int Plan(ulong taken, int n, Span<ClearStep> steps)
    {
        if (n <= 0 || n > 8) return 0;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (RowFull(taken, n, i))
            {
                for (var j = 0; j < n; j++)
                {
                    if (!ColumnFull(taken, n, j)) continue;
                    taken &= ~ColumnBits(n, j);
                    steps[count++] = new ClearStep(GameLogic.LineDirection.horizontal, j, Crossing: true);
                }
                taken &= ~RowBits(n, i);
                steps[count++] = new ClearStep(GameLogic.LineDirection.vertical, i, Crossing: false);
            }
            if (ColumnFull(taken, n, i))
            {
                for (var j = 0; j < n; j++)
                {
                    if (!RowFull(taken, n, j)) continue;
                    taken &= ~RowBits(n, j);
                    steps[count++] = new ClearStep(GameLogic.LineDirection.vertical, j, Crossing: true);
                }
                taken &= ~ColumnBits(n, i);
                steps[count++] = new ClearStep(GameLogic.LineDirection.horizontal, i, Crossing: false);
            }
        }
        return count;
    }

    public static ulong Bit(int n, int x, int y) => 1UL << (x + y * n);

    /// <summary>The tiles of row <paramref name="y"/>.</summary>
    public static ulong RowBits(int n, int y) => (n == 8 ? 0xFFUL : (1UL << n) - 1) << (y * n);

    /// <summary>The tiles of column <paramref name="x"/>.</summary>
    public static ulong ColumnBits(int n, int x)
    {
        var bits = 0UL;
        for (var y = 0; y < n; y++) bits |= Bit(n, x, y);
        return bits;
    }

    private static bool RowFull(ulong taken, int n, int y) => (taken & RowBits(n, y)) == RowBits(n, y);

    private static bool ColumnFull(ulong taken, int n, int x) => (taken & ColumnBits(n, x)) == ColumnBits(n, x);
}
