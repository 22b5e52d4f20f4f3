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
/// row, without a save and with the board saved to a settings file on disk. Costs are medians
/// printed as ratios to the empty-scene frame of the same run.
/// </summary>
public static class GameFrameBench
{
    public const int Frames = 3000;
    public const int PlacementSamples = 400;

    public static void Run(TextWriter output, double emptyFrameMedianNs)
    {
        var idle = MeasureIdle(Frames);
        var drag = MeasureDrag(Frames);
        var lined = MeasureDrag(Frames, overNearFullRows: true, preview: true);
        var unlit = MeasureDrag(Frames, overNearFullRows: true, preview: false);
        var unlitAgain = MeasureDrag(Frames, overNearFullRows: true, preview: false);
        var (off, on, offAgain, waiting) = MeasurePlacements(PlacementSamples);
        var place = off.Stats();
        var saving = on.Stats();
        output.WriteLine($"Game scene frame (baseline: the empty-scene frame median of the same run, {emptyFrameMedianNs / 1000:0.0} us)");
        output.WriteLine($"  idle, three pieces waiting  median {idle.MedianNs / emptyFrameMedianNs:0.00}x  p99 {idle.P99Ns / emptyFrameMedianNs:0.00}x  {idle.BytesPerFrame:0} B/frame");
        output.WriteLine($"  dragging over the board     median {drag.MedianNs / emptyFrameMedianNs:0.00}x  p99 {drag.P99Ns / emptyFrameMedianNs:0.00}x  {drag.BytesPerFrame:0} B/frame (steady drag; target 0)");
        output.WriteLine($"  dragging a dot over rows it would complete, drop preview on   median {lined.MedianNs / emptyFrameMedianNs:0.00}x  p99 {lined.P99Ns / emptyFrameMedianNs:0.00}x  {lined.BytesPerFrame:0} B/frame  ({lined.Note})");
        output.WriteLine($"  the same drag, drop preview off                              median {unlit.MedianNs / emptyFrameMedianNs:0.00}x  p99 {unlit.P99Ns / emptyFrameMedianNs:0.00}x  {unlit.BytesPerFrame:0} B/frame");
        WriteRatio(output, "  drop preview on / off    ", lined, unlit, unlitAgain);
        output.WriteLine($"  placement with a row clear  median {place.MedianNs / emptyFrameMedianNs:0.00}x  p99 {place.P99Ns / emptyFrameMedianNs:0.00}x  {place.BytesPerFrame:0} B/frame (no save)");
        output.WriteLine($"  the same, saving to disk    median {saving.MedianNs / emptyFrameMedianNs:0.00}x  p99 {saving.P99Ns / emptyFrameMedianNs:0.00}x  {saving.BytesPerFrame:0} B/frame");
        output.WriteLine("Saving every placement to disk, on / off, games stepped in turn (noise: off / off again)");
        WriteRatio(output, "  placement frame          ", on.Stats(), off.Stats(), offAgain.Stats());
        WriteRatio(output, "  frame after (it saves)   ", on.FollowingStats(), off.FollowingStats(), offAgain.FollowingStats());
        var sync = waiting.FollowingStats();
        output.WriteLine($"  the frame after if it waited for the disk  median {sync.MedianNs / off.FollowingStats().MedianNs:0.00}x  p99 {sync.P99Ns / off.FollowingStats().P99Ns:0.00}x  (the same write on the main thread)");
    }

    private static void WriteRatio(TextWriter output, string label, FrameStats on, FrameStats off, FrameStats offAgain) =>
        output.WriteLine($"{label}median {on.MedianNs / off.MedianNs:0.00}x  p99 {on.P99Ns / off.P99Ns:0.00}x  {on.BytesPerFrame - off.BytesPerFrame:+0;-0;0} B/frame  (noise: median {offAgain.MedianNs / off.MedianNs:0.00}x  p99 {offAgain.P99Ns / off.P99Ns:0.00}x)");

    private static readonly string[] DealtPieces = ["L3b", "I2h", "L3b"];

    private static HeadlessGame GameScene(bool onlyDots = false, ISettingsStore? settings = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, settings, rethrow: false).WithServices();
        game.Settings.SetInt(SoundManager.SFX, SoundManager.ENABLED);
        game.Load(GameScenes.BasicModeName);
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var pieces = game.Find<SceneTemplates>().pieces;
        if (onlyDots)
        {
            dealer.blockSetups = [pieces["Dot"]];
            dealer.isReplacingBlocksInstantly = true;
        }
        else
        {
            // The same three pieces whatever the random streams deal: the cost of a frame depends on the
            // pieces waiting, and the figures must compare across changes.
            foreach (var name in DealtPieces) dealer.queuedDeals.Enqueue(Array.IndexOf(dealer.blockSetups, pieces[name]));
        }
        game.StepFrames(3);
        return game;
    }

    public static FrameStats MeasureIdle(int frames)
    {
        var game = GameScene();
        return FrameStats.Measure(() => game.StepFrames(), 300, frames);
    }

    /// <summary>
    /// A piece dragged back and forth across the middle of the board. Over near-full rows the piece is a
    /// dot and every row its path crosses is filled but for the first tile the dot passes, so the drop
    /// preview lights a row on part of the path; the same drag with the preview switched off is its baseline.
    /// </summary>
    public static FrameStats MeasureDrag(int frames, bool overNearFullRows = false, bool preview = true)
    {
        var game = GameScene(onlyDots: overNearFullRows);
        var a = game.WorldToScreen(new Vector2(-2.5f, -3f));
        var b = game.WorldToScreen(new Vector2(2.5f, 0f));
        Vector2 At(int frame)
        {
            var t = (frame % 60) / 59f;
            return Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2);
        }
        if (overNearFullRows) FillRowsOnThePath(game, At);
        game.Find<DropPreview>().Enabled = preview;
        var start = game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
        var i = 0;
        var litFrames = 0;
        var stats = FrameStats.Measure(() =>
        {
            game.PointerDownScreen(At(i++));
            game.StepFrames();
            if (game.Find<DropPreview>().Lit != 0) litFrames++;
        }, 300, frames);
        if (!game.Find<ClickManager>().isHold) throw new InvalidOperationException("The drag case lost its piece; its figures would measure an idle frame.");
        if (overNearFullRows && preview && litFrames == 0) throw new InvalidOperationException("The drag never lit a row; the preview case would measure nothing.");
        return stats with { Note = preview ? $"rows lit in {litFrames} of {frames + 300} frames" : "" };
    }

    // One pass of the path with the dot held, noting the tiles under it; then each row it crossed is filled but for the first.
    private static void FillRowsOnThePath(HeadlessGame game, Func<int, Vector2> at)
    {
        var board = game.Find<BoardSetUp>();
        var start = game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
        var gapOfRow = new Dictionary<int, int>();
        for (var f = 0; f < 60; f++)
        {
            game.PointerDownScreen(at(f)).StepFrames();
            var piece = game.Find<ClickManager>().HeldObject?.GetComponent<BlockSetup>();
            if (piece?.childrenNearestBlocks is not [{ } tile]) continue;
            for (var x = 0; x < board.gridSize; x++)
                for (var y = 0; y < board.gridSize; y++)
                    if (board.boardTiles[x, y] == tile) gapOfRow.TryAdd(y, x);
        }
        game.PointerUpScreen(game.WorldToScreen(new Vector2(start.X, start.Y))).StepFrames(5);
        var cell = game.Find<SceneTemplates>().restoredCell!;
        foreach (var (y, gap) in gapOfRow)
            for (var x = 0; x < board.gridSize; x++)
            {
                if (x == gap) continue;
                var t = board.boardTiles[x, y].Transform;
                game.Runtime.Instantiate(cell, t.Position, t);
            }
        game.StepFrames(25);
    }

    /// <summary>
    /// The placement frame in games stepped in turn, sample by sample, so that a busy machine weighs
    /// on all of them alike: saving off, saving to a settings file on disk, saving off again (its
    /// difference from the first is the noise), and saving to disk on the main thread.
    /// </summary>
    public static (Placement Off, Placement On, Placement OffAgain, Placement Waiting) MeasurePlacements(int samples)
    {
        var folder = Backend.BenchFolder.Create();
        var waitingFolder = Backend.BenchFolder.Create();
        try
        {
            var store = new JsonFileSettingsStore(folder, new Log());
            var waiting = new WaitingForTheDisk(new JsonFileSettingsStore(waitingFolder, new Log()));
            Placement[] runs = [new(null), new(store), new(null), new(waiting)];
            // Each sample starts with the next game, so no game always comes first or last.
            for (var s = 0; s < samples + 20; s++)
                for (var k = 0; k < runs.Length; k++)
                    runs[(s + k) % runs.Length].Sample(record: s >= 20); // the first ones warm up
            if (!store.WaitForSaves(TimeSpan.FromSeconds(10)) || store.LastSaveFailed || !File.Exists(store.FilePath))
                throw new InvalidOperationException("The saving case did not write its boards; its figures would measure no saving.");
            return (runs[0], runs[1], runs[2], runs[3]);
        }
        finally
        {
            Backend.BenchFolder.Delete(folder);
            Backend.BenchFolder.Delete(waitingFolder);
        }
    }

    /// <summary>One game in which a one-cell piece completes the bottom row, again and again.</summary>
    public sealed class Placement
    {
        private readonly HeadlessGame game;
        private readonly BoardSetUp board;
        private readonly Template cell;
        private readonly SetupStartingPointsBlocks dealer;
        private readonly Vector2 pointer;

        public Placement(ISettingsStore? store)
        {
            game = GameScene(onlyDots: true, store);
            game.Find<Tessera.Game.Save.SaveProgress>().isSavingEveryPlacement = store is not null;
            board = game.Find<BoardSetUp>();
            cell = game.Find<SceneTemplates>().restoredCell!;
            dealer = game.Find<SetupStartingPointsBlocks>();
            var target = board.boardTiles[7, 0].Transform.Position;
            pointer = new Vector2(target.X, target.Y - game.Find<ClickManager>().touchDistance);
        }

        public void Sample(bool record)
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
            placement.Measure(game, record);
            following.Measure(game, record);
            game.StepFrames(24); // the cleared cells finish their animation
        }

        private readonly Frame placement = new(), following = new();

        public FrameStats Stats() => placement.Stats();

        /// <summary>The frame after the placement, in which the board is saved.</summary>
        public FrameStats FollowingStats() => following.Stats();
    }

    private sealed class Frame
    {
        private readonly List<double> times = new();
        private long bytes;

        public void Measure(HeadlessGame game, bool record)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.StepFrames();
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!record) return;
            times.Add(elapsed);
            bytes += allocated;
        }

        public FrameStats Stats()
        {
            var sorted = times.Order().ToArray();
            return new FrameStats(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], (double)bytes / sorted.Length);
        }
    }

    /// <summary>A settings file whose background saves are done at once on the caller's thread: what the frame would cost if it waited for the disk.</summary>
    private sealed class WaitingForTheDisk(JsonFileSettingsStore inner) : ISettingsStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void SetStringLater(string key, Func<string> make) => inner.SetStringLater(key, make);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() => inner.Save();
        public void SaveInBackground() => inner.Save();
        public bool WaitForSaves(TimeSpan timeout) => inner.WaitForSaves(timeout);
        public string? Notice => inner.Notice;
    }
}
