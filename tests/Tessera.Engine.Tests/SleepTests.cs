/*
 * Checks when a sleeping component gets its Update back. Each Sleeper writes its label to a shared
 * journal and sleeps again at once, so one entry means one wake. The Rig steps a first frame to
 * put its sleepers to sleep, then hands an action to the Poker, whose Update comes earlier in the
 * pass, and reads the journal to see who ran. Most causes must act within that same frame, while a
 * change on a watched layer acts in the next.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>A component that sleeps after every Update until something it named wakes it.</summary>
public sealed class Sleeper : Component
{
    /// <summary>
    /// One list shared by the sleepers of a rig, so the order of its entries is the order in which
    /// they ran.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";
    public WakeOn WakeOn;
    /// <summary>
    /// A bit mask, not a layer number: 1 &lt;&lt; 3 watches layer 3.
    /// </summary>
    public int Layers;

    protected override void Update()
    {
        Journal.Add(Label);
        // Sleeps again on every run, so a wake is good for one Update only.
        Sleep(WakeOn, Layers);
    }
}

/// <summary>Runs before the sleepers and does, once, what it is told.</summary>
[UpdateOrder(-10)]
public sealed class Poker : Component
{
    public Action? Next;

    protected override void Update()
    {
        var next = Next;
        // Cleared before the call, so the action runs once even if it throws, and an action that
        // sets Next again is not wiped out.
        Next = null;
        next?.Invoke();
    }
}

public class SleepTests
{
    /// <summary>
    /// One sleeper per kind of wake: moves for a move, looks for a change of look, plain for
    /// neither, and tiles for a layer. The first three share the child object, so a cause that
    /// wakes too many of them shows.
    /// </summary>
    public sealed class Rig
    {
        public readonly List<string> Journal = new();
        public SceneObject Parent = null!, Child = null!;
        public Sleeper Moves = null!, Looks = null!, Plain = null!, Tiles = null!;
        public SpriteRenderer Picture = null!;
        public Poker Poker = null!;
        public Testing.HeadlessGame Game = null!;
        /// <summary>
        /// The labels written in the first frame, kept apart because the journal is cleared before
        /// the tests poke at anything.
        /// </summary>
        public readonly string[] FirstFrame;

        public Rig()
        {
            Game = Scenes.Game(new SceneRecipe("s", rt =>
            {
                Poker = rt.CreateObject("poker").AddComponent<Poker>();
                Parent = rt.CreateObject("parent");
                Child = rt.CreateObject("child", Parent.Transform);
                Moves = Child.AddComponent<Sleeper>(s => { s.Journal = Journal; s.Label = "moves"; s.WakeOn = WakeOn.Move; });
                Picture = Child.AddComponent<SpriteRenderer>();
                Looks = Child.AddComponent<Sleeper>(s => { s.Journal = Journal; s.Label = "looks"; s.WakeOn = WakeOn.Look; });
                Plain = Child.AddComponent<Sleeper>(s => { s.Journal = Journal; s.Label = "plain"; });
                Tiles = rt.CreateObject("watcher").AddComponent<Sleeper>(s => { s.Journal = Journal; s.Label = "tiles"; s.Layers = 1 << 3; });
                // Layer 3 is the one tiles watches; the block on layer 4 is there to show that
                // other layers leave it asleep.
                Scenes.Box(rt, "far tile", new Vector2(50, 50), layer: 3);
                Scenes.Box(rt, "block", new Vector2(-50, 50), layer: 4);
            }));
            Game.Load("s").StepFrames();
            FirstFrame = Journal.ToArray();
            Journal.Clear();
        }

        /// <summary>Does the thing in the poker's next Update (before the sleepers in the pass), steps a frame and answers who ran in it.</summary>
        public string[] FrameAfter(Action poke)
        {
            // Cleared before and after the frame, so the answer holds only this frame's runs and
            // nothing leaks into the next.
            Journal.Clear();
            Poker.Next = poke;
            Game.StepFrames();
            var ran = Journal.ToArray();
            Journal.Clear();
            return ran;
        }
    }

    [Fact]
    public void Sleepers_sit_out_the_pass_and_the_others_keep_their_turn()
    {
        var rig = new Rig();
        // Each fell asleep in its own turn; none was skipped or run twice as the list shrank under the pass.
        Assert.Equal(["moves", "looks", "plain", "tiles"], rig.FirstFrame);
        rig.Game.StepFrames(5);
        Assert.Empty(rig.Journal);
        Assert.True(rig.Moves.IsSleeping && rig.Looks.IsSleeping && rig.Plain.IsSleeping && rig.Tiles.IsSleeping);
    }

    /// <summary>
    /// Each row gives a cause, the action and the labels expected in running order. Moving or
    /// scaling the parent must reach a sleeper on its child, while assigning the position it
    /// already has wakes nobody.
    /// </summary>
    public static TheoryData<string, Action<Rig>, string[]> Causes => new()
    {
        // A woken sleeper later in the order runs in the same frame, as it would have without sleeping.
        { "the parent moved", r => r.Parent.Transform.Position = new Vector3(1, 0, 0), ["moves"] },
        { "the parent scaled", r => r.Parent.Transform.LocalScale = new Vector3(2, 2, 1), ["moves"] },
        { "a move that changes nothing", r => r.Parent.Transform.Position = r.Parent.Transform.Position, [] },
        { "the picture's colour", r => r.Picture.Color = new Color(1, 0, 0, 1), ["looks"] },
        { "the picture's order", r => r.Picture.SortingOrder = 7, ["looks"] },
        { "another parent", r => r.Child.Transform.SetParent(null), ["moves", "looks", "plain"] },
        { "switched off and on", r => { r.Parent.SetActive(false); r.Parent.SetActive(true); }, ["moves", "looks", "plain"] },
        { "woken by name", r => r.Game.Runtime.WakeSleepers(r.Parent.Transform), ["moves", "looks", "plain"] },
        { "one woken", r => r.Plain.Wake(), ["plain"] },
        { "a box on another layer moved", r => r.Game.Runtime.Roots.First(o => o.Name == "block").Transform.Position = new Vector3(-60, 50, 0), [] },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_cause_wakes_the_sleepers_that_named_it_and_no_others(string cause, Action<Rig> poke, string[] woken)
    {
        // A new rig for each cause, so no sleeper is still awake from an earlier one.
        var rig = new Rig();
        Assert.True(rig.FrameAfter(() => poke(rig)).SequenceEqual(woken), cause);
    }

    [Fact]
    public void A_change_on_a_watched_layer_wakes_its_watchers_in_the_next_pass()
    {
        var rig = new Rig();
        var tile = rig.Game.Runtime.Roots.First(o => o.Name == "far tile");
        rig.Poker.Next = () => tile.Transform.Position = new Vector3(60, 50, 0);
        rig.Game.StepFrames();
        // The watcher is still asleep in the frame of the change itself, unlike the sleepers woken
        // directly.
        Assert.Empty(rig.Journal);
        // Two frames but one entry: the watcher runs once and falls asleep again.
        rig.Game.StepFrames(2);
        Assert.Equal(["tiles"], rig.Journal);
    }

    [Fact]
    public void A_destroyed_sleeper_leaves_no_count_behind_that_keeps_a_later_one_asleep()
    {
        var rig = new Rig();
        rig.Game.Runtime.DestroyNow(rig.Child);
        // Woken after its destroy (a watched layer changes): its old ancestors were counted down once already.
        rig.Game.Runtime.Roots.First(o => o.Name == "far tile").Transform.Position = new Vector3(60, 50, 0);
        // Waking a destroyed sleeper must leave its former parent's bookkeeping alone, since the
        // next sleeper is created under that same parent.
        rig.Moves.Wake();
        var later = rig.Game.Runtime.CreateObject("later", rig.Parent.Transform)
            .AddComponent<Sleeper>(s => { s.Journal = rig.Journal; s.Label = "later"; s.WakeOn = WakeOn.Move; });
        rig.Game.StepFrames(3);
        // It ran in its first frame and slept through the other two.
        Assert.Equal(1, rig.Journal.Count(e => e == "later"));
        // The real check: a move of the parent still finds the new sleeper beneath it.
        Assert.Equal(["later"], rig.FrameAfter(() => rig.Parent.Transform.Position = new Vector3(3, 3, 0)));
    }
}
