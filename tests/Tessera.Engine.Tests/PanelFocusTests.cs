/*
 * Drives a canvas with two loose buttons and two closed panels through simulated keys and clicks,
 * then checks which button has the focus and which ones were pressed. The nested Screen class
 * builds that scene and records presses by button name. Opening a panel means activating its
 * object and stepping a frame, after which the focus can be read.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>
/// Open panels hold the keyboard focus and the clicks; Escape closes the one opened last. Guards the
/// fault where Tab walked out of an open panel onto the buttons behind it and Enter pressed them.
/// </summary>
public sealed class PanelFocusTests
{
    private sealed class Screen
    {
        public readonly List<string> Pressed = new();
        public SceneObject A = null!, B = null!;
        public readonly Tessera.Engine.Testing.HeadlessGame Game;

        public Screen()
        {
            Game = Scenes.Game(new SceneRecipe("s", rt =>
            {
                var canvas = rt.CreateObject("canvas");
                canvas.AddComponent<Canvas>();
                // At y 500 and 600 these lie clear of the panels' own buttons, so a click there
                // can meet only the button behind and the panel stretched over it.
                Button(rt, canvas.Transform, "behind 1", 500);
                Button(rt, canvas.Transform, "behind 2", 600);
                A = Panel(rt, canvas.Transform, "a", ["a 1", "a 2", "a 3"]);
                B = Panel(rt, canvas.Transform, "b", ["b 1", "b 2"]);
            }));
            Game.Load("s").StepFrames(1);
        }

        private SceneObject Panel(GameRuntime rt, Transform parent, string name, string[] buttons)
        {
            var panel = rt.CreateObject(name, parent);
            // Stretching makes the panel cover the canvas, including the loose buttons.
            panel.AddComponent<UiRect>(r => r.Stretch = true);
            panel.AddComponent<UiImage>();
            panel.AddComponent<UiPanel>();
            // Buttons are 60 high and 100 apart, so they do not overlap. Their creation order is
            // also the order the tests expect from Tab.
            for (var i = 0; i < buttons.Length; i++) Button(rt, panel.Transform, buttons[i], 100 + 100 * i);
            // Closed only once its buttons exist; a test opens it later with SetActive(true).
            panel.SetActive(false);
            return panel;
        }

        private void Button(GameRuntime rt, Transform parent, string name, float y)
        {
            var b = rt.CreateObject(name, parent);
            // With anchor and pivot at zero, Position is a corner of the button: it spans x 20 to
            // 220 and y to y + 60.
            b.AddComponent<UiRect>(r => { r.Anchor = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = new Vector2(20, y); r.Size = new Vector2(200, 60); });
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().AddListener(() => Pressed.Add(name));
        }

        public string? Focused => Game.Runtime.Ui.Focused?.Name;

        /// <summary>
        /// Alternates Tab and Down, so one list covers both keys moving forward. A frame is stepped
        /// after each press before the focus is noted, and null stands for no focus.
        /// </summary>
        public List<string?> TabRound(int presses)
        {
            var seen = new List<string?>();
            for (var i = 0; i < presses; i++)
            {
                Game.PressKey(i % 2 == 0 ? Key.Tab : Key.Down).StepFrames();
                seen.Add(Focused);
            }
            return seen;
        }

        public void Press(Key key) => Game.PressKey(key).StepFrames();
    }

    [Fact]
    public void Tab_and_the_arrows_go_round_the_open_panels_buttons_only_and_Enter_presses_only_those()
    {
        var s = new Screen();
        s.A.SetActive(true);
        s.Game.StepFrames();
        Assert.Equal("a 1", s.Focused); // the panel takes the focus when it opens

        // Six presses over three buttons make two full rounds, wrapping from "a 3" to "a 1".
        Assert.Equal(["a 2", "a 3", "a 1", "a 2", "a 3", "a 1"], s.TabRound(6));
        // Up goes backwards, so from "a 1" it wraps to the last button.
        s.Game.PressKey(Key.Up).StepFrames();
        Assert.Equal("a 3", s.Focused);

        s.Press(Key.Enter);
        s.Game.ClickScreen(new Vector2(40, 530)); // on "behind 1", under the panel
        // Enter added "a 3"; the click added nothing, although its point lies inside "behind 1".
        Assert.Equal(["a 3"], s.Pressed);
    }

    [Fact]
    public void Escape_closes_the_panel_opened_last_and_the_one_under_it_takes_the_focus_back()
    {
        var s = new Screen();
        s.A.SetActive(true);
        s.Game.StepFrames();
        // Opened a frame after A, which makes B the panel opened last.
        s.B.SetActive(true);
        s.Game.StepFrames();
        Assert.Equal("b 1", s.Focused);
        Assert.Equal(["b 2", "b 1", "b 2"], s.TabRound(3));

        s.Press(Key.Escape);
        Assert.False(s.B.ActiveSelf);
        Assert.True(s.A.ActiveSelf);
        Assert.Equal("a 1", s.Focused);

        s.Press(Key.Escape);
        Assert.False(s.A.ActiveSelf);
        // Closing the last panel must also clear it from the list the interface consults for
        // Escape and focus.
        Assert.Null(s.Game.Runtime.Ui.TopPanel);

        // With no panel open the focus is free again, and Escape is left to the scene.
        Assert.Equal(["behind 1", "behind 2"], s.TabRound(2));
        s.Game.PressKey(Key.Escape);
        s.Game.StepFrames();
        // Covers the whole run: moving the focus and closing panels never pressed a button.
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void A_keyboard_owner_keeps_the_arrows_and_Enter_while_no_panel_is_open()
    {
        var s = new Screen();
        s.TabRound(1);
        Assert.Equal("behind 1", s.Focused);
        // The test object itself serves as owner; the interface only needs to see that one is set.
        s.Game.Runtime.Ui.KeyboardOwner = this;

        s.Press(Key.Down);
        s.Press(Key.Enter);
        // Down did not move the focus and Enter did not press the focused button, because both
        // keys are left to the owner.
        Assert.Equal("behind 1", s.Focused);
        Assert.Empty(s.Pressed);

        // A panel outranks the owner.
        s.A.SetActive(true);
        s.Game.StepFrames();
        s.Press(Key.Enter);
        // The owner is still set, yet Enter reaches the button that A focused on opening.
        Assert.Equal(["a 1"], s.Pressed);
    }
}
