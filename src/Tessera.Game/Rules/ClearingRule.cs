using Tessera.Game.Platform;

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

    /// <summary>
    /// Fills <paramref name="steps"/> with the pass's lines in order and returns their count. Every
    /// line full on the board as given is emptied once: going up the rows and columns together, a full
    /// row first takes the full columns that cross it, and a full column the full rows.
    /// </summary>
    public static int Plan(ulong taken, int n, Span<ClearStep> steps)
    {
        if (n <= 0 || n > 8) return 0;
        uint fullRows = 0, fullColumns = 0;
        for (var k = 0; k < n; k++)
        {
            if ((taken & RowBits(n, k)) == RowBits(n, k)) fullRows |= 1u << k;
            if ((taken & ColumnBits(n, k)) == ColumnBits(n, k)) fullColumns |= 1u << k;
        }
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if ((fullRows & (1u << i)) != 0)
            {
                for (var j = 0; j < n; j++)
                {
                    if ((fullColumns & (1u << j)) == 0) continue;
                    fullColumns &= ~(1u << j);
                    steps[count++] = new ClearStep(GameLogic.LineDirection.horizontal, j, Crossing: true);
                }
                fullRows &= ~(1u << i);
                steps[count++] = new ClearStep(GameLogic.LineDirection.vertical, i, Crossing: false);
            }
            if ((fullColumns & (1u << i)) != 0)
            {
                for (var j = 0; j < n; j++)
                {
                    if ((fullRows & (1u << j)) == 0) continue;
                    fullRows &= ~(1u << j);
                    steps[count++] = new ClearStep(GameLogic.LineDirection.vertical, j, Crossing: true);
                }
                fullColumns &= ~(1u << i);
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
}
