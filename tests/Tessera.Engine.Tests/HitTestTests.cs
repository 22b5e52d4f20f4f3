/*
 * Runs headless scenes and checks that what the engine answers about its UI still holds after each
 * change. The hit-test case builds a Screen with three buttons stacked on one spot over two
 * canvases, then walks a table of changes, stepping a frame after each before reading the hovered
 * button. The panel case opens one panel from inside another's enable step and reads the top panel
 * in between. The last case walks a similar table over a parent chain. Every row starts from the
 * state the row before it left, so rows cannot be reordered or dropped on their own.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>
/// The pointer's hit test and the top panel are kept from frame to frame. Guards the fault where a
/// kept answer outlived a change it reads: the button under a still pointer must follow every one.
/// </summary>
public sealed class HitTestTests
{
    /// <summary>
    /// Lies inside the 200 by 60 rectangle at (20, 500) that the buttons share, but outside it once
    /// the button shrinks to 10 by 10, which ends at (30, 510), or moves to x = 300.
    /// </summary>
    private static readonly Vector2 Pointer = new(40, 530);

    /// <summary>
    /// Holds the scene and its objects, so that each row of the table can change one of them
    /// directly and then ask for the hovered button.
    /// </summary>
    private sealed class Screen
    {
        public readonly Tessera.Engine.Testing.HeadlessGame Game;
        public SceneObject Main = null!, Front = null!, Low = null!, High = null!;

        public Screen()
        {
            // The scene's build callback runs during Load, so the fields it fills are null until
            // then.
            Game = Scenes.Game(new SceneRecipe("s", rt =>
            {
                // Drawn first, so the buttons of the main canvas lie over its own.
                Front = rt.CreateObject("front canvas");
                // Below the main canvas, which keeps its default order; the front button is
                // therefore covered until a row raises this to 1.
                Front.AddComponent<Canvas>(c => c.SortOrder = -1);
                Button(rt, Front.Transform, "front");
                Main = rt.CreateObject("main canvas");
                Main.AddComponent<Canvas>();
                // Both buttons have the same parent and rectangle, so the later sibling, high, is
                // drawn over low and takes the pointer.
                Low = Button(rt, Main.Transform, "low");
                High = Button(rt, Main.Transform, "high");
            }));
            // The pointer is placed before the first frame and stays put until the last row, so a
            // change of hover in between can come only from the scene or the window.
            Game.Load("s").PointerMoveScreen(Pointer).StepFrames();
        }

        /// <summary>
        /// Gives every button the same rectangle, leaving canvas order, sibling order and the
        /// switches to decide which one is hit.
        /// </summary>
        public static SceneObject Button(GameRuntime rt, Transform parent, string name)
        {
            var b = rt.CreateObject(name, parent);
            // With anchor and pivot at zero, the position is the rectangle's corner: x runs from
            // 20 to 220 and y from 500 to 560.
            b.AddComponent<UiRect>(r => { r.Anchor = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = new Vector2(20, 500); r.Size = new Vector2(200, 60); });
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>();
            return b;
        }

        /// <summary>The hovered button after a frame, checking that no other one still says it is hovered.</summary>
        public string? Hovered()
        {
            // The hover is read only after a whole frame, since the change just made takes effect
            // on the buttons when the frame is processed.
            Game.StepFrames();
            var hovered = Game.Runtime.FindObjectsOfType<UiButton>().Where(b => b.IsHovered).Select(b => b.Name).ToArray();
            Assert.True(hovered.Length <= 1, $"hovered at once: {string.Join(", ", hovered)}");
            // Null stands for no hovered button, matching the null in the expected column.
            return hovered.SingleOrDefault();
        }
    }

    [Fact]
    public void The_button_under_a_still_pointer_follows_every_change_the_hit_test_reads()
    {
        var s = new Screen();
        var rt = s.Game.Runtime;
        // Filled by the row that adds the button and read by the next one, which destroys it.
        SceneObject? late = null;
        (string Change, Action Do, string? Hovered)[] steps =
        [
            ("nothing", () => { }, "high"),
            ("not a hit target", () => s.High.GetComponent<UiImage>()!.RaycastTarget = false, "low"),
            ("a hit target again", () => s.High.GetComponent<UiImage>()!.RaycastTarget = true, "high"),
            ("its image off", () => s.High.GetComponent<UiImage>()!.Enabled = false, "low"),
            ("its image on", () => s.High.GetComponent<UiImage>()!.Enabled = true, "high"),
            ("moved away", () => s.High.GetComponent<UiRect>()!.Position = new Vector2(300, 500), "low"),
            ("back", () => s.High.GetComponent<UiRect>()!.Position = new Vector2(20, 500), "high"),
            ("resized off the pointer", () => s.High.GetComponent<UiRect>()!.Size = new Vector2(10, 10), "low"),
            ("resized back", () => s.High.GetComponent<UiRect>()!.Size = new Vector2(200, 60), "high"),
            ("switched off", () => s.High.SetActive(false), "low"),
            ("switched on", () => s.High.SetActive(true), "high"),
            ("drawn first", () => s.High.Transform.SetSiblingIndex(0), "low"),
            ("drawn last", () => s.High.Transform.SetSiblingIndex(1), "high"),
            ("its canvas drawn first", () => s.Front.GetComponent<Canvas>()!.SortOrder = 1, "front"),
            ("its canvas drawn last", () => s.Front.GetComponent<Canvas>()!.SortOrder = -1, "high"),
            ("a smaller window", () => { rt.Screen.Width = 270; rt.Screen.Height = 480; }, null),
            ("the window back", () => { rt.Screen.Width = 540; rt.Screen.Height = 960; }, "high"),
            ("a button added over it", () => late = Screen.Button(rt, s.Main.Transform, "late"), "late"),
            ("that button destroyed", () => rt.DestroyNow(late!), "high"),
            ("moved under another parent", () => s.High.Transform.SetParent(s.Front.Transform, false), "low"),
            ("the pointer moved away", () => s.Game.PointerMoveScreen(new Vector2(500, 20)), null),
        ];
        // Most rows come in pairs, a change and its undoing, so an answer that sticks fails in
        // either direction: with high's image off the pointer must reach low, and with it on again
        // must return to high.
        foreach (var (change, act, hovered) in steps)
        {
            act();
            Assert.True(hovered == s.Hovered(), $"after '{change}': expected {hovered ?? "none"}");
        }
    }

    /// <summary>
    /// Opens a second panel in the middle of its own object's opening and records the top panel
    /// just before and just after.
    /// </summary>
    private sealed class OpensAnother : Component
    {
        /// <summary>
        /// Must be set when the component is added, because OnEnable uses it without a null check.
        /// </summary>
        public UiPanel Other = null!;
        /// <summary>
        /// Gains two entries per opening; the test clears it before each round.
        /// </summary>
        public readonly List<string?> Seen = new();

        // Reads the top panel before this object's own panel is stamped, then opens another one.
        protected override void OnEnable()
        {
            Seen.Add(Runtime.Ui.TopPanel?.Name);
            Other.SceneObject.SetActive(true);
            Seen.Add(Runtime.Ui.TopPanel?.Name);
        }
    }

    [Fact]
    public void A_panel_opened_while_another_opens_is_on_top_until_the_first_is_stamped_in_its_own_enable_step()
    {
        OpensAnother opener = null!;
        SceneObject a = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            var canvas = rt.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var b = rt.CreateObject("b", canvas.Transform);
            var other = b.AddComponent<UiPanel>();
            // Switched off while the scene is built, so that b opens only when the opener switches
            // it on.
            b.SetActive(false);
            a = rt.CreateObject("a", canvas.Transform);
            // Added before a's own UiPanel, so its OnEnable runs first and b opens while a is
            // still unstamped. Swapping the two lines would stamp a first and leave b on top.
            opener = a.AddComponent<OpensAnother>(o => o.Other = other);
            a.AddComponent<UiPanel>();
            a.SetActive(false);
        }));
        game.Load("s").StepFrames();
        Assert.Null(game.Runtime.Ui.TopPanel);

        // The first opening wakes both panels; the second finds them awake and only enables them.
        foreach (var opening in new[] { "first", "second" })
        {
            opener.Seen.Clear();
            // The enable steps run inside this call, so the results are checked without stepping a
            // frame.
            a.SetActive(true);

            // First a alone (not yet stamped), then b, stamped; a is stamped last and ends on top.
            Assert.Equal(["a", "b"], opener.Seen);
            Assert.True(game.Runtime.Ui.TopPanel?.Name == "a", $"{opening} opening");
            // Escape closes only the top panel: a goes first and uncovers b, and a second press
            // closes b. Both are then off, ready for the next round.
            game.PressKey(Key.Escape).StepFrames();
            Assert.Equal("b", game.Runtime.Ui.TopPanel?.Name);
            game.PressKey(Key.Escape).StepFrames();
            Assert.Null(game.Runtime.Ui.TopPanel);
        }
        a.SetActive(true);
        // Opening a has opened b beneath it again. Destroying a without closing it must still take
        // it off the top, leaving b.
        game.Runtime.DestroyNow(a);
        Assert.Equal("b", game.Runtime.Ui.TopPanel?.Name);
    }

    [Fact]
    public void An_object_is_active_in_the_hierarchy_only_while_it_and_every_parent_are_switched_on()
    {
        SceneObject root = null!, middle = null!, leaf = null!, elsewhere = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            root = rt.CreateObject("root");
            middle = rt.CreateObject("middle", root.Transform);
            leaf = rt.CreateObject("leaf", middle.Transform);
            elsewhere = rt.CreateObject("elsewhere");
        }));
        // No frame is stepped from here on; the hierarchy's answer must be right immediately after
        // each change.
        game.Load("s");
        (string Change, Action Do, bool Active)[] steps =
        [
            ("at first", () => { }, true),
            ("root off", () => root.SetActive(false), false),
            ("moved out from under it", () => leaf.Transform.SetParent(elsewhere.Transform), true),
            ("its new parent off", () => elsewhere.SetActive(false), false),
            ("back under the switched-off root", () => leaf.Transform.SetParent(middle.Transform), false),
            ("root on", () => root.SetActive(true), true),
            ("middle off", () => middle.SetActive(false), false),
            ("made a root", () => leaf.Transform.SetParent(null), true),
            ("itself off", () => leaf.SetActive(false), false),
        ];
        // Leaf's own switch stays on until the last row, so the earlier results come from its
        // parents. With root off, for example, moving leaf under elsewhere makes it active, and
        // moving it back under middle makes it inactive again.
        foreach (var (change, act, active) in steps)
        {
            act();
            Assert.True(active == leaf.ActiveInHierarchy, $"after '{change}'");
        }
    }
}
