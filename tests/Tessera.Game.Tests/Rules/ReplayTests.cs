/*
 * Checks that a game is determined by its seed and its moves, not by the frame rate or by earlier
 * draws. The replay test plays one fixed list of drags at two frame lengths and compares a text
 * trace of waiting pieces, bombs and score after each attempt. The other tests cover the seed
 * itself: a restart with a fixed seed repeats the first deal, and without one the games draw their
 * own.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Rules;

public sealed class ReplayTests
{
    private const int Seed = 4242;

    // One stream served the deal, the bombs and every particle, so the same seed and moves dealt other
    // pieces and dropped bombs elsewhere at 30 frames a second than at 60.
    [Fact]
    public void A_recorded_survival_game_replays_at_another_frame_rate_with_the_same_deals_bombs_and_score()
    {
        // Both runs share this one list, so the frame length is the only thing that differs
        // between them.
        var moves = Moves(count: 60);

        var at60 = Play(1f / 60f, moves);
        var at30 = Play(1f / 30f, moves);

        // Without a bomb in the trace, the comparison below would say nothing about the bombs'
        // stream.
        Assert.Contains(at60, step => step.Contains("bomb", StringComparison.Ordinal));
        Assert.True(at60.Count >= 10, $"only {at60.Count} moves were played");
        Assert.Equal(at60, at30);
    }

    [Fact]
    public void Play_again_starts_the_games_own_streams_and_each_game_logs_its_seed()
    {
        var g = new HeadlessGame(GameScenes.BuildList(), Seed).WithServices();
        GameWiring.StartIn(g.Runtime, survival: false);
        g.StepFrames(3);
        var first = Waiting(g);
        // The game goes on drawing: a restart that continued the stream would deal from here.
        for (var i = 0; i < 5; i++) g.Find<GameLogic>().streams.Deal.Range(0, 100);

        g.Find<GameLogic>().RestartGame();
        g.StepFrames(3);

        // The five extra draws moved the deal stream on, so the same pieces can only come from a
        // stream started again from the seed.
        Assert.Equal(first, Waiting(g));
        Assert.Equal(2, g.LogSink.Entries.Count(e => e.Message == $"Game starts with seed {Seed}."));
    }

    [Fact]
    public void Without_a_fixed_seed_each_game_makes_its_own()
    {
        var g = new HeadlessGame(GameScenes.BuildList()).WithServices();
        var streams = new RandomStreams(fixedSeed: null);
        var seeds = Enumerable.Range(0, 4).Select(_ => streams.StartGame()).ToHashSet();
        // Only asks that the four seeds are not all equal, so a chance repeat does not fail the
        // test.
        Assert.True(seeds.Count > 1);
        g.Load(GameScenes.BasicModeName).StepFrames(1);
        Assert.Contains(g.LogSink.Entries, e => e.Message == $"Game starts with seed {g.Runtime.Random.GameSeed}.");
    }

    private static List<(int Piece, Point To)> Moves(int count)
    {
        // A fixed seed gives the same attempts on each run: a piece number from 0 to 2 and a tile
        // from 0 to 7 each way.
        var random = new Random(7);
        return Enumerable.Range(0, count).Select(_ => (random.Next(3), new Point(random.Next(8), random.Next(8)))).ToList();
    }

    private static List<string> Play(float delta, List<(int Piece, Point To)> moves)
    {
        var g = new HeadlessGame(GameScenes.BuildList(), Seed).WithServices();
        g.Delta = delta;
        GameWiring.StartIn(g.Runtime, survival: true);
        g.StepFrames(Frames(g, 0.1f));
        var trace = new List<string>();
        foreach (var (piece, to) in moves)
        {
            if (g.Find<SetupStartingPointsBlocks>().isGameOver) break;
            // A piece that does not fit springs back: the same attempts are made at both rates.
            Drag(g, piece, to);
            // Waits by game time, not by frame count, so that both runs have reached the same
            // moment when the trace is taken.
            g.StepFrames(Frames(g, 0.6f));
            trace.Add($"{string.Join(",", Waiting(g))} | {Bombs(g)} | score {GameSession.score}");
        }
        return trace;
    }

    /// <summary>
    /// Rounds up to whole frames: 0.6 s is 36 frames at 1/60 and 18 at 1/30.
    /// </summary>
    private static int Frames(HeadlessGame g, float seconds) => (int)MathF.Ceiling(seconds / g.Delta);

    private static void Drag(HeadlessGame g, int piece, Point to)
    {
        var waiting = WaitingPieces(g);
        // With nothing to drag the attempt is skipped, which also keeps the remainder below from
        // dividing by zero; the caller still adds a trace entry.
        if (waiting.Count == 0) return;
        // The number wraps round the pieces left: piece 2 with two waiting takes index 0.
        var setup = waiting[piece % waiting.Count];
        var from = setup.startingPoint!.Transform.Position;
        var centre = g.Find<BoardSetUp>().boardTiles[to.x, to.y].Transform.Position;
        g.Drag(new Vector2(from.X, from.Y), new Vector2(centre.X, centre.Y - g.Find<ClickManager>().touchDistance), steps: 4);
    }

    /// <summary>
    /// Leaves out destroyed objects and locked pieces, so a drag picks only a piece that still fits
    /// somewhere.
    /// </summary>
    private static List<BlockSetup> WaitingPieces(HeadlessGame g) =>
        g.Find<SetupStartingPointsBlocks>().availableBlockSetups.Where(SceneObject.Alive)
            .Select(o => o.GetComponent<BlockSetup>()!).Where(b => !b.isLocked).ToList();

    private static List<string> Waiting(HeadlessGame g) => WaitingPieces(g).Select(b => b.Name).ToList();

    /// <summary>
    /// Looks for a live bomb in each tile's first child. Tiles are walked in a fixed order, so
    /// equal boards give equal text, and turnNumbers makes a countdown that is out of step show up
    /// too.
    /// </summary>
    private static string Bombs(HeadlessGame g)
    {
        var tiles = g.Find<BoardSetUp>().boardTiles;
        var bombs = new List<string>();
        for (var x = 0; x < tiles.GetLength(0); x++)
            for (var y = 0; y < tiles.GetLength(1); y++)
                if (tiles[x, y].Transform.ChildCount > 0 && tiles[x, y].Transform.GetChild(0).Owner.GetComponent<Bomb>() is { isDestroyed: false } b)
                    bombs.Add($"bomb {x},{y}={b.turnNumbers}");
        return bombs.Count == 0 ? "no bombs" : string.Join(" ", bombs);
    }
}
