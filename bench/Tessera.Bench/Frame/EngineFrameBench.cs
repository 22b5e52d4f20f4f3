using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;

namespace Tessera.Bench.Frame;

/// <summary>
/// The cost of a headless frame: an empty scene (the baseline) and a scene of 200 objects with
/// colliders, each querying the point under it every frame as a piece cell does.
/// </summary>
public static class EngineFrameBench
{
    public const int ColliderObjects = 200;

    private sealed class PointProbe : Component
    {
        private readonly Collider2D[] _buffer = new Collider2D[4];
        private int _mask;
        public int Hits;

        protected override void Start() => _mask = Runtime.Layers.GetMask("Tile");

        protected override void Update()
        {
            var p = Transform.Position;
            Hits += Runtime.Physics.OverlapPointNonAlloc(new Vector2(p.X, p.Y), _buffer, _mask);
        }
    }

    public static HeadlessGame EmptyScene()
    {
        var game = new HeadlessGame(new[] { new SceneRecipe("empty", rt => rt.CreateObject("camera").AddComponent<Camera>()) }, rethrow: false);
        return game.Load("empty");
    }

    public static HeadlessGame ColliderScene()
    {
        var game = new HeadlessGame(new[] { new SceneRecipe("colliders", rt =>
        {
            rt.Layers.Define(8, "Tile");
            rt.CreateObject("camera").AddComponent<Camera>();
            for (var i = 0; i < ColliderObjects; i++)
            {
                var o = rt.CreateObject($"tile {i}");
                o.Layer = 8;
                o.Transform.Position = new Vector3(i % 14 - 7, i / 14 - 7, 0);
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<SpriteRenderer>();
                o.AddComponent<PointProbe>();
            }
        }) }, rethrow: false);
        return game.Load("colliders");
    }

    public static FrameStats MeasureEmpty(int frames) { var g = EmptyScene(); return FrameStats.Measure(() => g.StepFrames(), 300, frames); }

    public static FrameStats MeasureColliders(int frames) { var g = ColliderScene(); return FrameStats.Measure(() => g.StepFrames(), 300, frames); }

    public static void Run(TextWriter output, int frames, out double emptyMedianNs)
    {
        var empty = MeasureEmpty(frames);
        var colliders = MeasureColliders(frames);
        emptyMedianNs = empty.MedianNs;
        output.WriteLine($"Engine frame, {frames} frames after a warm-up (baseline: the empty scene of the same run)");
        output.WriteLine($"  empty scene               median {empty.MedianNs / 1000:0.0} us  p99 {empty.P99Ns / 1000:0.0} us  {empty.BytesPerFrame:0} B/frame  (baseline 1.00x)");
        output.WriteLine($"  {ColliderObjects} colliders + queries  median {colliders.MedianNs / empty.MedianNs:0.00}x  p99 {colliders.P99Ns / empty.P99Ns:0.00}x  {colliders.BytesPerFrame:0} B/frame");
    }
}
