/*
 * Builds two headless scenes and times their frames, giving a baseline and a loaded case. Each
 * measurement builds a fresh game, which FrameStats.Measure warms up before it takes samples. Run
 * measures the empty scene first, prints both cases against it and returns its figures, so that a
 * caller can use them as the baseline of other benches.
 */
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
        /// <summary>
        /// Reused by each query, so the probe allocates no array per frame; it has room for four
        /// colliders.
        /// </summary>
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
            // Must come before the probes are added, since their Start turns this name into the
            // query mask.
            rt.Layers.Define(8, "Tile");
            rt.CreateObject("camera").AddComponent<Camera>();
            for (var i = 0; i < ColliderObjects; i++)
            {
                var o = rt.CreateObject($"tile {i}");
                o.Layer = 8;
                // Integer arithmetic lays rows of 14, one unit apart: tile 0 is at (-7, -7), tile
                // 14 at (-7, -6) and tile 199 at (-4, 7).
                o.Transform.Position = new Vector3(i % 14 - 7, i / 14 - 7, 0);
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<SpriteRenderer>();
                o.AddComponent<PointProbe>();
            }
        }) }, rethrow: false);
        return game.Load("colliders");
    }

    /// <summary>
    /// The number of frames must be positive, because the statistics index into the samples.
    /// </summary>
    public static FrameStats MeasureEmpty(int frames) { var g = EmptyScene(); return FrameStats.Measure(() => g.StepFrames(), 300, frames); }

    public static FrameStats MeasureColliders(int frames) { var g = ColliderScene(); return FrameStats.Measure(() => g.StepFrames(), 300, frames); }

    public static FrameStats Run(TextWriter output, int frames)
    {
        var empty = MeasureEmpty(frames);
        var colliders = MeasureColliders(frames);
        output.WriteLine($"Engine frame, {frames} frames each after a warm-up; each figure beside its ratio to the same figure of the empty scene of this run");
        output.WriteLine($"  {"empty scene (baseline)",-34} {empty.Against(empty)}  {empty.BytesPerFrame,6:0} B/frame");
        output.WriteLine($"  {$"{ColliderObjects} colliders + point queries",-34} {colliders.Against(empty)}  {colliders.BytesPerFrame,6:0} B/frame");
        return empty;
    }
}
