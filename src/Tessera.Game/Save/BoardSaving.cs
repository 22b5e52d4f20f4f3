using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Platform;

namespace Tessera.Game.Save;

/// <summary>What the first child of a tile is: a cell with its sprite colour, or a bomb with its counter.</summary>
public readonly record struct TileOccupant(bool isBomb, Color color, int turnNumbers)
{
    public static TileOccupant Cell(Color color) => new(false, color, 0);
    public static TileOccupant Bomb(int turnNumbers) => new(true, default, turnNumbers);
}

/// <summary>The board as the record sees it; the game scene adapts its tile array to this.</summary>
public interface IBoardTiles
{
    int GetGridSize();

    /// <summary>The first child of tile [x, y], or null when the tile has no children.</summary>
    TileOccupant? GetOccupant(int x, int y);
}

/// <summary>The running score, read into the record and reset when a cleared record is built.</summary>
public interface IRunningScore
{
    int GetScore();
    void SetScore(int score);
}

/// <summary>One object to re-create from a record, with the indexes the record gave it.</summary>
public readonly record struct SavedOccupant(Point point, bool isBomb, int bombIndex, int colorIndex, Color color, int turnNumbers);

/// <summary>
/// What a record puts back on the board. A cleared record restores nothing and leaves the score alone.
/// When an entry cannot be used, <see cref="Occupants"/> holds the entries before it and
/// <see cref="Error"/> says why; the score is then not restored either.
/// </summary>
public sealed record RestorePlan(bool IsCleared, IReadOnlyList<SavedOccupant> Occupants, string? Error)
{
    public bool RestoresScore => !IsCleared && Error is null;
}

/// <summary>Building a saved board record from the board, and reading one back into cells and bombs.</summary>
public static class BoardSaving
{
    /// <summary>
    /// Bounds of a restored score and bomb counter. A game never comes near them; past them a damaged
    /// record would wrap the score negative within a few moves, or end the game at the first move.
    /// </summary>
    public const int MaxScore = 999_999_999;
    public const int MaxBombTurns = 999;

    /// <summary>Number of occupied tiles now.</summary>
    public static int GetGameBoardFilledTilesSize(IBoardTiles board)
    {
        var count = 0;
        for (var x = 0; x < board.GetGridSize(); x++)
            for (var y = 0; y < board.GetGridSize(); y++)
                if (board.GetOccupant(x, y) is not null)
                    count++;
        return count;
    }

    /// <summary>
    /// The record of the board now, in scan order (columns from the left, each from the bottom up);
    /// with <paramref name="isClear"/>, a cleared record, and the running score is reset to 0.
    /// </summary>
    public static BoardValues UpdateStatus(IBoardTiles board, bool isClear, IRunningScore score)
    {
        var record = new BoardValues { bombValues = new BombValues { bombTurns = [] } };
        var n = GetGameBoardFilledTilesSize(board);
        record.isBomb = new bool[n];
        record.gameBoardTiles = new Point[n];
        record.blockColor = new Color[n];

        if (isClear)
        {
            record.gameBoardTiles = null;
            score.SetScore(0);
        }
        else
        {
            var a = 0;
            var size = board.GetGridSize();
            for (var x = 0; x < size; x++)
            {
                for (var y = 0; y < size; y++)
                {
                    if (board.GetOccupant(x, y) is not { } occupant)
                        continue;
                    record.gameBoardTiles[a] = new Point(x, y);
                    if (occupant.isBomb)
                    {
                        record.isBomb[a] = true;
                        record.bombValues.bombTurns.Add(occupant.turnNumbers);
                    }
                    else
                    {
                        record.blockColor[a] = occupant.color;
                    }
                    a++;
                }
            }
        }

        record.currentScore = score.GetScore();
        return record;
    }

    /// <summary>
    /// The cells and bombs a record puts back, in record order. Stops at the first entry whose
    /// arrays disagree, whose tile lies off the board or repeats an earlier tile, or whose bomb counter
    /// is out of range; a score out of range keeps the entries but is not restored.
    /// </summary>
    public static RestorePlan ToRestorePlan(BoardValues record, int gridSize)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.gameBoardTiles is not { } tiles)
            return new RestorePlan(true, [], null);

        var occupants = new List<SavedOccupant>(tiles.Length);
        var used = new HashSet<(int, int)>();
        var turns = record.bombValues?.bombTurns;
        var bombIndex = 0;
        for (var k = 0; k < tiles.Length; k++)
        {
            var p = tiles[k];
            string? error = null;
            if (p.x < 0 || p.x >= gridSize || p.y < 0 || p.y >= gridSize)
                error = $"tile {p} of entry {k} lies outside the {gridSize}x{gridSize} board";
            else if (!used.Add((p.x, p.y)))
                error = $"tile {p} of entry {k} is already taken by an earlier entry";
            else if (record.isBomb is null || k >= record.isBomb.Length)
                error = $"entry {k} has no bomb flag";
            else if (record.isBomb[k] && (turns is null || bombIndex >= turns.Count))
                error = $"bomb {bombIndex} of entry {k} has no counter";
            else if (record.isBomb[k] && turns![bombIndex] is < 1 or > MaxBombTurns)
                error = $"bomb {bombIndex} of entry {k} has the counter {turns[bombIndex]}, outside 1 to {MaxBombTurns}";
            else if (!record.isBomb[k] && (record.blockColor is null || k >= record.blockColor.Length))
                error = $"cell of entry {k} has no colour";

            if (error is not null)
                return new RestorePlan(false, occupants, error);

            if (record.isBomb![k])
            {
                occupants.Add(new SavedOccupant(p, true, bombIndex, k, default, turns![bombIndex]));
                bombIndex++;
            }
            else
            {
                occupants.Add(new SavedOccupant(p, false, bombIndex, k, record.blockColor![k], 0));
            }
        }
        if (record.currentScore is < 0 or > MaxScore)
            return new RestorePlan(false, occupants, $"the score {record.currentScore} lies outside 0 to {MaxScore}");
        return new RestorePlan(false, occupants, null);
    }
}

/// <summary>A board held as plain data: a grid of occupants, for building records without a scene.</summary>
public sealed class BoardSnapshot : IBoardTiles
{
    private readonly TileOccupant?[,] tiles;

    public BoardSnapshot(int gridSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(gridSize);
        tiles = new TileOccupant?[gridSize, gridSize];
    }

    /// <summary>A board with these cells and bombs; two occupants on one tile is a caller error.</summary>
    public static BoardSnapshot From(int gridSize, IEnumerable<(Point point, Color color)> cells, IEnumerable<(Point point, int turnNumbers)> bombs)
    {
        var board = new BoardSnapshot(gridSize);
        foreach (var (p, c) in cells) board.Place(p, TileOccupant.Cell(c));
        foreach (var (p, t) in bombs) board.Place(p, TileOccupant.Bomb(t));
        return board;
    }

    public void Place(Point point, TileOccupant occupant)
    {
        var size = GetGridSize();
        if (point.x < 0 || point.x >= size || point.y < 0 || point.y >= size)
            throw new ArgumentOutOfRangeException(nameof(point), $"{point} is off the {size}x{size} board");
        if (tiles[point.x, point.y] is not null)
            throw new ArgumentException($"tile {point} is already occupied", nameof(point));
        tiles[point.x, point.y] = occupant;
    }

    public int GetGridSize() => tiles.GetLength(0);

    public TileOccupant? GetOccupant(int x, int y) => tiles[x, y];
}
