using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The Survival bomb and its effects: a dark bomb with its counter in large outlined digits; at the
/// warning it pulses, glows red behind, turns its counter red and throws sparks; its explosion is a
/// hot burst that fades to dark red.
/// </summary>
public static class BombTemplates
{
    /// <summary>Counter of a new bomb: turns until it explodes.</summary>
    public const int StartingTurns = 9;

    /// <summary>Drawing orders: the bomb as a placed cell, its glow behind it, the counter above the board but below a held piece.</summary>
    public const int PictureSortingOrder = PieceSet.CellSortingOrder - 1;
    public const int GlowSortingOrder = PictureSortingOrder - 1;
    public const int CounterSortingOrder = PieceSet.CellSortingOrder + 50;
    public const int SparksSortingOrder = CounterSortingOrder + 1;

    public const float CounterSize = 0.62f;
    public static readonly Color CounterColor = Color.FromBytes(250, 250, 255);
    public static readonly Color CounterWarningColor = Color.FromBytes(255, 84, 64);
    public static readonly Color CounterOutline = new(0.02f, 0.02f, 0.05f, 0.95f);

    public const float PulseSeconds = 0.6f;
    public const float BoomSeconds = 0.6f;

    private const string GlowName = "Warning Glow";

    private static readonly Sprite Glow = Sprite.Generate("bomb-glow", 48, 48, (x, y) =>
    {
        var dx = (x + 0.5f) / 24f - 1f;
        var dy = (y + 0.5f) / 24f - 1f;
        var fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        return new Color(1f, 0.16f, 0.1f, fall * fall);
    }, 48f);

    // The bomb: still until the warning, then a heartbeat that shows the glow and reddens the counter.
    private static readonly AnimatorController BombAnimations = new AnimatorController("idle")
        .Add(new AnimationState("idle", 0f))
        .Add(new AnimationState(Rules.Bomb.warning, PulseSeconds)
        {
            Loop = true,
            Tracks = { new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(PulseSeconds * 0.35f, 1.14f), new Keyframe(PulseSeconds, 1f)) },
            Events = { new AnimationEvent(0f, ShowWarningLook) },
        })
        .On(Rules.Bomb.warning, Rules.Bomb.warning);

    // The glow's own beat, running from the moment the warning switches it on.
    private static readonly AnimatorController GlowAnimations = new AnimatorController("pulse")
        .Add(new AnimationState("pulse", PulseSeconds)
        {
            Loop = true,
            Tracks =
            {
                new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 0.35f), new Keyframe(PulseSeconds * 0.35f, 1f), new Keyframe(PulseSeconds, 0.35f)),
                new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 0.9f), new Keyframe(PulseSeconds * 0.35f, 1.15f), new Keyframe(PulseSeconds, 0.9f)),
            },
        });

    private static void ShowWarningLook(SceneObject bomb)
    {
        for (var i = 0; i < bomb.Transform.ChildCount; i++)
        {
            var child = bomb.Transform.GetChild(i).Owner;
            if (child.Name == GlowName) child.SetActive(true);
        }
        if (bomb.GetComponent<Rules.Bomb>()?.CounterText is { } counter) counter.Color = CounterWarningColor;
    }

    /// <summary>A bomb as it lands on a tile, in play or from a saved game.</summary>
    public static Template BombOnTile(Template warningSparks, Template boom) => new("Bomb", rt =>
    {
        var root = rt.CreateObject("Bomb");
        root.AddComponent<Rules.Bomb>(b =>
        {
            b.warningParticle = warningSparks;
            b.boomParticle = boom;
            b.turnNumbers = StartingTurns;
        });
        root.AddComponent<Animator>(a => a.Controller = BombAnimations);

        // First child: the picture whose colour tints the line-clear burst.
        var picture = rt.CreateObject("Picture", root.Transform);
        picture.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Pictures.Bomb;
            s.Size = new Vector2(PieceSet.CellSize, PieceSet.CellSize);
            s.SortingOrder = PictureSortingOrder;
        });

        var glow = rt.CreateObject(GlowName, root.Transform);
        glow.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Glow;
            s.Size = new Vector2(1.5f, 1.5f);
            s.SortingOrder = GlowSortingOrder;
        });
        glow.AddComponent<Animator>(a => a.Controller = GlowAnimations);
        glow.SetActive(false);

        var counter = rt.CreateObject("Counter", root.Transform);
        counter.AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = CounterSize;
            t.Anchor = TextAnchor.MiddleCenter;
            t.Color = CounterColor;
            t.OutlineColor = CounterOutline;
            t.SortingOrder = CounterSortingOrder;
            t.Text = StartingTurns.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        return root;
    });

    /// <summary>Sparks that keep flying off a bomb from its warning until it goes.</summary>
    public static Template WarningSparks() => new("Warning Sparks", rt =>
    {
        var obj = rt.CreateObject("Warning Sparks");
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = Pictures.ParticleDot;
            p.Loop = true;
            p.PlayOnAwake = true;
            p.Duration = 0.25f;
            p.BurstCount = 4;
            p.MaxParticles = 16;
            p.StartLifetime = 0.45f;
            p.StartSpeedMin = 0.8f;
            p.StartSpeedMax = 1.9f;
            p.StartSizeMin = 0.05f;
            p.StartSizeMax = 0.13f;
            p.GravityModifier = -0.08f;
            p.ShapeRadius = 0.42f;
            p.StartColor = Color.White;
            p.ColorOverLifetime = Fade(Color.FromBytes(255, 236, 120), Color.FromBytes(255, 70, 40));
            p.SortingOrder = SparksSortingOrder;
        });
        return obj;
    });

    /// <summary>The explosion; its particles live no longer than it plays, so it is gone before its bomb.</summary>
    public static Template Boom() => new("Bomb Explosion", rt =>
    {
        var obj = rt.CreateObject("Bomb Explosion");
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = Pictures.ParticleDot;
            p.PlayOnAwake = true;
            p.Duration = BoomSeconds;
            p.BurstCount = 36;
            p.MaxParticles = 36;
            p.StartLifetime = BoomSeconds * 0.9f;
            p.StartSpeedMin = 1.8f;
            p.StartSpeedMax = 5.5f;
            p.StartSizeMin = 0.12f;
            p.StartSizeMax = 0.32f;
            p.GravityModifier = 0.4f;
            p.ShapeRadius = 0.2f;
            p.StartColor = Color.White;
            p.ColorOverLifetime = Fade(Color.FromBytes(255, 214, 96), Color.FromBytes(150, 24, 16));
            p.SortingOrder = Effects.BurstSortingOrder;
        });
        return obj;
    });

    private static Gradient Fade(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(from, 0.25f), new GradientColorKey(to, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }
}
