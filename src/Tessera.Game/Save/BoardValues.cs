using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Save;

/// <summary>
/// The saved board record of an unfinished game. Field order is also the order of the stored text.
/// A new record has no arrays and no bomb values; the builder fills all of them in,
/// except that a cleared record has no <see cref="gameBoardTiles"/>.
/// </summary>
public class BoardValues
{
    /// <summary>Occupied tiles in scan order; null in a cleared record.</summary>
    public Point[]? gameBoardTiles;

    /// <summary>Colour of the cell on each occupied tile; all zero for a bomb.</summary>
    public Color[]? blockColor;

    /// <summary>Whether each occupied tile holds a bomb.</summary>
    public bool[]? isBomb;

    public int currentScore;

    public BombValues? bombValues;

    /// <summary>
    /// Survival's placements since the last bomb, so the next one comes when it would have; null in a
    /// cleared or Classic record and in records stored before it was kept (the count then starts at 0).
    /// </summary>
    public int? turnNumber;
}

/// <summary>Counters of the bombs on the board, in scan order; bombs only.</summary>
public class BombValues
{
    public List<int>? bombTurns;
}
