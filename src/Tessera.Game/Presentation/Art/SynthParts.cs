using System.Runtime.CompilerServices;
using Tessera.Game.Platform;
namespace Tessera.Game.Presentation.Art;

/// <summary>Small sound-making parts: a sine table, envelopes, filters, fixed-seed noise and finishing steps.</summary>
internal static class SynthParts
{
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2 pi phase), by table: phase in cycles, any sign or size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sin(double phase)
    {
        var f = phase - Math.Floor(phase);
        var x = (float)(f * TableSize);
        var i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        var a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    /// <summary>One period of a waveform sampled into a table, played back with <see cref="Sample"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Wavetable(ReadOnlySpan<float> harmonicAmps, ReadOnlySpan<float> harmonicPhases)
    {
        var t = new float[TableSize + 1];
        for (var h = 0; h < harmonicAmps.Length; h++)
        {
            var amp = harmonicAmps[h];
            var ph = h < harmonicPhases.Length ? harmonicPhases[h] : 0f;
            for (var i = 0; i <= TableSize; i++) t[i] += amp * (float)Math.Sin(2 * Math.PI * ((h + 1) * (double)i / TableSize + ph));
        }
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sample(float[] table, double phase)
    {
        var f = phase - Math.Floor(phase);
        var x = (float)(f * TableSize);
        var i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        var a = table[i];
        return a + (table[i + 1] - a) * (x - i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A quick rise over <paramref name="attack"/> seconds, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Pluck(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) { var a = t / attack; return a * a * (3f - 2f * a); }
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Rise over <paramref name="attack"/>, hold until <paramref name="releaseAt"/>, then fall with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Swell(float t, float attack, float releaseAt, float tau)
    {
        if (t < 0f) return 0f;
        var up = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
        return t < releaseAt ? up : up * MathF.Exp(-(t - releaseAt) / tau);
    }

    /// <summary>Finishing for an effect: DC removed, ends faded over a few milliseconds, peak set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(float[] s, float fadeInMs = 2f, float fadeOutMs = 8f, float peak = Peak)
    {
        HighPass(s, 25f);
        Fade(s, fadeInMs, fadeOutMs);
        Normalise(s, peak);
        return s;
    }

    /// <summary>About -3 dBFS.</summary>
    public const float Peak = 0.708f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalise(float[] s, float peak = Peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(float[] s, float inMs, float outMs)
    {
        var n = Math.Min(s.Length, (int)(inMs * Rate / 1000f));
        for (var i = 0; i < n; i++) s[i] *= Ramp((i + 0.5f) / n);
        var m = Math.Min(s.Length, (int)(outMs * Rate / 1000f));
        for (var i = 0; i < m; i++) s[s.Length - 1 - i] *= Ramp((float)i / m);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Ramp(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));

    /// <summary>One-pole high pass in place: takes out DC and rumble below <paramref name="hz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(float[] s, float hz)
    {
        var a = MathF.Exp(-2f * MathF.PI * hz / Rate);
        float px = 0f, py = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var y = a * (py + s[i] - px);
            px = s[i];
            py = y;
            s[i] = y;
        }
    }

    /// <summary>One-pole low pass in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] s, float hz)
    {
        var lp = new OnePole(hz);
        for (var i = 0; i < s.Length; i++) s[i] = lp.Process(s[i]);
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);
}

/// <summary>Noise from a fixed seed, so every run makes the same sound.</summary>
internal struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (_s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>In 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Unit() => (Next() + 1f) * 0.5f;
}

internal struct OnePole(float hz)
{
    private readonly float _a = 1f - MathF.Exp(-2f * MathF.PI * hz / SynthParts.Rate);
    private float _y;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>State-variable filter (trapezoidal), stable while its cutoff moves.</summary>
internal struct Svf
{
    private float _ic1, _ic2;

    /// <summary>Filters one sample; gives the low-pass and band-pass outputs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (float Low, float Band) Process(float x, float hz, float q)
    {
        var g = MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, SynthParts.Rate * 0.45f) / SynthParts.Rate);
        var k = 1f / q;
        var a1 = 1f / (1f + g * (g + k));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = x - _ic2;
        var v1 = a1 * _ic1 + a2 * v3;
        var v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return (v2, v1);
    }
}

/// <summary>
/// A small room: parallel damped combs into series all-passes. <see cref="ProcessLoop"/> runs a loop
/// through it twice and keeps the second pass, so the tail of the end rings on into the start.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllPassLengths = [556, 441, 341];
    private readonly float[][] _combs;
    private readonly float[] _combLow;
    private readonly int[] _combPos;
    private readonly float[][] _allPasses;
    private readonly int[] _apPos;
    private readonly float _feedback;
    private readonly float _damp;

    public Reverb(float feedback = 0.84f, float damp = 0.3f)
    {
        _feedback = feedback;
        _damp = damp;
        _combs = CombLengths.Select(l => new float[l]).ToArray();
        _combLow = new float[CombLengths.Length];
        _combPos = new int[CombLengths.Length];
        _allPasses = AllPassLengths.Select(l => new float[l]).ToArray();
        _apPos = new int[AllPassLengths.Length];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float x)
    {
        var input = x * 0.05f;
        var sum = 0f;
        for (var c = 0; c < _combs.Length; c++)
        {
            var buf = _combs[c];
            var p = _combPos[c];
            var y = buf[p];
            _combLow[c] = y * (1f - _damp) + _combLow[c] * _damp;
            buf[p] = input + _combLow[c] * _feedback;
            _combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
            sum += y;
        }
        for (var a = 0; a < _allPasses.Length; a++)
        {
            var buf = _allPasses[a];
            var p = _apPos[a];
            var b = buf[p];
            var y = b - sum;
            buf[p] = sum + b * 0.5f;
            _apPos[a] = p + 1 == buf.Length ? 0 : p + 1;
            sum = y;
        }
        return sum;
    }

    /// <summary>
    /// The reverberated copy of a loop, as it sounds while the loop repeats: the room is first filled
    /// with the loop's last <paramref name="lead"/> samples (longer than its tail).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] ProcessLoop(float[] dry, int lead)
    {
        var wet = new float[dry.Length];
        for (var i = Math.Max(0, dry.Length - lead); i < dry.Length; i++) Process(dry[i]);
        for (var i = 0; i < dry.Length; i++) wet[i] = Process(dry[i]);
        return wet;
    }
}
