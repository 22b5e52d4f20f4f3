using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Rules;
using Point = Tessera.Game.Board.Point;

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
    /// <summary>The scene's floating points texts, kept for reuse.</summary>
    public readonly PointsTexts pointsTexts = new();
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
    /// <summary>The random streams of this game's rules (the deal, the colours, the bombs), from its seed.</summary>
    public RuleStreams streams = new(1);
    /// <summary>The moves of this game so far, for its replay; null when the game cannot be replayed (a board restored without its record).</summary>
    public MoveRecord? record;
    /// <summary>The day of the daily challenge this game plays; 0 for Classic and Survival.</summary>
    public int dailyDay;
    /// <summary>Whether this daily game is the day's ranked run (the first begun that day); otherwise it is practice.</summary>
    public bool isRankedDaily;
    /// <summary>A stored run watched move by move: it is not the player's, so nothing of it is counted, saved or sent.</summary>
    public bool isWatching;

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
        record = new MoveRecord(streams.Seed, isSurvivalMode);
        StartBombs();
    }

    // Bombs: GameLogic.Bombs.cs.
    protected override void Update() => UpdateBombs();

    // The mode holder carries the menu's choice into this scene.
    private static bool ChosenSurvivalMode() => Save.Mode.isSurvivalMode;

    public int GetGridSize() => gridSize;

    public void IncreaseTurnNumber() => turnNumber++;

    /// <summary>Starts this game's rules from its seed; the record of its moves starts with the game.</summary>
    public void StartRules(ulong seed) => streams = new RuleStreams(seed);

    /// <summary>Continues a game from a replay of its record: its streams, turn count and bombs placed as they were.</summary>
    public void ContinueRules(MoveRecord continued, in GameState replayed)
    {
        streams = replayed.Streams;
        turnNumber = replayed.TurnNumber;
        _bombsPlaced = replayed.BombsPlaced;
        record = continued;
    }

    /// <summary>Notes a placed piece in the record: its starting point and the tile its origin landed on.</summary>
    public void RecordMove(int startingPoint, Point originTile)
    {
        if (record is null || startingPoint is < 0 or > 3 || originTile.x < 0 || originTile.y < 0) return;
        record.Add(startingPoint, originTile.x, originTile.y);
        if (record.MoveCount != 1 || isWatching) return;
        if (dailyDay > 0) GameServices.Of(Runtime).Daily.Began(dailyDay, isRankedDaily);
        else GameServices.Of(Runtime).Runs.Started(record.Seed, record.IsSurvival);
    }

    /// <summary>The board index of a tile of this board, or (-1, -1).</summary>
    public Point IndexOf(SceneObject tile)
    {
        var n = Math.Min(gridSize, gameBoardTiles.GetLength(0));
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                if (ReferenceEquals(gameBoardTiles[x, y], tile)) return new Point(x, y);
        return new Point(-1, -1);
    }

    /// <summary>Starts a new game by reloading the scene.</summary>
    public void RestartGame()
    {
        // Leaving the day's ranked run ends it with its score so far: its pieces cannot be learnt first and ranked after.
        if (dailyDay > 0 && record is { MoveCount: > 0 } moves && FindObjectOfType<SetupStartingPointsBlocks>() is not { isGameOver: true })
            GameServices.Of(Runtime).Daily.Ended(moves, dailyDay, isRankedDaily);
        FindObjectOfType<LevelManager>()?.ReloadCurrentScene();
    }

    /// <summary>
    /// One clearing pass over the whole board: the lines <see cref="ClearingRule"/> picks, in its order,
    /// each scored with the running total (a crossing line twice a line's points). Lines are judged on
    /// the board as the pass found it, so a full row that loses a tile to a crossing column still
    /// clears; each line is emptied once.
    /// </summary>
    public void DestroyLine()
    {
        currentScore = 0;
        if (gridSize <= 0) return;
        var b = gridSize * (gameSession?.GetPointsPerBlock() ?? 0);
        Span<ClearStep> steps = stackalloc ClearStep[ClearingRule.MaxSteps];
        var count = ClearingRule.Plan(TakenTiles(), steps);
        if (count > 0) GameStatistics.LinesCleared(Runtime.Settings, isSurvivalMode, count);
        for (var s = 0; s < count; s++)
        {
            var step = steps[s];
            var direction = step.IsRow ? LineDirection.vertical : LineDirection.horizontal;
            EmptyLine(direction, step.IsRow ? new Point(0, step.Index) : new Point(step.Index, 0));
            currentScore += step.Crossing ? 2 * b : b;
            gameSession?.AddToScore(currentScore);
            if (step.Crossing) continue;
            audio?.PlayEmptyLine();
            var over = ClearingRule.TextTile(gridSize, step);
            ShowPoints(gameBoardTiles[over.X, over.Y]);
        }
    }

    /// <summary>The board as the rules see it: a tile counts as taken unless it is empty.</summary>
    public Tessera.Rules.Board TakenTiles()
    {
        var n = Math.Min(gridSize, gameBoardTiles.GetLength(0));
        var taken = new Tessera.Rules.Board(Math.Clamp(n, Tessera.Rules.Board.MinSize, Tessera.Rules.Board.MaxSize));
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                if (!gameBoardTiles[x, y].CompareTag(tileTag)) taken.Take(x, y);
        return taken;
    }

    private void ShowPoints(SceneObject overTile)
    {
        if (pointsAddText is null) return;
        pointsTexts.Show(Runtime, pointsAddText, overTile.Transform.Position, currentScore);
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
        else if (occupant.Owner.GetComponent<Bomb>() is { } bomb)
        {
            // Cleared by a line before it went off: defused.
            if (!bomb.isDestroyed) GameStatistics.BombDefused(Runtime.Settings);
            bomb.DestroyBomb();
        }
    }

    private SceneObject LineTile(LineDirection direction, Point p, int k) =>
        direction == LineDirection.vertical ? gameBoardTiles[k, p.y] : gameBoardTiles[p.x, k];
}
