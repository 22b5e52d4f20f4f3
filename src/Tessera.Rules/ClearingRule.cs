namespace Tessera.Rules;

/// <summary>One line emptied by a clearing pass; a crossing line is one found full while emptying another.</summary>
public readonly record struct ClearStep(bool IsRow, int Index, bool Crossing);

/// <summary>
/// Which lines a clearing pass empties, and in what order. The pass judges fullness as it begins:
/// every line full on the board as given is emptied once. Going up the rows and columns together, a
/// full row first takes the full columns that cross it, and a full column the full rows.
/// </summary>
public static class ClearingRule
{
    /// <summary>The most steps a pass can have: every row and every column once.</summary>
    public const int MaxSteps = 2 * Board.MaxSize;

    /// <summary>Fills <paramref name="steps"/> with the pass's lines in order and returns their count.</summary>
    public static int Plan(in Board board, Span<ClearStep> steps)
    {
        var n = board.Size;
        var fullRows = board.FullRows();
        var fullColumns = board.FullColumns();
        var count = 0;
        for (var i = 0; i < n && (fullRows | fullColumns) != 0; i++)
        {
            if ((fullRows & (1u << i)) != 0)
            {
                for (var j = 0; j < n; j++)
                {
                    if ((fullColumns & (1u << j)) == 0) continue;
                    fullColumns &= ~(1u << j);
                    steps[count++] = new ClearStep(IsRow: false, j, Crossing: true);
                }
                fullRows &= ~(1u << i);
                steps[count++] = new ClearStep(IsRow: true, i, Crossing: false);
            }
            if ((fullColumns & (1u << i)) != 0)
            {
                for (var j = 0; j < n; j++)
                {
                    if ((fullRows & (1u << j)) == 0) continue;
                    fullRows &= ~(1u << j);
                    steps[count++] = new ClearStep(IsRow: true, j, Crossing: true);
                }
                fullColumns &= ~(1u << i);
                steps[count++] = new ClearStep(IsRow: false, i, Crossing: false);
            }
        }
        return count;
    }

    /// <summary>The points each step adds: the running total after it, a line B and a crossing line 2 B (B = size x points per cell).</summary>
    public static int RunningTotal(int previous, ClearStep step, int lineValue) => previous + (step.Crossing ? 2 * lineValue : lineValue);

    /// <summary>Frees the tiles of the step's line.</summary>
    public static void Empty(ref Board board, ClearStep step)
    {
        if (step.IsRow) board.SetRow(step.Index, 0);
        else
            for (var y = 0; y < board.Size; y++) board.Free(step.Index, y);
    }

    /// <summary>The tile over which the step's points text stands: the middle tile of its line (index size / 2).</summary>
    public static Cell TextTile(int size, ClearStep step) => step.IsRow ? new Cell(size / 2, step.Index) : new Cell(step.Index, size / 2);
}
