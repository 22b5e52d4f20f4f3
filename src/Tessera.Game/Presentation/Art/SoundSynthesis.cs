using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>How each effect is synthesised; <see cref="SoundCache"/> keeps the results.</summary>
internal static class SoundSynthesis
{
    /// <summary>F major pentatonic from F5 upwards, in the music's key.</summary>
    public static readonly float[] ChimeNotes = [77, 79, 81, 84, 86, 89, 91, 93];

    public static float[] Click()
    {
        var s = new float[SynthParts.Samples(0.04f)];
        var noise = new Noise(17);
        var lp = new OnePole(3200f);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i * SynthParts.Dt;
            // A tiny wooden tick: a falling tone and a breath of filtered noise, both gone in ~15 ms.
            var f = 700f + 900f * MathF.Exp(-t / 0.004f);
            phase += f * SynthParts.Dt;
            var tone = SynthParts.Sin(phase) * SynthParts.Pluck(t, 0.0008f, 0.0075f);
            var breath = lp.Process(noise.Next()) * SynthParts.Pluck(t, 0.0004f, 0.003f);
            s[i] = tone * 0.8f + breath * 0.9f;
        }
        SynthParts.LowPass(s, 6000f);
        return SynthParts.Finish(s, 0.5f, 6f);
    }

    public static float[] Drop()
    {
        var s = new float[SynthParts.Samples(0.16f)];
        var noise = new Noise(23);
        var knock = new Svf();
        double body = 0, tone = 0;
        var pitch = SynthParts.MidiToHz(67); // G4: a soft marimba-like "tok" on top of the thump
        for (var i = 0; i < s.Length; i++)
        {
            var t = i * SynthParts.Dt;
            // Thump: a low tone falling quickly in pitch.
            var f = 85f + 140f * MathF.Exp(-t / 0.025f);
            body += f * SynthParts.Dt;
            var thump = SynthParts.Sin(body) * SynthParts.Pluck(t, 0.0015f, 0.045f);
            // Wood: a short resonant knock of noise.
            var k = knock.Process(noise.Next(), 1100f, 5f).Band * SynthParts.Pluck(t, 0.0005f, 0.009f);
            // Pitch: fundamental and the bar's fourth partial, which dies first.
            tone += pitch * SynthParts.Dt;
            var bar = (SynthParts.Sin(tone) + 0.35f * SynthParts.Sin(tone * 3.93) * MathF.Exp(-t / 0.012f)) * SynthParts.Pluck(t, 0.001f, 0.055f);
            s[i] = thump * 0.9f + k * 1.4f + bar * 0.32f;
        }
        SynthParts.LowPass(s, 7000f);
        return SynthParts.Finish(s, 0.5f, 20f);
    }

    // Partials of a small bell: ratio, level, decay time.
    private static readonly (float Ratio, float Level, float Tau)[] BellPartials =
    [
        (1f, 1f, 0.17f), (2f, 0.42f, 0.12f), (3.0f, 0.16f, 0.08f), (4.16f, 0.14f, 0.06f), (5.43f, 0.07f, 0.04f), (6.8f, 0.04f, 0.03f),
    ];

    public static float[] Chime(float midi)
    {
        var s = new float[SynthParts.Samples(0.42f)];
        var f0 = SynthParts.MidiToHz(midi);
        // Higher notes ring a little shorter, as real bars do.
        var shorten = MathF.Pow(2f, -(midi - 77f) / 24f);
        var n = BellPartials.Length;
        Span<float> level = stackalloc float[n + 1], fall = stackalloc float[n + 1];
        Span<double> phase = stackalloc double[n + 1], step = stackalloc double[n + 1];
        for (var k = 0; k < n; k++)
        {
            level[k] = BellPartials[k].Level;
            fall[k] = MathF.Exp(-SynthParts.Dt / (BellPartials[k].Tau * shorten));
            step[k] = f0 * BellPartials[k].Ratio / SynthParts.Rate;
        }
        // A second, slightly detuned fundamental makes the shimmer.
        level[n] = 0.3f;
        fall[n] = MathF.Exp(-SynthParts.Dt / 0.15f);
        step[n] = (f0 + 3.1f) / SynthParts.Rate;
        for (var i = 0; i < s.Length; i++)
        {
            var v = 0f;
            for (var k = 0; k <= n; k++)
            {
                v += level[k] * SynthParts.Sin(phase[k]);
                level[k] *= fall[k];
                phase[k] += step[k];
            }
            s[i] = v * SynthParts.Pluck(i * SynthParts.Dt, 0.002f, 10f);
        }
        return SynthParts.Finish(s, 1f, 60f);
    }

    /// <summary>An electric-piano-like note by frequency modulation; rings for <paramref name="tau"/>.</summary>
    public static float EPiano(float t, float hz, float tau, float bright = 1f)
    {
        if (t < 0f) return 0f;
        var index = bright * (0.3f + 1.6f * MathF.Exp(-t / 0.18f));
        var mod = SynthParts.Sin(hz * (double)t) * index;
        var tine = 0.06f * bright * SynthParts.Sin(hz * 7.0 * t) * MathF.Exp(-t / 0.02f);
        return (SynthParts.Sin(hz * (double)t + mod / (2 * Math.PI)) + tine) * SynthParts.Pluck(t, 0.003f, tau);
    }

    public static float[] GameOver()
    {
        var s = new float[SynthParts.Samples(1.25f)];
        // Falling D minor: A4, F4, D4, then a low A3 that sags a little in pitch.
        (float At, float Midi, float Tau)[] notes = [(0f, 69, 0.22f), (0.2f, 65, 0.22f), (0.4f, 62, 0.25f), (0.62f, 57, 0.38f)];
        foreach (var (at, midi, tau) in notes)
        {
            var start = SynthParts.Samples(at);
            var hz = SynthParts.MidiToHz(midi);
            var last = midi == 57;
            double phase = 0, modPhase = 0;
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) * SynthParts.Dt;
                var f = last ? hz * MathF.Pow(2f, -0.5f / 12f * MathF.Min(1f, t / 0.5f)) : hz;
                phase += f * SynthParts.Dt;
                modPhase += f * SynthParts.Dt;
                var index = 0.25f + 1.2f * MathF.Exp(-t / 0.15f);
                var v = SynthParts.Sin(phase + SynthParts.Sin(modPhase) * index / (2 * Math.PI));
                s[i] += v * SynthParts.Pluck(t, 0.004f, tau) * (last ? 1.1f : 0.9f);
            }
        }
        SynthParts.LowPass(s, 5000f);
        return SynthParts.Finish(s, 1f, 120f);
    }

    public static float[] Warning()
    {
        var s = new float[SynthParts.Samples(0.3f)];
        var hz = SynthParts.MidiToHz(83); // B5
        foreach (var at in new[] { 0f, 0.15f })
        {
            var start = SynthParts.Samples(at);
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) * SynthParts.Dt;
                if (t > 0.14f) break;
                // A rounded beep: sine with a little third harmonic, soft on and off.
                var v = SynthParts.Sin(hz * (double)t) + 0.18f * SynthParts.Sin(3 * hz * (double)t);
                s[i] += v * SynthParts.Swell(t, 0.006f, 0.07f, 0.02f);
            }
        }
        // A steady tone sounds louder than a struck one at the same peak, so it sits lower.
        return SynthParts.Finish(s, 1f, 10f, 0.5f);
    }

    public static float[] Explosion()
    {
        var s = new float[SynthParts.Samples(1.1f)];
        var noise = new Noise(41);
        var crackle = new Noise(43);
        var filter = new Svf();
        var filter2 = new Svf();
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i * SynthParts.Dt;
            // Roar: noise whose brightness falls away fast.
            var cutoff = 180f + 5500f * MathF.Exp(-t / 0.09f);
            var n = filter2.Process(filter.Process(noise.Next(), cutoff, 0.7f).Low, cutoff, 0.7f).Low;
            var roar = n * SynthParts.Pluck(t, 0.002f, 0.22f);
            // Thump: a deep falling tone.
            var f = 38f + 70f * MathF.Exp(-t / 0.08f);
            phase += f * SynthParts.Dt;
            var thump = SynthParts.Sin(phase) * SynthParts.Pluck(t, 0.003f, 0.25f);
            // Debris: sparse crackles in the first few tenths of a second.
            var c = crackle.Next();
            var spark = t < 0.5f && MathF.Abs(c) > 0.9985f ? c * MathF.Exp(-t / 0.12f) : 0f;
            s[i] = MathF.Tanh(roar * 2.2f + thump * 1.1f) + spark * 0.5f;
        }
        SynthParts.LowPass(s, 9000f);
        return SynthParts.Finish(s, 1f, 60f);
    }
}
