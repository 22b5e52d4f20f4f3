using System.Runtime.CompilerServices;
namespace Tessera.Game.Presentation.Art;

/// <summary>
/// The background loop: soft pads, a low bass and a gentle electric-piano arpeggio over
/// Fmaj7 - Dm7 - Bbmaj7 - Cadd9 at 80 beats a minute, twelve bars (36 s).
/// Every note is written onto a circular timeline, so the tails of the last bar ring on into the
/// first and the loop has no seam; the room is run over the loop twice for the same reason.
/// </summary>
internal static class MusicSynthesis
{
    public const int Bpm = 80;
    public const int BeatsPerBar = 4;
    public const int Bars = 12;
    public const int BeatSamples = SynthParts.Rate * 60 / Bpm; // 33075, exact
    public const int BarSamples = BeatSamples * BeatsPerBar;
    public const int LoopSamples = BarSamples * Bars;

    private static readonly int[] Bass = [41, 38, 34, 36];
    private static readonly int[][] PadChords =
    [
        [53, 57, 60, 64], // Fmaj7
        [53, 57, 60, 62], // Dm7
        [53, 57, 58, 62], // Bbmaj7
        [55, 60, 62, 64], // Cadd9
    ];
    // Arpeggio tones per chord, low to high, an octave over the pad.
    private static readonly int[][] Arp =
    [
        [65, 69, 72, 76, 77],
        [62, 65, 69, 72, 74],
        [58, 62, 65, 69, 70],
        [60, 64, 67, 72, 74],
    ];
    // Three sections of four bars: sparse, flowing, flowing with a high bell line.
    private static readonly int[] SparsePattern = [0, -1, 2, -1, 3, -1, 2, -1];
    private static readonly int[] FlowPattern = [0, 2, 3, 4, 3, 2, 1, 2];
    private static readonly int[] FlowPattern2 = [1, 3, 4, 3, 2, 3, 1, 0];
    private static readonly int[] Melody = [81, 77, 79, 76, 77, 74, 74, 76];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Loop()
    {
        var dry = new float[LoopSamples];
        var notes = new NoteCache();
        var humanise = new Noise(80);
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar % 4;
            var section = bar / 4;
            var barStart = bar * BarSamples;

            Add(dry, barStart, notes.Pad(chord), section == 0 ? 0.10f : 0.085f);
            Add(dry, barStart, notes.Get(Voice.Bass, Bass[chord]), 0.36f);
            Add(dry, barStart + 2 * BeatSamples + BeatSamples / 2, notes.Get(Voice.BassPulse, Bass[chord] + (bar % 2 == 0 ? 12 : 7)), 0.12f);

            var pattern = section switch { 0 => SparsePattern, 1 => FlowPattern, _ => bar % 2 == 0 ? FlowPattern : FlowPattern2 };
            for (var step = 0; step < 8; step++)
            {
                var tone = pattern[step];
                if (tone < 0) continue;
                // A lighter touch off the beat, and small fixed variations so it does not sound mechanical.
                var level = (step % 2 == 0 ? 0.13f : 0.095f) * (0.9f + 0.2f * humanise.Unit());
                Add(dry, barStart + step * BeatSamples / 2, notes.Get(Voice.Keys, Arp[chord][tone]), level);
            }
            if (section == 2)
            {
                Add(dry, barStart, notes.Get(Voice.Bell, Melody[2 * (bar % 4)] + 12), 0.07f);
                Add(dry, barStart + 2 * BeatSamples, notes.Get(Voice.Bell, Melody[2 * (bar % 4) + 1] + 12), 0.06f);
            }
        }

        var wet = new Reverb(0.86f, 0.35f).ProcessLoop(dry, SynthParts.Samples(5f));
        var mix = new float[LoopSamples];
        for (var i = 0; i < mix.Length; i++) mix[i] = dry[i] * 0.8f + wet[i] * 0.9f;
        SynthParts.Normalise(mix);
        return mix;
    }

    /// <summary>Adds a rendered note at <paramref name="start"/>, wrapping round the end of the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Add(float[] loop, int start, float[] note, float level)
    {
        var at = start % loop.Length;
        for (var i = 0; i < note.Length; i++)
        {
            loop[at] += note[i] * level;
            if (++at == loop.Length) at = 0;
        }
    }

    private enum Voice { Bass, BassPulse, Keys, Bell }

    /// <summary>Each distinct note is rendered once and reused at every place it sounds.</summary>
    private sealed class NoteCache
    {
        private readonly Dictionary<(Voice, int), float[]> _notes = new();
        private readonly float[]?[] _pads = new float[PadChords.Length][];
        private readonly float[] _bassTable = SynthParts.Wavetable([1f, 0.3f, 0.08f], []);
        private readonly float[] _padTable = SynthParts.Wavetable([1f, 0.45f, 0.25f, 0.12f, 0.07f, 0.04f, 0.025f, 0.015f], [0f, 0.13f, 0.37f, 0.61f, 0.2f, 0.8f, 0.45f, 0.05f]);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Get(Voice voice, int midi)
        {
            if (_notes.TryGetValue((voice, midi), out var n)) return n;
            n = voice switch
            {
                Voice.Bass => BassNote(_bassTable, midi, 1.4f),
                Voice.BassPulse => BassNote(_bassTable, midi, 0.8f),
                Voice.Keys => KeyNote(midi, 0.55f, 0.8f),
                _ => KeyNote(midi, 1.1f, 0.5f),
            };
            _notes[(voice, midi)] = n;
            return n;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Pad(int chord)
        {
            if (_pads[chord] is { } p) return p;
            float[]? sum = null;
            foreach (var midi in PadChords[chord])
            {
                var n = PadNote(_padTable, midi);
                if (sum is null) sum = n;
                else for (var i = 0; i < n.Length; i++) sum[i] += n[i];
            }
            return _pads[chord] = sum!;
        }
    }

    // The last tenth of a rendered note fades to nothing so a cut-off tail leaves no step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FadeTail(float[] n)
    {
        var m = n.Length / 10;
        for (var i = 0; i < m; i++) n[n.Length - 1 - i] *= (float)i / m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] PadNote(float[] table, int midi)
    {
        var hz = SynthParts.MidiToHz(midi);
        const float attack = 0.9f, releaseAt = 2.85f, release = 0.9f;
        var n = new float[SynthParts.Samples(releaseAt + 4f * release)];
        // Two voices a few cents apart for width, and a soft sine an octave down for warmth.
        var detune = MathF.Pow(2f, 6f / 1200f);
        double pa = 0, pb = 0.31, pc = 0;
        double ia = hz * detune / SynthParts.Rate, ib = hz / detune / SynthParts.Rate, ic = hz * 0.5 / SynthParts.Rate;
        var attackEnd = SynthParts.Samples(attack);
        var releaseStart = SynthParts.Samples(releaseAt);
        var fall = MathF.Exp(-SynthParts.Dt / release);
        var env = 1f;
        for (var i = 0; i < n.Length; i++)
        {
            if (i < attackEnd) env = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attackEnd);
            else if (i >= releaseStart) env *= fall;
            else env = 1f;
            n[i] = (SynthParts.Sample(table, pa) + SynthParts.Sample(table, pb) + 0.25f * SynthParts.Sin(pc)) * env;
            pa += ia; pb += ib; pc += ic;
            if (pa >= 1) pa -= 1;
            if (pb >= 1) pb -= 1;
            if (pc >= 1) pc -= 1;
        }
        FadeTail(n);
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BassNote(float[] table, int midi, float tau)
    {
        var hz = SynthParts.MidiToHz(midi);
        var n = new float[SynthParts.Samples(tau * 5f)];
        var attack = SynthParts.Samples(0.03f);
        var fall = MathF.Exp(-SynthParts.Dt / tau);
        var env = 1f;
        double p = 0, inc = hz / SynthParts.Rate;
        for (var i = 0; i < n.Length; i++)
        {
            var a = i < attack ? Smooth((float)i / attack) : env *= fall;
            n[i] = SynthParts.Sample(table, p) * a;
            p += inc;
            if (p >= 1) p -= 1;
        }
        FadeTail(n);
        return n;
    }

    /// <summary>An electric-piano-like note by frequency modulation: bright at the strike, mellow as it rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] KeyNote(int midi, float tau, float bright)
    {
        var hz = SynthParts.MidiToHz(midi);
        var n = new float[SynthParts.Samples(tau * 5f)];
        var attack = SynthParts.Samples(0.003f);
        var tineEnd = SynthParts.Samples(0.15f);
        float amp = 1f, kAmp = MathF.Exp(-SynthParts.Dt / tau);
        float idx = 1f, kIdx = MathF.Exp(-SynthParts.Dt / 0.18f);
        float tine = 1f, kTine = MathF.Exp(-SynthParts.Dt / 0.02f);
        double p = 0, inc = hz / SynthParts.Rate;
        for (var i = 0; i < n.Length; i++)
        {
            var a = i < attack ? Smooth((float)i / attack) : amp *= kAmp;
            var index = bright * (0.3f + 1.6f * idx);
            var v = SynthParts.Sin(p + SynthParts.Sin(p) * index / (2 * Math.PI));
            if (i < tineEnd) v += 0.06f * bright * tine * SynthParts.Sin(7 * p);
            n[i] = v * a;
            idx *= kIdx;
            tine *= kTine;
            p += inc;
            if (p >= 1) p -= 1;
        }
        FadeTail(n);
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
