/*
 * Checks how routines wait and when they stop, using one component that logs a line after each
 * kind of wait. The component starts its routine in Start, and the tests step frames and compare
 * the logged frame, physics step and time values.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class RoutineTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;

        /// <summary>
        /// Begins in Start, so the first log line falls in frame 1 and not in the load.
        /// </summary>
        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Log.Add($"begin f{Runtime.Time.FrameCount} p{Runtime.Time.PhysicsStepCount}");
            yield return WaitForPhysicsStep.Instance;
            Log.Add($"physics f{Runtime.Time.FrameCount} p{Runtime.Time.PhysicsStepCount}");
            yield return null;
            Log.Add($"frame f{Runtime.Time.FrameCount}");
            yield return new WaitForSeconds(0.1f);
            Log.Add($"seconds t{Runtime.Time.Now:0.00}");
            // The condition is tested again as frames pass, so the routine stays here until the
            // test sets Flag.
            yield return new WaitUntil(() => Flag);
            Log.Add($"condition f{Runtime.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_waits_one_physics_step_a_frame_seconds_and_a_condition()
    {
        var game = Scenes.Game(new SceneRecipe("s", rt => rt.CreateObject("w").AddComponent<Waiter>()));
        game.Load("s");
        var w = game.Find<Waiter>();

        // Twenty frames are a third of a second, enough to finish the 0.1 s wait and leave only
        // the condition. Frame 21 is then the first to see the flag.
        game.StepFrames(20);
        w.Flag = true;
        game.StepFrames(1);

        // At 60 frames a second with 50 physics steps a second, frame 1 has no step and frame 2 has the first.
        Assert.Equal("begin f1 p0", w.Log[0]);
        Assert.Equal("physics f2 p1", w.Log[1]);
        Assert.Equal("frame f3", w.Log[2]);
        // The prefix accepts 0.10 to 0.19, since the wait starts a few frames in and ends on a
        // frame boundary.
        Assert.StartsWith("seconds t0.1", w.Log[3]);
        Assert.Equal("condition f21", w.Log[4]);
    }

    [Fact]
    public void A_routine_stops_with_its_destroyed_owner()
    {
        var game = Scenes.Game(new SceneRecipe("s", rt => rt.CreateObject("w").AddComponent<Waiter>()));
        game.Load("s").StepFrames(1);
        var w = game.Find<Waiter>();
        game.Runtime.Destroy(w.SceneObject);
        // Destruction takes effect at the end of a frame, so the count is read only after this
        // step.
        game.StepFrames(1);
        var atDestroy = w.Log.Count;
        // Half a second is ample for the remaining frame and seconds waits, so a routine still
        // alive would have added lines.
        game.StepFrames(30);
        Assert.Equal(atDestroy, w.Log.Count);
    }
}
