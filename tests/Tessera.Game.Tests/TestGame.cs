using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Online;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests;

/// <summary>
/// The real game scene, headless and seeded, with named steps: deal chosen pieces, fill tiles,
/// drag a waiting piece onto a tile, and read back tags, score, texts and sounds.
/// </summary>
internal sealed class TestGame
{
    public readonly HeadlessGame Game;
    private readonly RecordingAnalytics _analytics = new();

    /// <param name="deal">Piece names dealt first, in starting-point order; random draws follow.</param>
    public TestGame(string[]? deal = null, bool replaceInstantly = false, bool sfx = true, int seed = 7,
        RuntimePlatform platform = RuntimePlatform.Linux, ISettingsStore? settings = null)
    {
        Game = new HeadlessGame(GameScenes.BuildList(), seed, settings, platform)
            .WithServices(rt => new GameServices(rt) { Analytics = _analytics });
        if (sfx) Game.Settings.SetInt(SoundManager.SFX, SoundManager.ENABLED);
        Game.Load(GameScenes.BasicModeName);
        Dealer.isReplacingBlocksInstantly = replaceInstantly;
        if (deal is not null) Deal(deal);
        // Frame 1 deals, frame 2 starts the new pieces (shape and fit test).
        Game.StepFrames(2);
    }

    public GameRuntime Runtime => Game.Runtime;
    public List<string> Events => _analytics.Events;

    /// <summary>The high scores this offline game would have uploaded, from its log.</summary>
    public List<(int Value, string Statistic)> Uploads =>
        Game.LogSink.Entries.Select(e => UploadLine.Match(e.Message)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value)).ToList();

    private static readonly System.Text.RegularExpressions.Regex UploadLine = new(@"the new high score (\d+) of '([^']*)' is not uploaded");
    public SetupStartingPointsBlocks Dealer => Game.Find<SetupStartingPointsBlocks>();
    public GameLogic Logic => Game.Find<GameLogic>();
    public BoardSetUp Board => Game.Find<BoardSetUp>();
    public ClickManager Click => Game.Find<ClickManager>();
    public SceneTemplates Templates => Game.Find<SceneTemplates>();
    public int Score => GameSession.score;

    /// <summary>Queues pieces by name for the next deals.</summary>
    public TestGame Deal(params string[] names)
    {
        var dealer = Dealer;
        foreach (var name in names)
        {
            var template = Templates.pieces[name];
            dealer.queuedDeals.Enqueue(Array.IndexOf(dealer.blockSetups, template));
        }
        return this;
    }

    public TestGame StepFrames(int n = 1)
    {
        Game.StepFrames(n);
        return this;
    }

    public SceneObject Tile(Point p) => Board.boardTiles[p.x, p.y];

    public Vector2 TileCentre(Point p)
    {
        var pos = Tile(p).Transform.Position;
        return new Vector2(pos.X, pos.Y);
    }

    public SceneObject StartingPoint(int slot) => Dealer.startingPoints[slot].Owner;

    /// <summary>The piece waiting at (or dealt to) a starting point.</summary>
    public BlockSetup Piece(int slot)
    {
        var point = StartingPoint(slot);
        var found = Runtime.FindObjectsOfType<BlockSetup>().FirstOrDefault(b => b.startingPoint == point);
        return found ?? throw new InvalidOperationException($"No piece at starting point {slot}.");
    }

    /// <summary>Picks the piece at a starting point and releases it with its origin over the given tile.</summary>
    public TestGame DragPiece(int slot, Point to) => DragPieceTo(slot, TileCentre(to));

    public TestGame DragPieceTo(int slot, Vector2 originAt)
    {
        var from = StartingPoint(slot).Transform.Position;
        var pointer = originAt - new Vector2(0, Click.touchDistance);
        Game.Drag(new Vector2(from.X, from.Y), pointer, steps: 4);
        return this;
    }

    /// <summary>Puts a lone cell on each tile, as a restored board does, and lets their landing animations end.</summary>
    public TestGame FillTiles(IEnumerable<Point> points)
    {
        var template = Templates.restoredCell!;
        foreach (var p in points)
        {
            var tile = Tile(p).Transform;
            var cell = Runtime.Instantiate(template, tile.Position, tile);
            cell.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color = GameStyle.Palette[0];
        }
        Game.StepFrames(20);
        return this;
    }

    public TestGame FillTiles(params Point[] points) => FillTiles((IEnumerable<Point>)points);

    public static IEnumerable<Point> Row(int y, params int[] exceptX) =>
        Enumerable.Range(0, BasicModeScene.GridSize).Where(x => !exceptX.Contains(x)).Select(x => new Point(x, y));

    public static IEnumerable<Point> Column(int x, params int[] exceptY) =>
        Enumerable.Range(0, BasicModeScene.GridSize).Where(y => !exceptY.Contains(y)).Select(y => new Point(x, y));

    public static IEnumerable<Point> AllTiles(params Point[] except) =>
        from x in Enumerable.Range(0, BasicModeScene.GridSize)
        from y in Enumerable.Range(0, BasicModeScene.GridSize)
        where !except.Contains(new Point(x, y))
        select new Point(x, y);

    public HashSet<Point> FilledTiles()
    {
        var set = new HashSet<Point>();
        var n = Board.gridSize;
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                if (Board.boardTiles[x, y].CompareTag(Block.filledTile)) set.Add(new Point(x, y));
        return set;
    }

    /// <summary>The numbers of the floating texts alive now, in creation order.</summary>
    public List<string> FloatingTexts() => Runtime.FindObjectsOfType<AddPointsDisplay>().Select(t => t.numberText).ToList();

    public List<string> SoundsSince(int eventIndex) =>
        Game.Audio.Events.Skip(eventIndex).Where(e => e.Kind != AudioEventKind.Stop).Select(e => e.Clip).ToList();

    public int SoundMark => Game.Audio.Events.Count;

    public static string ClickSound => SoundCache.Click.Name;
    public static string DropSound => SoundCache.Drop.Name;
    public static string LineSound => SoundCache.LineClear.Name;
    public static string GameOverSound => SoundCache.GameOver.Name;

    public float PictureAlpha(BlockSetup piece) =>
        piece.Transform.GetChild(0).GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color.a;
}
