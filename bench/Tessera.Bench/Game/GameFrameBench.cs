using System.Diagnostics;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using Tessera.Bench.Frame;

namespace Tessera.Bench.Game;

/// <summary>
/// The logic frame of the game scene, headless: idle with three waiting pieces, dragging the largest
/// piece across the board (targets and shading change every frame), and the release frame that
/// places a piece and clears a row, with the allocations of that frame and the frames after it
/// while the bursts, texts and cells play out. Each figure beside its ratio to the empty frame's.
/// </summary>
public static class GameFrameBench
{
    /// <summary>Frames after the placement whose allocations count with it.</summary>
    public const int FramesAfterPlacement = 30;

    public static void Run(TextWriter output, FrameStats empty, int frames)
    {
        var idle = MeasureIdle(frames);
        var (drag, piece) = MeasureDrag(frames);
        var placements = Math.Max(1000, frames / 3);
        var (place, placeBytes, lastBytes) = MeasurePlacement(placements);
        output.WriteLine($"Game scene frame; each figure beside its ratio to the same figure of the empty-scene frame of this run");
        output.WriteLine($"  {$"idle, three pieces waiting",-34} {idle.Against(empty)}  {idle.BytesPerFrame,6:0} B/frame  ({idle.Samples} frames)");
        output.WriteLine($"  {$"dragging {piece} over the board",-34} {drag.Against(empty)}  {drag.BytesPerFrame,6:0} B/frame  ({drag.Samples} frames; steady, target 0)");
        output.WriteLine($"  {"placement with a row clear",-34} {place.Against(empty)}  ({place.Samples} placements)");
        output.WriteLine($"  allocated by the placement frame and the {FramesAfterPlacement} after it: {placeBytes:0} B per placement");
        output.WriteLine($"    (the third placement of a hand, which also deals three new pieces: {lastBytes:0} B; the figure above is of the other two)");
    }

    private static HeadlessGame GameScene(string? onlyPiece = null, bool dealAtOnce = true)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, rethrow: false).WithServices();
        game.Settings.SetInt(SoundManager.SFX, SoundManager.ENABLED);
        game.Audio.Listing = false; // the test recorder's list is not the game's memory
        game.Load(GameScenes.BasicModeName);
        if (onlyPiece is not null)
        {
            var dealer = game.Find<SetupStartingPointsBlocks>();
            dealer.blockSetups = [game.Find<SceneTemplates>().pieces[onlyPiece]];
            dealer.isReplacingBlocksInstantly = dealAtOnce;
            // Deal again with the one piece.
            foreach (var block in game.Runtime.ComponentsOf<Block>().ToArray()) game.Runtime.Destroy(block.Transform.Parent?.Owner ?? block.SceneObject);
        }
        game.StepFrames(3);
        return game;
    }

    public static FrameStats MeasureIdle(int frames)
    {
        var game = GameScene();
        return FrameStats.Measure(() => game.StepFrames(), 300, frames);
    }

    /// <summary>The piece with the most cells: the most point queries and the most shading per frame.</summary>
    public static string LargestPiece() => PieceSet.Shapes.MaxBy(s => s.Cells.Length)!.Name;

    public static (FrameStats Stats, string Piece) MeasureDrag(int frames)
    {
        var piece = LargestPiece();
        var game = GameScene(piece);
        var start = game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
        // Back and forth across the middle of the board, so the targets and shading change every frame.
        var a = game.WorldToScreen(new Vector2(-2.5f, -3f));
        var b = game.WorldToScreen(new Vector2(2.5f, 0f));
        var i = 0;
        var stats = FrameStats.Measure(() =>
        {
            var t = (i++ % 60) / 59f;
            game.PointerDownScreen(Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2));
            game.StepFrames();
        }, 300, frames);
        if (!game.Find<ClickManager>().isHold) throw new InvalidOperationException("The drag case lost its piece; its figures would measure an idle frame.");
        return (stats, piece);
    }

    /// <summary>
    /// A dot dropped on the last empty tile of the bottom row, hand after hand of three dots (as in
    /// play, a new hand is dealt when the last piece of one lands).
    /// </summary>
    public static (FrameStats Release, double BytesPerPlacement, double BytesPerLastPlacement) MeasurePlacement(int samples)
    {
        var game = GameScene("Dot", dealAtOnce: false);
        var board = game.Find<BoardSetUp>();
        var cell = game.Find<SceneTemplates>().restoredCell!;
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var target = board.boardTiles[7, 0].Transform.Position;
        var pointer = new Vector2(target.X, target.Y - game.Find<ClickManager>().touchDistance);
        var warmup = 21;
        var clock = Stopwatch.StartNew();
        var times = new List<double>(samples);
        long bytes = 0, lastBytes = 0;
        int placed = 0, last = 0;
        for (var s = 0; times.Count < samples; s++)
        {
            for (var x = 0; x < 7; x++)
            {
                var tile = board.boardTiles[x, 0].Transform;
                game.Runtime.Instantiate(cell, tile.Position, tile);
            }
            game.StepFrames(25);
            var start = dealer.startingPoints[s % 3].Position;
            game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
            game.PointerDown(pointer).StepFrames(2);
            game.PointerUp(pointer);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.StepFrames();
            var elapsed = FrameStats.Nanoseconds(t0);
            game.StepFrames(FramesAfterPlacement);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s < warmup || clock.Elapsed < FrameStats.WarmUp) continue;
            times.Add(elapsed);
            if (s % 3 == 2) { lastBytes += allocated; last++; }
            else { bytes += allocated; placed++; }
        }
        // Every sample must have cleared its row, or the next one could not have placed its dot.
        if (board.boardTiles[7, 0].Tag != Block.tileTag || board.boardTiles[0, 0].Tag != Block.tileTag)
            throw new InvalidOperationException("The placement case left its row filled; its figures would not be of a placement with a clear.");
        return (FrameStats.FromSamples([.. times], 0), (double)bytes / Math.Max(1, placed), (double)lastBytes / Math.Max(1, last));
    }
}
