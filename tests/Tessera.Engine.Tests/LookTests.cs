/*
 * Checks gradient colours, animator playback and button clicks by the values and callbacks they
 * produce. The gradient is evaluated directly, while the animator and the button run in a headless
 * scene that is loaded and stepped first. Their callbacks append to a local list, which shows both
 * the order and the number of calls.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class LookTests
{
    [Theory]
    [InlineData(-1f, 1f, 1f, 1f, 1f)]   // before the first key: held
    [InlineData(0.25f, 0.75f, 0.75f, 0.75f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.9f, 0.5f, 0.5f, 0.5f, 0f)] // after the last key: held
    public void A_gradient_is_linear_between_keys_and_holds_the_last_key(float t, float r, float g, float b, float a)
    {
        // Colour goes from 1 to 0.5 and alpha from 1 to 0 over the same half unit. At t = 0.25
        // both are halfway, giving 0.75 and 0.5.
        var gradient = new Gradient();
        gradient.SetKeys(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.5f, 0.5f, 0.5f), 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });

        var c = gradient.Evaluate(t);

        // Rounding to four digits keeps float noise from failing the exact comparison.
        Assert.Equal(new[] { r, g, b, a }, new[] { c.r, c.g, c.b, c.a }.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void An_animator_plays_its_default_state_fires_events_once_and_follows_triggers()
    {
        var calls = new List<string>();
        // Both states place their event at their very end, where a step that overshoots could miss
        // it or fire it again. The trigger "destroy" leads to the state "vanish".
        var controller = new AnimatorController("pop")
            .Add(new AnimationState("pop", 0.2f)
            {
                Tracks = { new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0, 0.5f), new Keyframe(0.2f, 1f)) },
                Events = { new AnimationEvent(0.2f, _ => calls.Add("popped")) },
            })
            .Add(new AnimationState("vanish", 0.1f) { Events = { new AnimationEvent(0.1f, _ => calls.Add("vanished")) } })
            .On("destroy", "vanish");
        var game = Scenes.Game(new SceneRecipe("s", rt => rt.CreateObject("cell").AddComponent<Animator>(a => a.Controller = controller)));
        game.Load("s").StepFrames(1);
        var animator = game.Find<Animator>();
        // One frame of 1/60 s is a twelfth of the 0.2 s state, so a straight line from 0.5 to 1
        // gives about 0.54.
        Assert.InRange(animator.Transform.LocalScale.X, 0.5f, 0.56f); // one frame into the pop

        // Half a second runs far past the end of the state: the event must not repeat and the
        // scale must hold its last key.
        game.StepFrames(30);
        Assert.Equal(new[] { "popped" }, calls);
        Assert.Equal(1f, animator.Transform.LocalScale.X, 3);

        animator.SetTrigger("destroy");
        game.StepFrames(10);
        // Ten frames outlast the 0.1 s state, so the animator stays in it after its end.
        Assert.True(animator.IsInState("vanish"));
        Assert.Equal(new[] { "popped", "vanished" }, calls);
    }

    [Fact]
    public void A_button_click_runs_its_listeners_in_order_only_while_interactable()
    {
        var calls = new List<int>();
        UiButton button = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            var canvas = rt.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var b = rt.CreateObject("button", canvas.Transform);
            b.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 0.5f); r.Size = new Vector2(200, 80); });
            b.AddComponent<UiImage>();
            button = b.AddComponent<UiButton>();
            button.AddListener(() => calls.Add(1));
            button.AddListener(() => calls.Add(2));
        }));
        game.Load("s").StepFrames(1);

        game.ClickScreen(new Vector2(270, 480));
        game.ClickScreen(new Vector2(10, 10)); // off the button
        // The listeners remain attached; only the flag keeps the last click from adding another 1
        // and 2.
        button.Interactable = false;
        game.ClickScreen(new Vector2(270, 480));

        Assert.Equal(new[] { 1, 2 }, calls);
    }
}
