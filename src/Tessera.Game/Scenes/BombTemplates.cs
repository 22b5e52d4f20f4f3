using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The Survival bomb and its effects: a dark bomb with its counter in large outlined digits; at the
/// warning it pulses, glows and tints red, turns its counter yellow and throws sparks; its explosion is a
/// hot burst that fades to dark red.
/// </summary>
public static class BombTemplates
{
    /// <summary>Counter of a new bomb: turns until it explodes.</summary>
    public const int StartingTurns = 9;

    /// <summary>Drawing orders: the bomb as a placed cell, its glow behind it, the counter above the board but below a held piece.</summary>
    public const int PictureSortingOrder = PieceSet.CellSortingOrder - 1;
    public const int GlowSortingOrder = PictureSortingOrder - 1;
    public const int TintSortingOrder = PictureSortingOrder + 1;
    public const int CounterSortingOrder = PieceSet.CellSortingOrder + 50;
    public const int SparksSortingOrder = CounterSortingOrder + 1;

    public const float CounterSize = 0.62f;
    public static readonly Color CounterColor = Color.FromBytes(250, 250, 255);
    public static readonly Color CounterWarningColor = Color.FromBytes(255, 232, 130);
    public static readonly Color CounterOutline = new(0.02f, 0.02f, 0.05f, 0.95f);

    public const float PulseSeconds = 0.6f;
    public const float BoomSeconds = 0.6f;

    public static readonly Color WarningRed = Color.FromBytes(255, 36, 20);

    private const string GlowName = "Warning Glow";
    private const string TintName = "Warning Tint";

    // A red halo, full strength out to a third of its radius, then fading.
    private static readonly Lazy<Sprite> Glow = new(() => Sprite.Generate("bomb-glow", 64, 64, static (x, y) =>
    {
        var dx = (x + 0.5f) / 32f - 1f;
        var dy = (y + 0.5f) / 32f - 1f;
        var fall = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / 0.67f, 0f, 1f);
        return new Color(1f, 1f, 1f, fall * fall * (3f - 2f * fall));
    }, 64f));

    // The bomb's own shape in white, without its soft shadow, to tint the bomb red over its picture.
    private static readonly Lazy<Sprite> Silhouette = new(() =>
    {
        var bomb = PictureCache.Bomb;
        var pixels = new byte[bomb.Pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)Math.Clamp((bomb.Pixels[i + 3] - 128) * 2, 0, 255);
        }
        return new Sprite("bomb-silhouette", bomb.Width, bomb.Height, pixels, bomb.PixelsPerUnit);
    });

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

    // The glow's and the tint's own beats, in step with the bomb's from the moment the warning switches them on.
    private static readonly AnimatorController GlowAnimations = Beat(0.45f, 1f, 0.9f, 1.2f);
    private static readonly AnimatorController TintAnimations = Beat(0.1f, 0.7f, 1f, 1f);

    private static AnimatorController Beat(float lowAlpha, float highAlpha, float lowScale, float highScale) =>
        new AnimatorController("pulse")
            .Add(new AnimationState("pulse", PulseSeconds)
            {
                Loop = true,
                Tracks =
                {
                    new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, lowAlpha), new Keyframe(PulseSeconds * 0.35f, highAlpha), new Keyframe(PulseSeconds, lowAlpha)),
                    new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, lowScale), new Keyframe(PulseSeconds * 0.35f, highScale), new Keyframe(PulseSeconds, lowScale)),
                },
            });

    private static void ShowWarningLook(SceneObject bomb)
    {
        for (var i = 0; i < bomb.Transform.ChildCount; i++)
        {
            var child = bomb.Transform.GetChild(i).Owner;
            if (child.Name is GlowName or TintName) child.SetActive(true);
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
            s.Sprite = PictureCache.Bomb;
            s.Size = new Vector2(PieceSet.CellSize, PieceSet.CellSize);
            s.SortingOrder = PictureSortingOrder;
        });

        WarningLayer(rt, root, GlowName, Glow.Value, 1.6f, GlowSortingOrder, GlowAnimations);
        WarningLayer(rt, root, TintName, Silhouette.Value, PieceSet.CellSize, TintSortingOrder, TintAnimations);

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

    // A red layer of the warning look, hidden until the warning.
    private static void WarningLayer(GameRuntime rt, SceneObject bomb, string name, Sprite sprite, float size, int sortingOrder, AnimatorController beat)
    {
        var layer = rt.CreateObject(name, bomb.Transform);
        layer.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Color = WarningRed;
            s.Size = new Vector2(size, size);
            s.SortingOrder = sortingOrder;
        });
        layer.AddComponent<Animator>(a => a.Controller = beat);
        layer.SetActive(false);
    }

    /// <summary>Sparks that keep flying off a bomb from its warning until it goes.</summary>
    public static readonly ParticleLook SparksLook = new()
    {
        Loop = true,
        Count = 4,
        MaxParticles = 16,
        Duration = 0.25f,
        Lifetime = 0.45f,
        SpeedMin = 0.8f,
        SpeedMax = 1.9f,
        SizeMin = 0.05f,
        SizeMax = 0.13f,
        Gravity = -0.08f,
        Radius = 0.42f,
        SortingOrder = SparksSortingOrder,
        ColorOverLifetime = Fade(Color.FromBytes(255, 236, 120), Color.FromBytes(255, 70, 40)),
    };

    /// <summary>The explosion; its particles live no longer than it plays, so it is gone before its bomb.</summary>
    public static readonly ParticleLook BoomLook = new()
    {
        Count = 36,
        Duration = BoomSeconds,
        Lifetime = BoomSeconds * 0.9f,
        SpeedMin = 1.8f,
        SpeedMax = 5.5f,
        SizeMin = 0.12f,
        SizeMax = 0.32f,
        Gravity = 0.4f,
        Radius = 0.2f,
        SortingOrder = Effects.BurstSortingOrder,
        ColorOverLifetime = Fade(Color.FromBytes(255, 214, 96), Color.FromBytes(150, 24, 16)),
    };

    public static Template WarningSparks() => new("Warning Sparks", rt =>
    {
        var obj = rt.CreateObject("Warning Sparks");
        obj.AddComponent<ParticleSystem>(p => SparksLook.ApplyTo(p, playOnAwake: true));
        return obj;
    });

    public static Template Boom() => new("Bomb Explosion", rt =>
    {
        var obj = rt.CreateObject("Bomb Explosion");
        obj.AddComponent<ParticleSystem>(p => BoomLook.ApplyTo(p, playOnAwake: true));
        return obj;
    });

    private static Gradient Fade(Color from, Color to) => ParticleLook.Fade(
        [new GradientColorKey(Color.White, 0f), new GradientColorKey(from, 0.25f), new GradientColorKey(to, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
}
