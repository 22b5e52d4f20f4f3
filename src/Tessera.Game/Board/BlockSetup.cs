using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;

namespace Tessera.Game.Board;

/// <summary>
/// The root of a piece. It reads the piece's shape from its cells, tests whether the shape still
/// fits anywhere on the board (dimming the piece when it does not), keeps a waiting or released
/// piece at its starting point, shades the tiles it would land on, and runs the placement
/// sequence once all its cells have landed.
/// </summary>
/// <remarks>Runs after the cells, so the shading follows the piece in the frame it moves.</remarks>
[UpdateOrder(10)]
public sealed class BlockSetup : Component
{
    public static readonly string tileTag = "Tile";
    public static readonly string filledTag = "Filled Tile";
    public static readonly string defaultTag = "Untagged";

    public Template? pointsToAddText;
    /// <summary>If not, colors are set with setup colors.</summary>
    public bool isColorRandom = true;
    public Color[] setupColors = Array.Empty<Color>();
    /// <summary>Shade transparency on the grid, while looking for a new place.</summary>
    public float shadeTransaperncy = 0.5f;
    /// <summary>Transparency of a piece that cannot be put anywhere.</summary>
    public float disableTransparency = 0.3f;
    public float startingScale = 0.5f;
    public SceneObject? startingPoint;
    private int currentScore;
    private bool hasIncreasedNumberOfLockedBlocks;
    private int randomColor;
    private int childrenNumber;
    public bool isLocked;
    private bool isReadyToDestroy;
    public Vector2 startingScaleVec;
    private Color setupColor;
    /// <summary>For each cell at start-up, the tile under it, or null.</summary>
    public SceneObject?[]? childrenNearestBlocks;
    private GameLogic? logic;
    private SetupStartingPointsBlocks? startingPointsSetup;
    private ClickManager? click;
    private GameSession? gameSession;
    private readonly List<Point> model = new();
    // The cell on the piece's origin: the tile it lands on names the move in the game's record.
    private Block? originCell;
    private Save.SaveProgress? saver;
    /// <summary>The name of the template the dealer made this piece from; a saved hand names its pieces by it.</summary>
    public string? dealtFrom;
    /// <summary>A palette colour to take instead of a drawn one, so a hand dealt back from a save keeps its colours.</summary>
    public int presetColor = -1;

    /// <summary>The shape: one offset per cell, in child order.</summary>
    public IReadOnlyList<Point> Model => model;
    public int CurrentScore => currentScore;
    /// <summary>The palette colour index of the piece.</summary>
    public int ColorIndex => randomColor;

    protected override void Start()
    {
        startingPointsSetup = FindObjectOfType<SetupStartingPointsBlocks>();
        gameSession = FindObjectOfType<GameSession>();
        click = FindObjectOfType<ClickManager>();
        logic = FindObjectOfType<GameLogic>();
        saver = FindObjectOfType<Save.SaveProgress>();
        childrenNumber = Transform.ChildCount;
        hasIncreasedNumberOfLockedBlocks = false;
        isLocked = false;
        isReadyToDestroy = true;
        startingScaleVec = new Vector2(startingScale, startingScale);
        childrenNearestBlocks = new SceneObject?[childrenNumber];
        model.Clear();
        // A piece dealt back from a save keeps its colour and draws none, so the rest of the game draws as it would have.
        if (presetColor >= 0 && presetColor < setupColors.Length) randomColor = presetColor;
        else if (logic is not null) randomColor = logic.streams.Colors.Range(0, setupColors.Length);
        if (isColorRandom && logic is not null) setupColor = new Color(logic.streams.Colors.Range(0f, 1f), logic.streams.Colors.Range(0f, 1f), logic.streams.Colors.Range(0f, 1f), 1f);
        BuildModelForSetup();
        var origin = model.FindIndex(p => p.x == 0 && p.y == 0);
        originCell = origin >= 0 ? Transform.GetChild(origin).Owner.GetComponent<Block>() : null;
        SetBlockSetupColor();
        SetScale(startingScaleVec);
        if (startingPoint is not null) Transform.Position = HomePosition;
    }

    /// <summary>
    /// Where the origin rests while the piece waits: shifted so the piece's box, not its origin cell,
    /// is centred on its starting point. Only the look moves; the origin stays on a cell.
    /// </summary>
    public Vector3 HomePosition
    {
        get
        {
            var home = startingPoint?.Transform.Position ?? Transform.Position;
            if (model.Count == 0) return home;
            var (minX, minY, maxX, maxY) = modelBox;
            return new Vector3(home.X - startingScale * (minX + maxX) / 2f, home.Y - startingScale * (minY + maxY) / 2f, home.Z);
        }
    }

    // The shape's box, worked out with the shape: a waiting piece asks for its home every frame.
    private (int MinX, int MinY, int MaxX, int MaxY) modelBox;

    // The cell component of each child, looked up again only when the child at that place changes.
    private Transform?[] _cellTransforms = [];
    private Block?[] _cells = [];

    private Block? CellAt(int i)
    {
        var child = Transform.GetChild(i);
        if (i < _cellTransforms.Length && ReferenceEquals(_cellTransforms[i], child)) return _cells[i];
        if (i >= _cellTransforms.Length)
        {
            Array.Resize(ref _cellTransforms, Math.Max(i + 1, Transform.ChildCount));
            Array.Resize(ref _cells, _cellTransforms.Length);
        }
        _cellTransforms[i] = child;
        return _cells[i] = child.Owner.GetComponent<Block>();
    }

    protected override void Update()
    {
        // One pass over the cells: whether any calls for a spring back (it only reads the shape and the
        // starting point, so once is enough), and the tile each is over, which a spring back leaves as it is.
        var targets = childrenNearestBlocks;
        var held = IsHold;
        var springBack = false;
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var cell = CellAt(i);
            if (!held) springBack |= CurrentChildDoesNotFit(cell);
            if (targets is not null && i < targets.Length) targets[i] = TargetOf(cell);
        }
        if (springBack) SpringBack();
        ColorNearestBlock();
        if (Transform.ChildCount == 0) RemoveBlockSetupFromGame();
    }

    // ---- shape and fit ---------------------------------------------------------------------

    private void BuildModelForSetup()
    {
        var origin = Transform.Position;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var p = Transform.GetChild(i).Position;
            model.Add(new Point(TileOffset(p.X - origin.X), TileOffset(p.Y - origin.Y)));
        }
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var p in model)
        {
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
        }
        modelBox = (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Truncates toward zero, but first snaps a difference within rounding error of a whole tile to
    /// it: 1.9 gives 1 and −0.9 gives 0, while 0.99999994 from float arithmetic gives 1.
    /// </summary>
    internal static int TileOffset(float d)
    {
        var whole = MathF.Round(d);
        return MathF.Abs(d - whole) < 1e-3f ? (int)whole : (int)d;
    }

    private bool CanSetupFit()
    {
        if (logic is null) return false;
        var tiles = logic.gameBoardTiles;
        var n = Math.Min(logic.gridSize, tiles.GetLength(0));
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
                if (tiles[i, j].CompareTag(tileTag) && CheckSetupLayoutInPoint(new Point(i, j))) return true;
        return false;
    }

    /// <summary>Whether the shape, with its origin on the given tile, lies on the board with no cell on a filled tile.</summary>
    public bool CheckSetupLayoutInPoint(Point point)
    {
        if (logic is null) return false;
        var tiles = logic.gameBoardTiles;
        var n = Math.Min(logic.gridSize, tiles.GetLength(0));
        for (var k = 0; k < model.Count; k++)
        {
            var x = point.x + model[k].x;
            var y = point.y + model[k].y;
            if (x < 0 || x >= n || y < 0 || y >= n) return false;
            if (tiles[x, y].CompareTag(filledTag)) return false;
        }
        return true;
    }

    /// <summary>Re-runs the fit test, updates the lock and the dealer's count, and tints the cells.</summary>
    public void SetBlockSetupColor()
    {
        var fits = CanSetupFit();
        var baseColor = isColorRandom ? setupColor : setupColors.Length > 0 ? setupColors[randomColor] : Color.White;
        Color color;
        if (fits)
        {
            if (hasIncreasedNumberOfLockedBlocks)
            {
                hasIncreasedNumberOfLockedBlocks = false;
                startingPointsSetup?.AddToNumberOfLockedBlocks(-1);
                isLocked = false;
            }
            color = baseColor.WithAlpha(1f);
        }
        else
        {
            if (!hasIncreasedNumberOfLockedBlocks)
            {
                hasIncreasedNumberOfLockedBlocks = true;
                startingPointsSetup?.AddToNumberOfLockedBlocks(1);
                isLocked = true;
            }
            color = baseColor.WithAlpha(disableTransparency);
        }
        SetChildrenColor(color);
    }

    public void SetChildrenColor(Color setupColor)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var cell = Transform.GetChild(i);
            if (cell.ChildCount > 0 && cell.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture) picture.Color = setupColor;
        }
    }

    private bool AreTilesEmpty()
    {
        var targets = childrenNearestBlocks;
        if (targets is null) return false;
        for (var i = 0; i < targets.Length; i++)
            if (targets[i] is not { } tile || tile.CompareTag(filledTag)) return false;
        return true;
    }

    public SceneObject?[]? GetNearestBlocks() => childrenNearestBlocks;

    // ---- per frame -------------------------------------------------------------------------

    private bool IsHold => click is { isHold: true };

    private bool CurrentChildDoesNotFit(Block? cell)
    {
        if (cell is not { } c || IsHold) return false;
        if (c.IsNearestBlocksEmpty()) return true;
        return c.nearestBlock is { } tile && tile.CompareTag(filledTag);
    }

    private void SpringBack()
    {
        if (startingPoint is not null) Transform.Position = HomePosition;
        SetScale(startingScaleVec);
    }

    private void SetScale(Vector2 s) => Transform.LocalScale = new Vector3(s.X, s.Y, Transform.LocalScale.Z);

    private static SceneObject? TargetOf(Block? c) =>
        c is not null && !c.IsNearestBlocksEmpty() && c.nearestBlock is { } tile ? tile.SceneObject : null;

    // Shades every target, and only when all of them are empty tiles; the look is the first cell's, read once.
    private void ColorNearestBlock()
    {
        var targets = childrenNearestBlocks;
        if (targets is null || targets.Length == 0 || Transform.ChildCount == 0 || !AreTilesEmpty()) return;
        var firstCell = Transform.GetChild(0);
        var tint = firstCell.ChildCount > 0 && firstCell.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture ? picture.Color : Color.White;
        var shade = tint.WithAlpha(shadeTransaperncy);
        var sprite = firstCell.Owner.GetComponentInChildren<SpriteRenderer>()?.Sprite;
        if (_looksFor.Length < targets.Length)
        {
            Array.Resize(ref _looksFor, targets.Length);
            Array.Resize(ref _looks, targets.Length);
        }
        for (var i = 0; i < targets.Length; i++)
        {
            var tile = targets[i]!;
            if (!ReferenceEquals(_looksFor[i], tile) || _looks[i] is { Stage: ComponentStage.Destroyed })
            {
                _looksFor[i] = tile;
                _looks[i] = tile.GetComponent<SpriteRenderer>();
            }
            if (_looks[i] is { } look)
            {
                look.Color = shade;
                look.Sprite = sprite;
            }
        }
    }

    // The picture of each target tile, looked up again only when the tile at that place changes.
    private SceneObject?[] _looksFor = [];
    private SpriteRenderer?[] _looks = [];

    // ---- placement -------------------------------------------------------------------------

    private void RecordMove()
    {
        if (logic is null || startingPointsSetup is null || startingPoint is null || originCell?.nearestBlock is not { } tile) return;
        logic.RecordMove(startingPointsSetup.startingPoints.IndexOf(startingPoint.Transform), logic.IndexOf(tile.SceneObject));
    }

    private void RemoveBlockSetupFromGame()
    {
        if (!isReadyToDestroy) return;
        isReadyToDestroy = false;
        logic?.IncreaseTurnNumber();
        logic?.DecreaseBombsCounter();
        FindObjectOfType<SoundManager>()?.PlayGettingScore();
        currentScore += childrenNumber * (gameSession?.GetPointsPerBlock() ?? 0);
        gameSession?.AddToScore(currentScore);
        if (pointsToAddText is not null)
        {
            if (logic is not null) logic.pointsTexts.Show(Runtime, pointsToAddText, Transform.Position, currentScore);
            else
            {
                var text = Runtime.Instantiate(pointsToAddText, Transform.Position);
                text.GetComponent<AddPointsDisplay>()?.SetText(currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        SceneObject.Tag = defaultTag;
        if (startingPoint is not null) startingPoint.Tag = SetupStartingPointsBlocks.freeStartingPointTag;
        if (startingPointsSetup is not null)
        {
            startingPointsSetup.RemoveObjectFromAvailableBlockSetups(SceneObject);
            startingPointsSetup.SetCurrentNumberOfBlocks(startingPointsSetup.GetCurrentNumberOfBlocks() - 1);
        }
        logic?.DestroyLine();
        startingPointsSetup?.CheckIfSetupFitsAndDisplayBlocks();
        RecordMove();
        // Every move is kept: a crash or a kill loses nothing played.
        saver?.SaveAfterPlacement();
        Runtime.Destroy(SceneObject);
    }
}
