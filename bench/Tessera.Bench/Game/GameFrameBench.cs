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
/// The logic frame of the game scene, headless: idle with three waiting pieces, dragging the largest
/// piece across the board (targets and shading change every frame), and the release frame that
/// places a piece and clears a row, with the allocations of that frame and the frames after it; a dot
/// dragged over rows it would complete, with the drop preview on and off;
/// while the bursts, texts and cells play out, and the placement with the board saved to a
/// settings file on disk against the same without. Each figure beside its ratio to the empty frame's.
/// </summary>
public static class GameFrameBench
{
    /// <summary>Frames after the placement whose allocations count with it.</summary>
    public const int FramesAfterPlacement = 30;

    public static void Run(TextWriter output, FrameStats empty, int frames)
    {
        var (idleEmpty, idle) = MeasureIdle(frames);
        var (dragEmpty, drag, piece) = MeasureDrag(frames);
        var lined = MeasureDotDrag(frames, preview: true);
        var unlit = MeasureDotDrag(frames, preview: false);
        var unlitAgain = MeasureDotDrag(frames, preview: false);
        var placements = Math.Max(1000, frames / 3);
        var (place, placeBytes, lastBytes) = MeasurePlacement(placements);
        output.WriteLine($"Game scene frame; each figure beside its ratio to the same figure of the empty-scene frame of this run");
        output.WriteLine($"  {$"idle, three pieces waiting",-34} {idle.Against(idleEmpty)}  {idle.BytesPerFrame,6:0} B/frame  ({idle.Samples} frames)");
        output.WriteLine($"  {$"dragging {piece} over the board",-34} {drag.Against(dragEmpty)}  {drag.BytesPerFrame,6:0} B/frame  ({drag.Samples} frames; steady, target 0)");
        output.WriteLine(FormattableString.Invariant($"    (idle and drag against an empty frame stepped in turn with them, slice by slice: its median {idleEmpty.MedianNs / 1000:0.00} and {dragEmpty.MedianNs / 1000:0.00} us)"));
        output.WriteLine($"  {"a dot over rows it would complete",-34} {lined.Against(empty)}  {lined.BytesPerFrame,6:0} B/frame  (drop preview on; {lined.Note})");
        output.WriteLine($"  {"the same, drop preview off",-34} {unlit.Against(empty)}  {unlit.BytesPerFrame,6:0} B/frame");
        WriteRatio(output, "  drop preview on / off    ", lined, unlit, unlitAgain);
        output.WriteLine($"  {"placement with a row clear",-34} {place.Against(empty)}  ({place.Samples} placements)");
        output.WriteLine($"  allocated by the placement frame and the {FramesAfterPlacement} after it: {placeBytes:0} B per placement");
        output.WriteLine($"    (the third placement of a hand, which also deals three new pieces: {lastBytes:0} B; the figure above is of the other two)");

        var (off, on, offAgain, waiting) = MeasurePlacements(SavingSamples);
        output.WriteLine($"Saving every placement to disk, on / off, three games stepped in turn ({SavingSamples} placements each; noise: off / off again)");
        WriteRatio(output, "  placement frame          ", on.Stats(), off.Stats(), offAgain.Stats());
        WriteRatio(output, "  frame after (it saves)   ", on.FollowingStats(), off.FollowingStats(), offAgain.FollowingStats());
        var sync = waiting.FollowingStats();
        var offAfter = off.FollowingStats();
        output.WriteLine($"  the frame after if it waited for the disk  median {sync.MedianNs / 1000,7:0.00} us {sync.MedianNs / offAfter.MedianNs:0.00}x  p99 {sync.P99Ns / 1000,7:0.00} us {sync.P99Ns / offAfter.P99Ns:0.00}x  (the same write on the main thread)");
    }

    public const int SavingSamples = 1000;

    private static void WriteRatio(TextWriter output, string label, FrameStats on, FrameStats off, FrameStats offAgain) =>
        output.WriteLine($"{label}median {on.MedianNs / 1000,7:0.00} us {on.MedianNs / off.MedianNs:0.00}x  p99 {on.P99Ns / 1000,7:0.00} us {on.P99Ns / off.P99Ns:0.00}x  {on.BytesPerFrame - off.BytesPerFrame:+0;-0;0} B/frame  (noise: median {offAgain.MedianNs / off.MedianNs:0.00}x  p99 {offAgain.P99Ns / off.P99Ns:0.00}x)");

    private static readonly string[] DealtPieces = ["L3b", "I2h", "L3b"];

    private static HeadlessGame GameScene(string? onlyPiece = null, bool dealAtOnce = true, ISettingsStore? settings = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, settings, rethrow: false).WithServices();
        game.Settings.SetInt(SoundManager.SFX, SoundManager.ENABLED);
        game.Audio.Listing = false; // the test recorder's list is not the game's memory
        game.Load(GameScenes.BasicModeName);
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var pieces = game.Find<SceneTemplates>().pieces;
        if (onlyPiece is not null)
        {
            dealer.blockSetups = [pieces[onlyPiece]];
            dealer.isReplacingBlocksInstantly = dealAtOnce;
            // Deal again with the one piece.
            foreach (var block in game.Runtime.ComponentsOf<Block>().ToArray()) game.Runtime.Destroy(block.Transform.Parent?.Owner ?? block.SceneObject);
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

    public static (FrameStats Empty, FrameStats Idle) MeasureIdle(int frames)
    {
        var game = GameScene();
        var empty = EngineFrameBench.EmptyScene();
        return FrameStats.MeasureInTurn(() => empty.StepFrames(), () => game.StepFrames(), 300, frames);
    }

    /// <summary>The piece with the most cells: the most point queries and the most shading per frame.</summary>
    public static string LargestPiece() => PieceSet.Shapes.MaxBy(s => s.Cells.Length)!.Name;

    public static (FrameStats Empty, FrameStats Stats, string Piece) MeasureDrag(int frames)
    {
        var empty = EngineFrameBench.EmptyScene();
        var piece = LargestPiece();
        var game = GameScene(piece);
        var start = game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
        // Back and forth across the middle of the board, so the targets and shading change every frame.
        var a = game.WorldToScreen(new Vector2(-2.5f, -3f));
        var b = game.WorldToScreen(new Vector2(2.5f, 0f));
        var i = 0;
        var (emptyStats, stats) = FrameStats.MeasureInTurn(() => empty.StepFrames(), () =>
        {
            var t = (i++ % 60) / 59f;
            game.PointerDownScreen(Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2));
            game.StepFrames();
        }, 300, frames);
        if (!game.Find<ClickManager>().isHold) throw new InvalidOperationException("The drag case lost its piece; its figures would measure an idle frame.");
        return (emptyStats, stats, piece);
    }

    /// <summary>
    /// A dot dragged back and forth across the middle of the board, where every row its path crosses
    /// is filled but for the first tile the dot passes, so the drop preview lights a row on part of
    /// the path; the same drag with the preview switched off is its baseline.
    /// </summary>
    public static FrameStats MeasureDotDrag(int frames, bool preview)
    {
        var game = GameScene("Dot");
        var a = game.WorldToScreen(new Vector2(-2.5f, -3f));
        var b = game.WorldToScreen(new Vector2(2.5f, 0f));
        Vector2 At(int frame)
        {
            var t = (frame % 60) / 59f;
            return Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2);
        }
        FillRowsOnThePath(game, At);
        game.Find<DropPreview>().Enabled = preview;
        var start = game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        game.PointerDown(new Vector2(start.X, start.Y)).StepFrames();
        var i = 0;
        var litFrames = 0;
        var stats = FrameStats.Measure(() =>
        {
            game.PointerDownScreen(At(i++));
            game.StepFrames();
            if (game.Find<DropPreview>().Lit.TakenCount != 0) litFrames++;
        }, 300, frames);
        var run = i; // the warm-up included
        if (!game.Find<ClickManager>().isHold) throw new InvalidOperationException("The drag case lost its piece; its figures would measure an idle frame.");
        if (preview && litFrames == 0) throw new InvalidOperationException("The drag never lit a row; the preview case would measure nothing.");
        return stats with { Note = preview ? $"rows lit in {litFrames} of {run} frames" : "" };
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
            game = GameScene("Dot", settings: store);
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
            var elapsed = FrameStats.Nanoseconds(t0);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!record) return;
            times.Add(elapsed);
            bytes += allocated;
        }

        public FrameStats Stats() => FrameStats.FromSamples([.. times], (double)bytes / times.Count);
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
