/*
 * Checks floating point texts, particle bursts, background scaling and the score texts, each in a
 * small game of one scene. Game builds that scene from a callback and puts FakeFlow behind its
 * services, so a test can supply the score and the mode itself. Tests then step frames and read
 * the components' state. Texts and bursts are also followed past their end, to show that the
 * finished object is put away and used again.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Presentation;

namespace Tessera.Game.Tests.Presentation;

public sealed class EffectsAndLayoutTests
{
    /// <summary>
    /// The test framework makes a new instance of this class for every test case, so answers set
    /// here do not leak into the next.
    /// </summary>
    private readonly FakeFlow _flow = new();

    /// <summary>
    /// The services go in before Load, so whatever the scene builds already finds the fake flow.
    /// The default screen is 9:16 portrait.
    /// </summary>
    private HeadlessGame Game(Action<GameRuntime>? build = null, int width = 540, int height = 960) =>
        new HeadlessGame([new SceneRecipe("Basic Mode", rt => build?.Invoke(rt))], seed: 7, screenWidth: width, screenHeight: height)
            .WithServices(rt => new GameServices(rt) { Flow = _flow })
            .Load("Basic Mode");

    [Fact]
    public void Floating_texts_drift_up_left_or_straight_up_never_right()
    {
        var g = Game();
        var template = EffectTemplates.PointsText();
        var bodies = Enumerable.Range(0, 1000).Select(_ => g.Runtime.Instantiate(template, Vector3.Zero).GetComponent<Rigidbody2D>()!).ToArray();

        g.StepFrames(3); // start-up, then the first physics step applies the push

        var left = bodies.Count(b => b.Velocity.X < 0);
        var straight = bodies.Count(b => b.Velocity.X == 0);
        Assert.Equal(1000, left + straight);
        // With an even chance of either direction, 500 are expected with a standard deviation of
        // about 16, so these limits lie more than four deviations out.
        Assert.InRange(left, 430, 570);
        Assert.All(bodies, b => Assert.True(b.Velocity.Y > 0));
    }

    [Fact]
    public void A_floating_text_shows_plus_and_the_number_and_its_animation_removes_it()
    {
        var g = Game();
        var obj = g.Runtime.Instantiate(EffectTemplates.PointsText(), new Vector3(1, 1, 0));
        obj.GetComponent<AddPointsDisplay>()!.SetText("40");

        g.StepFrames(1);
        Assert.Equal("+40", obj.GetComponent<TextMesh>()!.Text);

        // The animation's length at 60 frames a second, with five frames to spare.
        g.StepUntil(() => obj.IsDestroyed, maxFrames: (int)(EffectTemplates.PointsTextSeconds * 60) + 5);
    }

    [Fact]
    public void A_finished_points_text_is_shown_again_with_the_look_and_timing_of_a_fresh_one()
    {
        var g = Game();
        var template = EffectTemplates.PointsText();
        var texts = new PointsTexts();

        // Shows one text and notes its scale, opacity and upward speed before each step, so the
        // first entry is the state right after Show. The text must end switched off and not
        // destroyed, since that is what allows it to be shown again. The limit of 200 frames ends
        // the loop if the text never switches off.
        List<(float Scale, float Alpha, float Rise)> Play(int points, out AddPointsDisplay shown)
        {
            texts.Show(g.Runtime, template, new Vector3(1, 1, 0), points);
            shown = Assert.Single(g.Runtime.FindObjectsOfType<AddPointsDisplay>());
            var frames = new List<(float, float, float)>();
            var obj = shown.SceneObject;
            while (obj.ActiveSelf && frames.Count < 200)
            {
                var mesh = obj.GetComponent<TextMesh>()!;
                frames.Add((obj.Transform.LocalScale.X, mesh.Color.a, obj.GetComponent<Rigidbody2D>()!.Velocity.Y));
                g.StepFrames();
            }
            Assert.False(obj.IsDestroyed);
            return frames;
        }

        var fresh = Play(40, out var first);
        Assert.Equal("+40", first.numberText);
        var again = Play(75, out var second);
        Assert.Same(first, second);
        Assert.Equal("+75", second.GetComponent<TextMesh>()!.Text);
        // The same animation frame by frame, and pushed in the same frame (the speed then follows the physics steps' own cadence).
        Assert.Equal(fresh.Select(f => (f.Scale, f.Alpha)), again.Select(f => (f.Scale, f.Alpha)));
        // Compares only the frame in which the push first shows, not the speeds themselves.
        Assert.Equal(fresh.FindIndex(f => f.Rise > 0), again.FindIndex(f => f.Rise > 0));
    }

    /// <summary>
    /// The fade runs over the first endingTime of the life. With 0.5, a fraction of 0.25 is
    /// halfway: green and blue have fallen from 1 to 0.5 on the way to 0, and alpha from 1 to 0.7
    /// on the way to 0.4.
    /// </summary>
    [Theory]
    // ending time, lifetime fraction, expected r g b a
    [InlineData(1f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 0.5f, 0.7f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0.4f)]
    [InlineData(0.5f, 0.25f, 1f, 0.5f, 0.5f, 0.7f)]
    [InlineData(0.5f, 0.5f, 1f, 0f, 0f, 0.4f)]
    [InlineData(0.5f, 0.9f, 1f, 0f, 0f, 0.4f)] // held after the last key
    public void A_burst_fades_from_white_to_the_cell_colour(float endingTime, float t, float r, float gr, float b, float a)
    {
        var g = Game();
        var prototype = EffectTemplates.Prototype<PrepareBlockParticle>(g.Runtime, EffectTemplates.BlockParticles(endingTime: endingTime));

        // Only r, g and b of the cell colour count; the end opacity is the template's.
        prototype.InstantiateParticle(new Vector3(2, 3, 0), new Color(1, 0, 0, 0.2f));
        g.StepFrames(1);

        var c = g.Find<ParticleSystem>().ColorOverLifetime.Evaluate(t);
        // The colours are interpolated floats, so each channel is compared within a small
        // tolerance.
        Assert.Equal((r, gr, b, a), (c.r, c.g, c.b, c.a), (x, y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-5 && Math.Abs(x.Item2 - y.Item2) < 1e-5 && Math.Abs(x.Item3 - y.Item3) < 1e-5 && Math.Abs(x.Item4 - y.Item4) < 1e-5);
    }

    [Fact]
    public void A_burst_is_a_free_copy_at_the_position_that_leaves_after_its_lifetime_and_plays_again_for_the_next_call()
    {
        var g = Game();
        // Half a second is 30 frames, so the waits of 32 frames below end just after the last
        // particle's life.
        var look = new ParticleLook { Count = 7, Lifetime = 0.5f, Duration = 0.5f };
        var prototype = EffectTemplates.Prototype<PrepareBlockParticle>(g.Runtime, EffectTemplates.BlockParticles(look));

        prototype.InstantiateParticle(new Vector3(2, 3, 0), new Color(0, 0, 1));
        g.StepFrames(1);
        var burst = g.Find<ParticleSystem>();
        Assert.Equal(new Vector3(2, 3, 0), burst.Transform.Position);
        // The prototype is inactive, and a child of an inactive object would be inactive too, so
        // the copy must stand on its own.
        Assert.Null(burst.Transform.Parent);
        Assert.True(burst.ParticleCount > 0);

        Assert.Equal(7, burst.ParticleCount);

        g.StepFrames(32);
        Assert.False(burst.SceneObject.ActiveInHierarchy);
        // The search passes over inactive objects, so it finds neither the finished burst nor the
        // prototype, though both still exist.
        Assert.Null(g.Runtime.FindObjectOfType<ParticleSystem>());
        Assert.False(prototype.SceneObject.IsDestroyed);
        Assert.False(prototype.SceneObject.ActiveSelf);

        // The finished copy is the next burst: a new place, a new colour, a full set of particles.
        prototype.InstantiateParticle(new Vector3(-1, 0, 0), new Color(0, 1, 0));
        g.StepFrames(1);
        Assert.Same(burst, g.Find<ParticleSystem>());
        Assert.Equal(new Vector3(-1, 0, 0), burst.Transform.Position);
        Assert.Equal(7, burst.ParticleCount);
        // A particle left from the first burst at (2, 3) would be more than 4 units away from the
        // new place.
        Assert.All(burst.Particles.ToArray(), p => Assert.True(Vector2.Distance(p.Position, new Vector2(-1, 0)) < 0.5f));
        var end = burst.ColorOverLifetime.Evaluate(1f);
        Assert.Equal((0f, 1f, 0f), (end.r, end.g, end.b));
        g.StepFrames(32);
        Assert.False(burst.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// In the first row the picture's height to width is 2 and the screen's about 1.778, so the
    /// scale is 2 / 1.778 = 1.125. Growing about the centre would push the lower edge down by 5 *
    /// 0.125 = 0.625, and the lift takes that back. A screen as narrow as the picture, or narrower,
    /// leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 1080, 1920, 1.125f, 0.625f)]
    [InlineData(1080, 1920, 1080, 1920, 1f, 0f)]
    [InlineData(1000, 2000, 1440, 2960, 1f, 0f)]
    public void The_background_widens_on_wide_screens_keeping_its_lower_edge(int picW, int picH, int screenW, int screenH, float scale, float lift)
    {
        var g = Game(rt =>
        {
            rt.CreateObject("Main Camera").AddComponent<Camera>(c => c.OrthographicSize = 5f).Tag = Camera.MainCameraTag;
            var root = rt.CreateObject("Background");
            var body = rt.CreateObject("Picture", root.Transform);
            body.AddComponent<SpriteRenderer>(s => s.Sprite = new Sprite("bg", picW, picH, new byte[picW * picH * 4]));
            root.AddComponent<BackgroundScaler>(b => b.body = body);
        }, screenW, screenH);

        g.StepFrames(1);

        var scaler = g.Find<BackgroundScaler>();
        Assert.Equal((float)picH / picW, scaler.defaultRatio);
        Assert.Equal(new Vector3(scale, scale, 1), scaler.sprite!.Transform.LocalScale);
        Assert.Equal(0f, scaler.Transform.Position.X);
        Assert.Equal(lift, scaler.Transform.Position.Y, 5);
    }

    /// <summary>
    /// The best shown is the larger of the running 45 and the value stored for the current mode. A
    /// mode with nothing stored shows 45 even when the other mode has 120 or 300.
    /// </summary>
    [Theory]
    [InlineData(false, 120, 300, "120")]
    [InlineData(true, 120, 300, "300")]
    [InlineData(true, 120, null, "45")]  // a running score above the best is the best
    [InlineData(false, null, 300, "45")]
    public void The_score_texts_show_the_running_score_and_the_modes_stored_high_score(bool survival, int? classic, int? survivalHigh, string shown)
    {
        // The lambda captures the variable itself, so assigning it later changes what the running
        // game reads.
        var score = 45;
        _flow.Score = () => score;
        _flow.Survival = () => survival;
        var g = Game(rt =>
        {
            var high = rt.CreateObject("High Score").AddComponent<UiText>();
            var scoreText = rt.CreateObject("Score");
            scoreText.AddComponent<UiText>();
            scoreText.AddComponent<DisplayScore>(d => d.highestScoreText = high);
        });
        // A null row leaves the key unset, which is different from storing 0. The values must be
        // there before the first frame is stepped.
        if (classic is { } c) g.Settings.SetInt("highestScore", c);
        if (survivalHigh is { } s) g.Settings.SetInt("highestScoreSurvival", s);

        g.StepFrames(1);
        var display = g.Find<DisplayScore>();
        var text = display.text!.Text;
        Assert.Equal("45", text);
        Assert.Equal(shown, display.highestScoreText!.Text);

        // Unchanged numbers reuse their text; a new score makes a new one.
        g.StepFrames(2);
        // Checks that it is the same string object; equal text would not show that no new string
        // was made.
        Assert.Same(text, display.text.Text);
        score = 46;
        g.StepFrames(1);
        Assert.Equal("46", display.text.Text);
    }
}
