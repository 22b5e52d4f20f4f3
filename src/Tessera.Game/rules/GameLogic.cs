using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;

namespace Tessera.Game.Rules;

/// <summary>
/// The rules of the game scene: after each placed piece it empties the full rows and columns and
/// scores them with a running total, so the later lines of one clear score more. It also keeps the
/// turn counter and offers the restart.
/// </summary>
public sealed partial class GameLogic : Component
{
    public static readonly string tileTag = "Tile";
    public static readonly string filleTileTag = "Filled Tile";

    /// <summary>The tiles of a line: <see cref="vertical"/> walks a row, <see cref="horizontal"/> a column.</summary>
    public enum LineDirection
    {
        vertical = 0,
        horizontal = 1,
    }

    /// <summary>Burst shown on each cleared tile; carries a <see cref="PrepareBlockParticle"/>.</summary>
    public SceneObject? emptyLineParticle;
    /// <summary>The floating points text; carries an <see cref="AddPointsDisplay"/>.</summary>
    public Template? pointsAddText;
    /// <summary>True in Survival mode; read by the bombs, the high score and the score display.</summary>
    public static bool isSurvivalMode;
    public Template? bomb;
    public int amountOfTurnsBetweenNextBomb = 5;
    public int turnNumber;
    public readonly List<SceneObject> bombsOnBoard = new();
    public SceneObject[,] gameBoardTiles = new SceneObject[0, 0];
    private BoardSetUp? board;
    private GameSession? gameSession;
    private SoundManager? audio;
    public int gridSize;
    private int currentScore;

    /// <summary>Back to a fresh application's mode; for tests and benchmarks.</summary>
    public static void ResetStatics() => isSurvivalMode = false;

    protected override void Start()
    {
        gameSession = FindObjectOfType<GameSession>();
        audio = FindObjectOfType<SoundManager>();
        board = FindObjectOfType<BoardSetUp>();
        if (board is not null)
        {
            gridSize = board.gridSize;
            gameBoardTiles = board.boardTiles;
        }
        isSurvivalMode = ChosenSurvivalMode();
        StartBombs();
    }

    // Bombs: GameLogic.Bombs.cs.
    protected override void Update() => UpdateBombs();

    // The mode holder carries the menu's choice into this scene.
    private static bool ChosenSurvivalMode() => Save.Mode.isSurvivalMode;

    public int GetGridSize() => gridSize;

    public void IncreaseTurnNumber() => turnNumber++;

    /// <summary>Starts a new game by reloading the scene.</summary>
    public void RestartGame() => FindObjectOfType<LevelManager>()?.ReloadCurrentScene();

    // Which lines were full when the pass began, and which of them the pass has emptied; kept
    // between passes so a pass allocates nothing.
    private bool[] fullRows = [], fullColumns = [], emptiedRows = [], emptiedColumns = [];

    /// <summary>
    /// One clearing pass over the whole board. Lines are judged on the board as the pass found it, so
    /// a full row that loses a tile to a crossing column still clears; each line is emptied once.
    /// </summary>
    public void DestroyLine()
    {
        currentScore = 0;
        if (gridSize <= 0) return;
        var b = gridSize * (gameSession?.GetPointsPerBlock() ?? 0);
        TakeFullLines();
        for (var i = 0; i < gridSize; i++)
        {
            if (fullRows[i] && !emptiedRows[i])
            {
                for (var j = 0; j < gridSize; j++)
                {
                    if (!fullColumns[j] || emptiedColumns[j]) continue;
                    EmptyOnce(LineDirection.horizontal, j);
                    currentScore += 2 * b;
                    gameSession?.AddToScore(currentScore);
                }
                EmptyOnce(LineDirection.vertical, i);
                currentScore += b;
                gameSession?.AddToScore(currentScore);
                audio?.PlayEmptyLine();
                ShowPoints(gameBoardTiles[gridSize / 2, i]);
            }
            if (fullColumns[i] && !emptiedColumns[i])
            {
                for (var j = 0; j < gridSize; j++)
                {
                    if (!fullRows[j] || emptiedRows[j]) continue;
                    EmptyOnce(LineDirection.vertical, j);
                    currentScore += 2 * b;
                    gameSession?.AddToScore(currentScore);
                }
                EmptyOnce(LineDirection.horizontal, i);
                currentScore += b;
                gameSession?.AddToScore(currentScore);
                audio?.PlayEmptyLine();
                ShowPoints(gameBoardTiles[i, gridSize / 2]);
            }
        }
    }

    private void TakeFullLines()
    {
        if (fullRows.Length != gridSize)
        {
            fullRows = new bool[gridSize];
            fullColumns = new bool[gridSize];
            emptiedRows = new bool[gridSize];
            emptiedColumns = new bool[gridSize];
        }
        for (var k = 0; k < gridSize; k++)
        {
            fullRows[k] = CheckIfLineIsFull(LineDirection.vertical, new Point(0, k));
            fullColumns[k] = CheckIfLineIsFull(LineDirection.horizontal, new Point(k, 0));
            emptiedRows[k] = emptiedColumns[k] = false;
        }
    }

    private void EmptyOnce(LineDirection direction, int line)
    {
        if (direction == LineDirection.vertical)
        {
            emptiedRows[line] = true;
            EmptyLine(direction, new Point(0, line));
        }
        else
        {
            emptiedColumns[line] = true;
            EmptyLine(direction, new Point(line, 0));
        }
    }

    private void ShowPoints(SceneObject overTile)
    {
        if (pointsAddText is null) return;
        var text = Runtime.Instantiate(pointsAddText, overTile.Transform.Position);
        text.GetComponent<AddPointsDisplay>()?.SetText(currentScore.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>True when no tile of the line is empty; only the coordinate that selects the line is read.</summary>
    public bool CheckIfLineIsFull(LineDirection direction, Point startingPoint)
    {
        for (var k = 0; k < gridSize; k++)
            if (LineTile(direction, startingPoint, k).CompareTag(tileTag)) return false;
        return true;
    }

    public void EmptyLine(LineDirection direction, Point startingPoint)
    {
        for (var k = 0; k < gridSize; k++)
        {
            LineTile(direction, startingPoint, k).Tag = tileTag;
            DestroyBlock(direction == LineDirection.vertical ? new Point(k, startingPoint.y) : new Point(startingPoint.x, k));
        }
    }

    /// <summary>Clears one tile: a burst in its occupant's colour, then the occupant goes.</summary>
    public void DestroyBlock(Point point)
    {
        var tile = gameBoardTiles[point.x, point.y].Transform;
        if (tile.ChildCount == 0) return;
        var occupant = tile.GetChild(0);
        if (occupant.ChildCount == 0) return;
        var color = occupant.GetChild(0).Owner.GetComponent<SpriteRenderer>()?.Color ?? Color.White;
        emptyLineParticle?.GetComponent<PrepareBlockParticle>()?.InstantiateParticle(tile.Position, color);
        if (occupant.Owner.GetComponent<Block>() is { } cell) cell.DestroyBlock();
        else occupant.Owner.GetComponent<Bomb>()?.DestroyBomb();
    }

    private SceneObject LineTile(LineDirection direction, Point p, int k) =>
        direction == LineDirection.vertical ? gameBoardTiles[k, p.y] : gameBoardTiles[p.x, k];
}
