/*
 * Runs small scenes on a headless game and checks when component callbacks, destruction and scene
 * changes take effect. A typical test builds a scene from a recipe delegate, loads it, steps a
 * known number of frames and compares the outcome. Probe components append lines such as "update
 * a" to a shared list, so the order of lines is the order of calls. The list is created inside the
 * test and handed to the components as they are added, so nothing carries over to the next test.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Creation_precedes_every_startup_which_precedes_the_first_frame_in_a_fixed_order()
    {
        var journal = new List<string>();
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            // The configuring delegate has to run before Awake, because the line "awake late"
            // already needs both the journal and the label. The objects are made in the order
            // late, plain, early, so creation order alone cannot give the expected start order.
            rt.CreateObject("a").AddComponent<LateProbe>(p => { p.Journal = journal; p.Label = "late"; });
            rt.CreateObject("b").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "plain"; });
            rt.CreateObject("c").AddComponent<EarlyProbe>(p => { p.Journal = journal; p.Label = "early"; });
        }));

        game.Load("s").StepFrames(2);

        // Awake follows creation order, while Start and Update follow the order early, plain,
        // late. Two stepped frames give two rounds of updates but a single round of starts.
        Assert.Equal(new[]
        {
            "awake late", "awake plain", "awake early",
            "start early", "start plain", "start late",
            "update early", "update plain", "update late",
            "update early", "update plain", "update late",
        }, journal);
    }

    /// <summary>
    /// Writes its journal line through the base method before throwing, so the test can tell that
    /// the step was reached as well as that it failed.
    /// </summary>
    private sealed class Failing : Probe
    {
        protected override void Update()
        {
            base.Update();
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_component_failing_in_its_frame_step_is_logged_and_the_others_still_update()
    {
        var journal = new List<string>();
        // With rethrow off, the exception stays inside StepFrames and is looked for in the log
        // instead. Two failing components in a row show that the loop carries on past more than
        // one failure.
        var game = new Tessera.Engine.Testing.HeadlessGame([new SceneRecipe("s", rt =>
        {
            rt.CreateObject("a").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
            rt.CreateObject("b").AddComponent<Failing>(p => { p.Journal = journal; p.Label = "b"; });
            rt.CreateObject("c").AddComponent<Failing>(p => { p.Journal = journal; p.Label = "c"; });
            rt.CreateObject("d").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "d"; });
        })], rethrow: false);

        game.Load("s").StepFrames(2);

        // "d" comes after both failing components, so two entries mean it was reached in both
        // frames.
        Assert.Equal(2, journal.Count(e => e == "update d"));
        Assert.Equal(new[] { "update a", "update b", "update c", "update d" }, journal.Where(e => e.StartsWith("update")).Take(4));
        var errors = game.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Two failing components over two frames give four errors, so a failure does not switch
        // the component off. The first two entries belong to the first frame, in creation order.
        Assert.Equal(4, errors.Count);
        Assert.StartsWith("Failing on 'b' failed in its frame step: System.InvalidOperationException: broken", errors[0]);
        Assert.StartsWith("Failing on 'c' failed in its frame step:", errors[1]);
    }

    /// <summary>
    /// Each case holds back Start in its own way, idles for five frames, then lifts the hold and
    /// steps once.
    /// </summary>
    [Theory]
    [InlineData("switched on")]
    [InlineData("enabled")]
    [InlineData("moved out from under an inactive parent")]
    public void A_waiting_component_starts_in_the_frame_after_it_became_ready_however_long_it_waited(string how)
    {
        var journal = new List<string>();
        SceneObject holder = null!, waiting = null!;
        Probe probe = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            holder = rt.CreateObject("holder");
            waiting = rt.CreateObject("waiting");
            probe = waiting.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "w"; });
            // These two holds are put on while the scene is built. The "moved" case needs an
            // object that is active during the load, so its hold comes after Load.
            if (how == "enabled") probe.Enabled = false;
            else if (how == "switched on") waiting.SetActive(false);
        }));
        game.Load("s");
        if (how.StartsWith("moved"))
        {
            // Awoken at the load, put under a switched-off object before its start-up.
            holder.SetActive(false);
            waiting.Transform.SetParent(holder.Transform);
        }
        game.StepFrames(5);
        Assert.DoesNotContain("start w", journal);

        // Lifts the same hold that was put on above; for the moved object that means going back to
        // the root, away from the inactive parent.
        if (how == "enabled") probe.Enabled = true;
        else if (how == "switched on") waiting.SetActive(true);
        else waiting.Transform.SetParent(null);
        game.StepFrames();

        // Lines beginning with "pause" are filtered out so that only the lifecycle calls count.
        // One of each shows that a single frame is enough for both Start and the first Update, and
        // that neither Awake nor Start ran twice.
        Assert.Equal(["awake w", "start w", "update w"], journal.Where(e => !e.StartsWith("pause")));
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_before_its_first_update_in_the_next_frame()
    {
        var journal = new List<string>();
        var game = Scenes.Game(new SceneRecipe("s", _ => { }));
        game.Load("s");
        var spawner = game.Runtime.CreateObject("spawner").AddComponent<Spawner>(s => s.Journal = journal);

        game.StepFrames(3);

        // Frame 1 runs the spawner's update, which makes the child and wakes it. Frames 2 and 3
        // each update the child, with Start just before the first of them.
        Assert.Equal(new[] { "awake child", "start child", "update child", "update child" }, journal);
    }

    /// <summary>
    /// Makes one child from a template in its first update; the _done flag keeps later frames from
    /// making more.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Journal = null!;
        private static readonly Template Child = new("child", rt =>
        {
            var o = rt.CreateObject("child");
            o.AddComponent<Probe>(p => { p.Label = "child"; p.Journal = Current!; });
            return o;
        });
        /// <summary>
        /// The template is static, so its delegate cannot reach the spawner's instance field; the
        /// journal travels through this field instead. Being thread-static, it keeps spawners on
        /// different test threads from swapping journals.
        /// </summary>
        [ThreadStatic] private static List<string>? Current;
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            // Must be set before Instantiate, because the template's delegate reads it while
            // configuring the child's probe.
            Current = Journal;
            Instantiate(Child, default);
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_a_delay_waits_for_its_time()
    {
        var game = Scenes.Game(new SceneRecipe("s", _ => { }));
        game.Load("s");
        var rt = game.Runtime;
        var now = rt.CreateObject("now");
        var later = rt.CreateObject("later");
        // Never destroyed by name: it has to go together with its parent.
        var child = rt.CreateObject("child", now.Transform);
        rt.Destroy(now);
        rt.Destroy(later, 0.1f);

        // The call only schedules the removal, so the object is still alive until a frame has
        // ended.
        Assert.False(now.IsDestroyed);
        game.StepFrames(1);
        Assert.True(now.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // One frame is 1/60 s, about 0.017 s, well short of the 0.1 s delay.
        Assert.False(later.IsDestroyed);
        game.StepFrames(6); // 7/60 s > 0.1 s
        Assert.True(later.IsDestroyed);
        Assert.Null(rt.FindObjectOfType<BoxCollider2D>());
    }

    [Fact]
    public void A_scene_load_waits_for_the_end_of_the_frame_and_replaces_every_object_not_kept()
    {
        var journal = new List<string>();
        var game = Scenes.Game(
            new SceneRecipe("one", rt => rt.CreateObject("x").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "one"; })),
            new SceneRecipe("two", rt => rt.CreateObject("y").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "two"; })));
        game.Load("one").StepFrames(1);
        // Drops the lines of the first scene's start-up, leaving only what happens around the
        // switch.
        journal.Clear();

        // The index counts from zero in recipe order, so 1 means "two". The active name stays
        // "one" until the frame has been stepped.
        game.Runtime.Scenes.LoadScene(1);
        Assert.Equal("one", game.Runtime.Scenes.ActiveSceneName);
        game.StepFrames(1);

        Assert.Equal("two", game.Runtime.Scenes.ActiveSceneName);
        // The old scene gets a full update before its objects are destroyed, and only then does
        // the new scene wake. There is no "start two" yet, as that belongs to the next frame.
        Assert.Equal(new[] { "update one", "destroy one", "awake two" }, journal);
    }

    [Fact]
    public void Keep_first_objects_survive_loads_and_a_duplicate_in_the_new_scene_removes_itself()
    {
        // The Id tells which scene a holder came from: 1 for the menu, 2 for the game.
        var scenes = new[] { "menu", "game" }.Select(n => new SceneRecipe(n, rt =>
            rt.CreateObject("holder").AddComponent<KeepFirst>(k => k.Id = n == "menu" ? 1 : 2))).ToArray();
        var game = Scenes.Game(scenes);
        game.Load("menu").StepFrames(1);

        game.Runtime.Scenes.LoadScene("game");
        game.StepFrames(1);
        game.Runtime.Scenes.LoadScene("menu");
        game.StepFrames(1);

        var holders = game.Runtime.FindObjectsOfType<KeepFirst>();
        // Three loads each bring a holder, yet one remains, and it is not the game scene's.
        Assert.Single(holders);
        Assert.Equal(1, holders[0].Id);
    }

    [Fact]
    public void Pause_reaches_active_components_and_flushes_the_settings()
    {
        var journal = new List<string>();
        var settings = new CountingStore();
        var game = new Testing.HeadlessGame(new[] { new SceneRecipe("s", rt =>
            rt.CreateObject("p").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "p"; })) }, settings: settings);
        game.Load("s").StepFrames(1);

        game.Runtime.Pause(true);
        game.Runtime.Pause(false);

        Assert.Contains("pause True p", journal);
        Assert.Contains("pause False p", journal);
        // Entering and leaving the pause each save once, so two calls give two saves.
        Assert.Equal(2, settings.Saves);
    }

    /// <summary>
    /// Counts calls to Save in place of the inherited behaviour, so a flush can be seen without
    /// touching a disk.
    /// </summary>
    private sealed class CountingStore : MemorySettingsStore
    {
        public int Saves;
        public override void Save() => Saves++;
    }
}
