using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

public interface IGradientKey
{
    float Time { get; }
}

public readonly record struct GradientColorKey(Color Color, float Time) : IGradientKey;
public readonly record struct GradientAlphaKey(float Alpha, float Time) : IGradientKey;

/// <summary>Colour and alpha keys over 0..1: linear between keys, the nearest key held outside them.</summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys { get; private set; } = { new(Color.White, 0), new(Color.White, 1) };
    public GradientAlphaKey[] AlphaKeys { get; private set; } = { new(1, 0), new(1, 1) };

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0 || alphaKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour and one alpha key.");
        ColorKeys = SortedCopy(colorKeys);
        AlphaKeys = SortedCopy(alphaKeys);
    }

    // By time, keys of equal time in the order given (an insertion sort: a gradient has a handful).
    private static TKey[] SortedCopy<TKey>(TKey[] keys) where TKey : struct, IGradientKey
    {
        var sorted = (TKey[])keys.Clone();
        for (var i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            var j = i - 1;
            for (; j >= 0 && sorted[j].Time > k.Time; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = k;
        }
        return sorted;
    }

    public Color Evaluate(float t)
    {
        var c = ColorKeys;
        var (i, u) = Segment(c, t);
        var rgb = Color.Lerp(c[i].Color, c[Math.Min(i + 1, c.Length - 1)].Color, u);
        var a = AlphaKeys;
        var (j, v) = Segment(a, t);
        var alpha = a[j].Alpha + (a[Math.Min(j + 1, a.Length - 1)].Alpha - a[j].Alpha) * v;
        return rgb.WithAlpha(alpha);
    }

    // The key at or before t and how far t is towards the next one; the end keys hold outside them.
    private static (int Index, float Fraction) Segment<TKey>(TKey[] keys, float t) where TKey : struct, IGradientKey
    {
        if (t <= keys[0].Time) return (0, 0f);
        if (t >= keys[^1].Time) return (keys.Length - 1, 0f);
        var i = 1;
        while (keys[i].Time < t) i++;
        var span = keys[i].Time - keys[i - 1].Time;
        return (i - 1, span <= 0 ? 1f : (t - keys[i - 1].Time) / span);
    }
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// A burst emitter simulated by the engine in world space: particles start inside a circle, fly out
/// at a random speed, fall with gravity and take their colour from the gradient over their life.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Sized to MaxParticles at the first emission, so a burst of 7 holds 7.
    private Particle[] _particles = [];

    public int MaxParticles { get; set; } = 64;
    public int BurstCount { get; set; } = 12;
    /// <summary>Seconds the system plays; a non-looping system stops emitting after it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 3f;
    public float StartSizeMin { get; set; } = 0.1f;
    public float StartSizeMax { get; set; } = 0.25f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; } = 1f;
    public float ShapeRadius { get; set; } = 0.3f;
    public bool UseColorOverLifetime { get; set; } = true;
    public Gradient ColorOverLifetime { get; set; } = new();
    public Sprite? Sprite { get; set; }

    public int ParticleCount { get; private set; }
    public bool IsPlaying { get; private set; }
    public float PlayTime { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Still emitting, still has live particles, or is about to play on its first frame.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0 || (PlayOnAwake && !Started && !Destroyed);

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0;
        Emit(BurstCount);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once, keeping the room made for them.</summary>
    public void Clear() => ParticleCount = 0;

    public void Emit(int count)
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var rnd = Runtime.Random.Looks;
        var origin = Transform.Position;
        for (var n = 0; n < count && ParticleCount < MaxParticles; n++)
        {
            var angle = rnd.Range(0f, MathF.Tau);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            ref var p = ref _particles[ParticleCount++];
            p.Position = new Vector2(origin.X, origin.Y) + dir * rnd.Range(0f, ShapeRadius);
            p.Velocity = dir * rnd.Range(StartSpeedMin, StartSpeedMax);
            p.Age = 0;
            p.Lifetime = StartLifetime;
            p.Size = rnd.Range(StartSizeMin, StartSizeMax);
            p.StartColor = StartColor;
            p.Color = UseColorOverLifetime ? StartColor * ColorOverLifetime.Evaluate(0) : StartColor;
        }
    }

    internal static void TickAll(GameRuntime runtime, float dt)
    {
        var all = runtime.ListOf<ParticleSystem>();
        for (var i = 0; i < all.Count; i++)
        {
            var ps = Unsafe.As<ParticleSystem>(all[i]); // the list of the type holds nothing else
            if (ps.IsActiveAndEnabled) ps.Tick(runtime, dt);
        }
    }

    private void Tick(GameRuntime runtime, float dt)
    {
        if (IsPlaying)
        {
            PlayTime += dt;
            if (PlayTime >= Duration)
            {
                if (Loop) { PlayTime = 0; Emit(BurstCount); }
                else IsPlaying = false;
            }
        }
        var g = runtime.Physics.Gravity * GravityModifier;
        for (var i = 0; i < ParticleCount;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--ParticleCount];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Color = UseColorOverLifetime ? p.StartColor * ColorOverLifetime.Evaluate(p.Age / p.Lifetime) : p.StartColor;
            i++;
        }
    }
}
