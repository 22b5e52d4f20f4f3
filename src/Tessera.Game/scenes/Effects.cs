using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>The game scene's effect templates: the particle bursts and the floating points text.</summary>
public static class Effects
{
    /// <summary>Drawing orders: bursts above the pieces, the points text above everything in the world.</summary>
    public const int BurstSortingOrder = 150;
    public const int PointsTextSortingOrder = 300;

    public static Template PlacementBurst() => Burst("Placement Burst", count: 7, lifetime: 0.4f, speedMax: 1.8f, sizeMax: 0.16f, radius: 0.3f);

    public static Template LineClearBurst() => Burst("Line Clear Burst", count: 12, lifetime: 0.6f, speedMax: 3.2f, sizeMax: 0.24f, radius: 0.4f);

    private static Template Burst(string name, int count, float lifetime, float speedMax, float sizeMax, float radius)
    {
        Template? self = null;
        self = new Template(name, rt =>
        {
            var obj = rt.CreateObject(name);
            obj.AddComponent<ParticleSystem>(p =>
            {
                p.Sprite = Pictures.ParticleDot;
                p.BurstCount = count;
                p.MaxParticles = count;
                p.Duration = lifetime;
                p.StartLifetime = lifetime;
                p.StartSpeedMin = speedMax * 0.35f;
                p.StartSpeedMax = speedMax;
                p.StartSizeMin = sizeMax * 0.5f;
                p.StartSizeMax = sizeMax;
                p.GravityModifier = 0.35f;
                p.ShapeRadius = radius;
                p.PlayOnAwake = true;
                p.SortingOrder = BurstSortingOrder;
            });
            obj.AddComponent<PrepareBlockParticle>(e => e.template = self);
            return obj;
        });
        return self;
    }

    public static Template PointsText()
    {
        var animations = new AnimatorController("float")
            .Add(new AnimationState("float", 0.9f)
            {
                Tracks =
                {
                    new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 0.5f), new Keyframe(0.12f, 1.15f), new Keyframe(0.22f, 1f)),
                    new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.55f, 1f), new Keyframe(0.9f, 0f)),
                },
                Events = { new AnimationEvent(0.9f, o => o.GetComponent<AddPointsDisplay>()?.DestroyItself()) },
            });
        return new Template("Points Text", rt =>
        {
            var obj = rt.CreateObject("Points Text");
            obj.AddComponent<TextMesh>(t =>
            {
                t.CharacterSize = 0.9f;
                t.Color = Look.TextColor;
                t.OutlineColor = new Color(0.05f, 0.06f, 0.12f, 0.85f);
                t.SortingOrder = PointsTextSortingOrder;
            });
            obj.AddComponent<Rigidbody2D>(b =>
            {
                b.GravityScale = 0f;
                b.Drag = 2.5f;
            });
            obj.AddComponent<AddPointsDisplay>(a => a.force = 140f);
            obj.AddComponent<Animator>(a => a.Controller = animations);
            return obj;
        });
    }
}
