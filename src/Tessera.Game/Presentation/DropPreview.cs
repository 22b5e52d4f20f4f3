using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Rules;
using TileBoard = Tessera.Rules.Board;

namespace Tessera.Game.Presentation;

/// <summary>
/// While a held piece is over a spot where it would land, lights the rows and columns that dropping
/// it there would clear, as <see cref="Tessera.Rules.ClearingRule"/> decides for the real pass. One light per tile
/// is made at start-up and only switched on and off afterwards, so a frame allocates nothing.
/// </summary>
/// <remarks>Runs after the pieces, which find this frame's target tiles.</remarks>
[UpdateOrder(20)]
public sealed class DropPreview : Component
{
    /// <summary>Drawing order of the lights: over placed and waiting cells, under the held piece.</summary>
    public const int LightSortingOrder = 15;

    public Sprite? lightSprite;
    public Color lightColor = new(1f, 1f, 1f, 0.38f);
    public float lightSize = 0.94f;

    private GameLogic? logic;
    private ClickManager? click;
    private SpriteRenderer[,] lights = new SpriteRenderer[0, 0];
    private readonly Dictionary<SceneObject, Cell> tileIndex = new();
    private readonly ClearStep[] steps = new ClearStep[ClearingRule.MaxSteps];
    private TileBoard lit;
    // What the last answer was worked out from: while one piece is held over the same tiles, the board
    // cannot change but by a placement (which counts a turn) or a bomb landing.
    private BlockSetup? lastPiece;
    private TileBoard lastLanding, lastCleared, lastAnswer;
    private int lastTurn = -1, lastBombs = -1;
    // The tiles under the held piece's cells at the last answer; while they, the piece and the board stay, so does the answer.
    private SceneObject?[] lastTargets = [];
    private int lastTargetCount = -1, keptTurn = -1, keptBombs = -1;
    private BlockSetup? keptPiece;
    private SceneObject? heldObject;
    private BlockSetup? heldPiece;

    /// <summary>The tiles lit now.</summary>
    public TileBoard Lit => lit;

    protected override void Start()
    {
        logic = FindObjectOfType<GameLogic>();
        click = FindObjectOfType<ClickManager>();
        if (logic is null) return;
        var n = logic.gridSize;
        var tiles = logic.gameBoardTiles;
        lit = lastLanding = lastCleared = lastAnswer = None;
        lights = new SpriteRenderer[n, n];
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
            {
                tileIndex[tiles[x, y]] = new Cell(x, y);
                var light = Runtime.CreateObject("Preview Light", Transform);
                light.Transform.Position = tiles[x, y].Transform.Position;
                lights[x, y] = light.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = lightSprite;
                    s.Color = lightColor;
                    s.Size = new Vector2(lightSize, lightSize);
                    s.SortingOrder = LightSortingOrder;
                    s.Enabled = false;
                });
            }
    }

    protected override void OnDisable() => Show(None);

    // Nothing lit, on a board of this game's size.
    private TileBoard None => new(Math.Clamp(logic?.gridSize ?? 1, TileBoard.MinSize, TileBoard.MaxSize));

    protected override void Update() => Show(Compute());

    /// <summary>The tiles the held piece's drop would clear now, or none when it would not land.</summary>
    private TileBoard Compute()
    {
        if (logic is null || click?.HeldObject is not { } held) return None;
        if (!ReferenceEquals(held, heldObject))
        {
            heldObject = held;
            heldPiece = held.GetComponent<BlockSetup>();
        }
        if (heldPiece is not { } piece) return None;
        var targets = piece.childrenNearestBlocks;
        if (targets is null || targets.Length == 0 || targets.Length != piece.Transform.ChildCount) return None;
        // A tile's tag changes only by a placement (a turn) or a bomb, so the same tiles give the same answer.
        if (piece == keptPiece && logic.turnNumber == keptTurn && logic.bombsOnBoard.Count == keptBombs && SameTargets(targets)) return lastAnswer;
        keptPiece = piece;
        keptTurn = logic.turnNumber;
        keptBombs = logic.bombsOnBoard.Count;
        KeepTargets(targets);
        return lastAnswer = Answer(piece, targets);
    }

    private TileBoard Answer(BlockSetup piece, SceneObject?[] targets)
    {
        var logic = this.logic!;
        var landing = None;
        for (var i = 0; i < targets.Length; i++)
        {
            // Every cell over an empty tile, or the piece springs back and nothing clears.
            if (targets[i] is not { } tile || !tile.CompareTag(GameLogic.tileTag) || !tileIndex.TryGetValue(tile, out var cell)) return None;
            landing.Take(cell.X, cell.Y);
        }
        if (piece == lastPiece && landing == lastLanding && logic.turnNumber == lastTurn && logic.bombsOnBoard.Count == lastBombs) return lastCleared;
        lastPiece = piece;
        lastLanding = landing;
        lastTurn = logic.turnNumber;
        lastBombs = logic.bombsOnBoard.Count;
        var after = logic.TakenTiles();
        for (var y = 0; y < after.Size; y++) after.SetRow(y, after.Row(y) | landing.Row(y));
        var count = ClearingRule.Plan(after, steps);
        // The lit tiles are the taken tiles the pass would free.
        var freed = after;
        for (var s = 0; s < count; s++) ClearingRule.Empty(ref freed, steps[s]);
        var cleared = None;
        for (var y = 0; y < after.Size; y++) cleared.SetRow(y, after.Row(y) & ~freed.Row(y));
        return lastCleared = cleared;
    }

    private bool SameTargets(SceneObject?[] targets)
    {
        if (targets.Length != lastTargetCount) return false;
        for (var i = 0; i < targets.Length; i++)
            if (!ReferenceEquals(targets[i], lastTargets[i])) return false;
        return true;
    }

    private void KeepTargets(SceneObject?[] targets)
    {
        if (lastTargets.Length < targets.Length) lastTargets = new SceneObject?[targets.Length];
        targets.CopyTo(lastTargets, 0);
        lastTargetCount = targets.Length;
    }

    private void Show(TileBoard tiles)
    {
        if (tiles == lit) return;
        lit = tiles;
        var n = Math.Min(lights.GetLength(0), tiles.Size);
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                lights[x, y].Enabled = tiles.IsTaken(x, y);
    }
}
