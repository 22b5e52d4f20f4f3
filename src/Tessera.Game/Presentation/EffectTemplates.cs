using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Presentation;

/// <summary>Recipes for the floating points text and the cell burst, with their looks.</summary>
public static class EffectTemplates
{
    public const float PointsTextSeconds = 0.9f;

    // One controller for every floating text: pop in, hold, fade, then remove itself.
    private static readonly AnimatorController FloatController = new AnimatorController("Float").Add(new AnimationState("Float", PointsTextSeconds)
    {
        Tracks =
        {
            new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 0.6f), new Keyframe(0.12f, 1.15f), new Keyframe(0.22f, 1f)),
            new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.5f, 1f), new Keyframe(PointsTextSeconds, 0f)),
        },
        Events = { new AnimationEvent(PointsTextSeconds, static obj => obj.GetComponent<AddPointsDisplay>()?.DestroyItself()) },
    });

    /// <summary>A world "+N" text that drifts away and fades; call SetText on the copy right after instantiating it.</summary>
    public static Template PointsText(float force = 100f, float characterSize = 0.6f, Color? color = null, int sortingOrder = 30,
        float drag = 1.5f, Color? outline = null) =>
        new("Points Text", rt =>
        {
            var obj = rt.CreateObject("Points Text");
            obj.AddComponent<TextMesh>(t =>
            {
                t.CharacterSize = characterSize;
                t.Color = color ?? Color.White;
                t.OutlineColor = outline ?? new Color(0f, 0f, 0f, 0.6f);
                t.SortingOrder = sortingOrder;
            });
            obj.AddComponent<Rigidbody2D>(b =>
            {
                b.Mass = 1f;
                b.GravityScale = 0f;
                b.Drag = drag;
            });
            obj.AddComponent<AddPointsDisplay>(p => p.force = force);
            obj.AddComponent<Animator>(a => a.Controller = FloatController);
            return obj;
        });

    /// <summary>A one-off burst that fades from white to the colour given to InstantiateParticle.</summary>
    public static Template BlockParticles(ParticleLook? look = null, float endingTime = 1f, float endingAlpha = 0.4f, string name = "Block Particles")
    {
        look ??= new ParticleLook();
        Template? template = null;
        template = new Template(name, rt =>
        {
            var obj = rt.CreateObject(name);
            obj.AddComponent<ParticleSystem>(ps => look.ApplyTo(ps, playOnAwake: true));
            obj.AddComponent<PrepareBlockParticle>(p =>
            {
                p.template = template;
                p.endingTime = endingTime;
                p.endingAlpha = endingAlpha;
            });
            return obj;
        });
        return template;
    }

    /// <summary>
    /// An inactive copy that stays in the scene as the thing others hold and copy (for example the
    /// particle component that cells call InstantiateParticle on). It never wakes, plays or draws.
    /// </summary>
    public static T Prototype<T>(GameRuntime runtime, Template template) where T : Component
    {
        SceneObject? obj = null;
        runtime.Batch(() =>
        {
            obj = runtime.Instantiate(template, Vector3.Zero);
            obj.SetActive(false);
        });
        return obj!.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
    }
}
