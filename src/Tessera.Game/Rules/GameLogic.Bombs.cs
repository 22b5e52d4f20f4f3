using System.Collections;
using Tessera.Engine;

namespace Tessera.Game.Rules;

/// <summary>
/// Survival bombs on the rules component: a bomb lands on a random empty tile every few placements
/// and every bomb counts down one turn per placed piece.
/// </summary>
public sealed partial class GameLogic
{
    // Reused by the per-frame placement, which retries every frame while the board is full.
    private readonly List<SceneObject> _emptyTiles = new();

    private SetupStartingPointsBlocks? dealer;

    private void StartBombs()
    {
        dealer = FindObjectOfType<SetupStartingPointsBlocks>();
        if (isSurvivalMode) StartRoutine(LookForBombs());
    }

    private void UpdateBombs()
    {
        if (isSurvivalMode) PlaceBomb();
    }

    // Bombs this game has placed; with the turn number it names the moment the threshold is drawn for.
    private int _bombsPlaced;

    // The threshold is drawn anew every frame, so a bomb comes within a few frames of the
    // (A-1)-th placement since the last one. The numbers come from a stream that starts afresh at each
    // moment of the game, so the same moves bring the bomb at the same turn at any frame rate.
    private void PlaceBomb()
    {
        // The record counts the frames that draw, up to the end of the game: the replay draws the same.
        if (dealer is { isGameOver: true }) return;
        if (record is not null) record.FramesSinceMove++;
        var threshold = streams.DrawThreshold(_bombsPlaced, turnNumber, amountOfTurnsBetweenNextBomb - 1, amountOfTurnsBetweenNextBomb + 1);
        if (turnNumber < threshold || bomb is null) return;
        if (ChooseRandomTile() is not { } tile) return;
        turnNumber = 0;
        _bombsPlaced++;
        var created = Runtime.Instantiate(bomb, tile.Transform.Position, tile.Transform);
        // The occupant is the tile's first child; a cell or bomb still leaving a cleared tile must not shadow it.
        created.Transform.SetSiblingIndex(0);
        tile.Tag = filleTileTag;
        bombsOnBoard.Add(created);
        // The bomb may take the last spot a waiting piece fitted; without a re-test the game would
        // neither go on nor end.
        dealer?.CheckIfSetupFitsAndDisplayBlocks();
    }

    /// <summary>
    /// Placements left before the next bomb lands: it comes once the turn count reaches one less than
    /// <see cref="amountOfTurnsBetweenNextBomb"/> (the threshold drawn each frame is that or one more,
    /// and the lower one comes up within a few frames).
    /// </summary>
    public int MovesUntilNextBomb => Math.Max(0, amountOfTurnsBetweenNextBomb - 1 - turnNumber);

    /// <summary>A random empty tile, or null when the board has none.</summary>
    public SceneObject? ChooseRandomTile()
    {
        _emptyTiles.Clear();
        var n = Math.Min(gridSize, gameBoardTiles.GetLength(0));
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                if (gameBoardTiles[x, y].CompareTag(tileTag)) _emptyTiles.Add(gameBoardTiles[x, y]);
        return _emptyTiles.Count == 0 ? null : _emptyTiles[streams.BombTiles.Range(0, _emptyTiles.Count)];
    }

    /// <summary>Counts every bomb on the board down by one turn; Classic has none.</summary>
    public void DecreaseBombsCounter()
    {
        for (var i = 0; i < bombsOnBoard.Count; i++)
        {
            if (!SceneObject.Alive(bombsOnBoard[i]) || bombsOnBoard[i].GetComponent<Bomb>() is not { } b) continue;
            b.turnNumbers -= 1;
            b.ShowCounter();
        }
    }

    /// <summary>Registers the bombs a restored game put on the board, once it has put them there.</summary>
    public IEnumerator LookForBombs()
    {
        yield return WaitForPhysicsStep.Instance;
        var n = Math.Min(gridSize, gameBoardTiles.GetLength(0));
        for (var x = 0; x < n; x++)
        {
            for (var y = 0; y < n; y++)
            {
                var tile = gameBoardTiles[x, y].Transform;
                if (tile.ChildCount == 0) continue;
                var occupant = tile.GetChild(0).Owner;
                // A bomb dropped in the first frames is listed already and must not count down twice.
                if (occupant.GetComponent<Bomb>() is not null && !bombsOnBoard.Contains(occupant)) bombsOnBoard.Add(occupant);
            }
        }
    }
}
