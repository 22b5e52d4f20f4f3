using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Online;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests;

/// <summary>
/// One run of the application opened straight into the game scene in a mode, as the desktop's
/// mode shortcut does, with named steps: drop a one-cell piece, put cells and bombs, pause, restart.
/// Every waiting piece is a one-cell piece, so any free tile takes the next move.
/// </summary>
internal sealed class ModeGame
{
    public readonly HeadlessGame Game;
    public readonly bool IsSurvival;

    /// <summary>Tiles that one-cell moves take in turn; no row or column gets more than two of them.</summary>
    public static readonly Point[] SpreadTiles =
        [.. Enumerable.Range(0, 8).Select(i => new Point(i, i)), .. Enumerable.Range(0, 8).Select(i => new Point(i, (i + 4) % 8))];

    /// <param name="throughShortcut">False: the game scene is simply the first scene, in the mode a fresh run has (Classic).</param>
    public ModeGame(bool survival, ISettingsStore? settings = null, int seed = 7, bool throughShortcut = true)
    {
        IsSurvival = survival;
        Game = new HeadlessGame(GameScenes.BuildList(), seed, settings)
            .WithServices(rt => new GameServices(rt) { Analytics = Analytics });
        if (throughShortcut) GameWiring.StartIn(Game.Runtime, survival);
        else Game.Load(GameScenes.BasicModeName);
        QueueDots();
    }

    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>The process ends and starts again over the same stored settings, in the given mode.</summary>
    public ModeGame RestartApplication(bool throughShortcut = true) => new(IsSurvival, Game.Settings, throughShortcut: throughShortcut);

    public GameRuntime Runtime => Game.Runtime;
    public ISettingsStore Settings => Game.Settings;
    public GameLogic Logic => Game.Find<GameLogic>();
    public SetupStartingPointsBlocks Dealer => Game.Find<SetupStartingPointsBlocks>();
    public SaveProgress Saver => Game.Find<SaveProgress>();
    public int Score => GameSession.GetScore();

    public ModeGame StepFrames(int n = 1)
    {
        Game.StepFrames(n);
        return this;
    }

    /// <summary>Past the first frames: pieces dealt and started, the first physics step done.</summary>
    public ModeGame Started() => StepFrames(3);

    public void QueueDots(int count = 80)
    {
        var dealer = Dealer;
        var dot = Array.IndexOf(dealer.blockSetups, Game.Find<SceneTemplates>().pieces["Dot"]);
        for (var i = 0; i < count; i++) dealer.queuedDeals.Enqueue(dot);
    }

    public SceneObject Tile(Point p) => Game.Find<BoardSetUp>().boardTiles[p.x, p.y];

    public bool IsFree(Point p) => Tile(p).CompareTag(Block.tileTag);

    /// <summary>Drags a waiting one-cell piece onto the tile and lets the placement and the bombs' steps run.</summary>
    public ModeGame DropDot(Point p, int settleFrames = 10)
    {
        var piece = Dealer.availableBlockSetups.First(SceneObject.Alive).GetComponent<BlockSetup>()!;
        var from = piece.startingPoint!.Transform.Position;
        var centre = Tile(p).Transform.Position;
        var to = new Vector2(centre.X, centre.Y - Game.Find<ClickManager>().touchDistance);
        Game.Drag(new Vector2(from.X, from.Y), to, steps: 3);
        return StepFrames(settleFrames);
    }

    /// <summary>A one-cell move onto the first free tile of <see cref="SpreadTiles"/>, which completes no line.</summary>
    public ModeGame DropDotAnywhere() => DropDot(SpreadTiles.First(IsFree));

    /// <summary>Cells on tiles, made as a restored board makes them; they land in the next frame.</summary>
    public ModeGame PutCells(IEnumerable<(Point Tile, Color Color)> cells)
    {
        var template = Game.Find<SceneTemplates>().restoredCell!;
        foreach (var (p, color) in cells)
        {
            var tile = Tile(p).Transform;
            var cell = Runtime.Instantiate(template, tile.Position, tile);
            cell.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color = color;
        }
        return StepFrames(20);
    }

    public ModeGame PutCells(IEnumerable<Point> tiles) => PutCells(tiles.Select((p, i) => (p, GameStyle.Palette[i % GameStyle.Palette.Length])));

    /// <summary>A bomb from the scene's template on a tile, as the rules drop one, with the given counter.</summary>
    public Bomb PutBomb(Point p, int turns)
    {
        var tile = Tile(p);
        var obj = Runtime.Instantiate(Logic.bomb!, tile.Transform.Position, tile.Transform);
        obj.Transform.SetSiblingIndex(0);
        tile.Tag = Block.filledTile;
        Logic.bombsOnBoard.Add(obj);
        var bomb = obj.GetComponent<Bomb>()!;
        bomb.turnNumbers = turns;
        bomb.ShowCounter();
        return bomb;
    }

    /// <summary>Back to the menu, the mode chosen as a play button does, and into the game scene again.</summary>
    public ModeGame PlayFromMenu(bool survival)
    {
        Game.Find<LevelManager>().LoadSceneByName(GameScenes.MenuName);
        StepFrames(2);
        Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == (survival ? "Survival Button" : "Classic Button")).Click();
        StepFrames(1);
        QueueDots();
        return this;
    }

    /// <summary>The game scene loaded again by a control, without the restart's cleared board.</summary>
    public ModeGame ReloadGameScene()
    {
        Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        StepFrames(1);
        QueueDots();
        return this;
    }

    /// <summary>The application goes to the background (or the window closes).</summary>
    public ModeGame Pause()
    {
        Runtime.Pause(true);
        return this;
    }

    public string StoredText(bool survival) => Settings.GetString(SaveProgress.KeyOf(survival));

    public BoardValues StoredRecord(bool survival) =>
        BoardValuesXml.Read(StoredText(survival)).Record ?? throw new InvalidOperationException($"No readable record for survival={survival}.");

    /// <summary>Every placed cell by tile, with its picture colour; cells fading out of a cleared line are not counted.</summary>
    public Dictionary<Point, Color> Cells()
    {
        var cells = new Dictionary<Point, Color>();
        foreach (var (p, occupant) in Occupants())
            if (Tile(p).CompareTag(Block.filledTile) && occupant.GetComponent<Block>() is { isLocked: true }
                && occupant.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } picture)
                cells[p] = picture.Color;
        return cells;
    }

    /// <summary>Every bomb that has not exploded, by tile, with its counter.</summary>
    public Dictionary<Point, int> Bombs()
    {
        var bombs = new Dictionary<Point, int>();
        foreach (var (p, occupant) in Occupants())
            if (occupant.GetComponent<Bomb>() is { isDestroyed: false } b) bombs[p] = b.turnNumbers;
        return bombs;
    }

    public HashSet<Point> FilledTiles() =>
        AllTiles().Where(p => Tile(p).CompareTag(Block.filledTile)).ToHashSet();

    public static IEnumerable<Point> AllTiles() =>
        from x in Enumerable.Range(0, BasicModeScene.GridSize) from y in Enumerable.Range(0, BasicModeScene.GridSize) select new Point(x, y);

    private IEnumerable<(Point, SceneObject)> Occupants()
    {
        foreach (var p in AllTiles())
            if (Tile(p).Transform.ChildCount > 0)
                yield return (p, Tile(p).Transform.GetChild(0).Owner);
    }
}
