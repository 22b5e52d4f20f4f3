using Tessera.Engine;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Presentation;

/// <summary>How a particle effect looks and moves: every value a designer sets, one per line.</summary>
public sealed record ParticleLook
{
    /// <summary>Particles per burst; the system holds exactly this many unless <see cref="MaxParticles"/> says more.</summary>
    public int Count { get; init; } = 10;
    /// <summary>Room for particles alive at once (a looping effect bursts again before the last ones die); 0: <see cref="Count"/>.</summary>
    public int MaxParticles { get; init; }
    public bool Loop { get; init; }
    /// <summary>Seconds the effect plays; a looping one bursts again after each.</summary>
    public float Duration { get; init; } = 0.5f;
    public float Lifetime { get; init; } = 0.5f;
    public float SpeedMin { get; init; } = 1.5f;
    public float SpeedMax { get; init; } = 3.5f;
    public float SizeMin { get; init; } = 0.08f;
    public float SizeMax { get; init; } = 0.2f;
    public float Gravity { get; init; } = 0.6f;
    /// <summary>Particles start inside a circle of this radius.</summary>
    public float Radius { get; init; } = 0.3f;
    public int SortingOrder { get; init; } = 25;
    public Color StartColor { get; init; } = Color.White;
    /// <summary>Colour over each particle's life; one gradient shared by every copy. Null: the start colour throughout, unless the effect sets one itself.</summary>
    public Gradient? ColorOverLifetime { get; init; }

    public void ApplyTo(ParticleSystem ps, bool playOnAwake)
    {
        ps.Sprite = PictureCache.ParticleDot;
        ps.PlayOnAwake = playOnAwake;
        ps.Loop = Loop;
        ps.BurstCount = Count;
        ps.MaxParticles = Math.Max(1, Math.Max(Count, MaxParticles));
        ps.Duration = Duration;
        ps.StartLifetime = Lifetime;
        ps.StartSpeedMin = SpeedMin;
        ps.StartSpeedMax = SpeedMax;
        ps.StartSizeMin = SizeMin;
        ps.StartSizeMax = SizeMax;
        ps.GravityModifier = Gravity;
        ps.ShapeRadius = Radius;
        ps.StartColor = StartColor;
        ps.SortingOrder = SortingOrder;
        if (ColorOverLifetime is { } g) ps.ColorOverLifetime = g;
    }

    /// <summary>A gradient through colour and alpha keys, made once for a look.</summary>
    public static Gradient Fade(GradientColorKey[] colours, GradientAlphaKey[] alphas)
    {
        var g = new Gradient();
        g.SetKeys(colours, alphas);
        return g;
    }
}
