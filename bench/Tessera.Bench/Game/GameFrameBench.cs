using System.Diagnostics;
using System.Numerics;
using Tessera.Bench.Frame;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Bench.Game;

/// <summary>
/// The logic frame of the game scene, headless: idle with three waiting pieces, dragging a piece
/// across the board (shading every frame), and the release frame that places a piece and clears a
/// row. Costs are medians printed as ratios to the empty-scene frame of the same run.
/// </summary>
public static class GameFrameBench
{
    public const int Frames = 3000;
    public const int PlacementSamples = 200;

    public static void Run(TextWriter output, double emptyFrameMedianNs)
    {
        var idle = MeasureIdle(Frames);
        var drag = MeasureDrag(Frames);
        var place = MeasurePlacement(PlacementSamples);
        output.WriteLine($"Game scene frame (baseline: the empty-scene frame median of the same run, {emptyFrameMedianNs / 1000:0.0} us)");
        output.WriteLine($"  idle, three pieces waiting  median {idle.MedianNs / emptyFrameMedianNs:0.00}x  p99 {idle.P99Ns / emptyFrameMedianNs:0.00}x  {idle.BytesPerFrame:0} B/frame");
        output.WriteLine($"  dragging over the board     median {drag.MedianNs / emptyFrameMedianNs:0.00}x  p99 {drag.P99Ns / emptyFrameMedianNs:0.00}x  {drag.BytesPerFrame:0} B/frame (steady drag; target 0)");
        output.WriteLine($"  placement with a row clear  median {place.MedianNs / emptyFrameMedianNs:0.00}x  p99 {place.P99Ns / emptyFrameMedianNs:0.00}x  {place.BytesPerFrame:0} B/frame");
    }

    private static HeadlessGame GameScene(bool onlyDots = false)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, rethrow: false).WithServices();
        game.Settings.SetInt(SoundManager.SFX, SoundManager.ENABLED);
        game.Load(GameScenes.BasicModeName);
        if (onlyDots)
        {
            var dealer = game.Find<SetupStartingPointsBlocks>();
            dealer.blockSetups = [game.Find<SceneTemplates>().pieces["Dot"]];
            dealer.isReplacingBlocksInstantly = true;
        }
        game.StepFrames(3);
        return game;
    }

    public static FrameStats MeasureIdle(int frames)
    {
        var game = GameScene();
        return FrameStats.Measure(() => game.StepFrames(), 300, frames);
    }

    public static FrameStats MeasureDrag(int frames)
    {
        var game = GameScene();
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
        return stats;
    }

    public static FrameStats MeasurePlacement(int samples)
    {
        var game = GameScene(onlyDots: true);
        var board = game.Find<BoardSetUp>();
        var cell = game.Find<SceneTemplates>().restoredCell!;
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var target = board.boardTiles[7, 0].Transform.Position;
        var pointer = new Vector2(target.X, target.Y - game.Find<ClickManager>().touchDistance);
        var times = new double[samples];
        long bytes = 0;
        for (var s = 0; s < samples + 20; s++)
        {
            for (var x = 0; x < 7; x++)
            {
                var tile = board.boardTiles[x, 0].Transform;
                game.Runtime.Instantiate(cell, tile.Position, tile);
            }
            game.StepFrames(25);
            var start = dealer.startingPoints[0].Position;
            game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
            game.PointerDown(pointer).StepFrames(2);
            game.PointerUp(pointer);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.StepFrames();
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s < 20) continue; // warm-up
            times[s - 20] = elapsed;
            bytes += allocated;
            game.StepFrames(25); // the cleared cells finish their animation
        }
        Array.Sort(times);
        return new FrameStats(times[samples / 2], times[Math.Min(samples - 1, (int)(samples * 0.99))], (double)bytes / samples);
    }
}
