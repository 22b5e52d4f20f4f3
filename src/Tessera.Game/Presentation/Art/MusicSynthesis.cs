using System.Runtime.CompilerServices;
using Tessera.Game.Platform;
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
    /// <summary>Change it with any change to the music, so copies kept by players are made again.</summary>
    public const string Version = "loop-1";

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

    /// <summary>
    /// The loop as 16-bit PCM. Each distinct note is rendered once, added at every place it sounds
    /// and dropped before the next, so only one note is held beside the mix; the mix is then run
    /// through the room in chunks straight into the 16-bit result (once for its peak, once to write).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Loop()
    {
        var dry = new float[LoopSamples];
        var tables = new Tables();
        foreach (var (note, places) in Score())
        {
            var samples = note.Render(tables);
            foreach (var (start, level) in places) Add(dry, start, samples, level);
        }

        var lead = SynthParts.Samples(5f);
        var chunk = new float[ChunkSamples];
        var peak = 0f;
        Mix(dry, lead, chunk, span => { foreach (var v in span) peak = MathF.Max(peak, MathF.Abs(v)); });
        var k = peak > 0f ? SynthParts.Peak / peak : 0f;
        var pcm = new short[LoopSamples];
        var at = 0;
        Mix(dry, lead, chunk, span =>
        {
            foreach (var v in span) pcm[at++] = (short)Math.Clamp((int)MathF.Round(v * k * short.MaxValue), short.MinValue, short.MaxValue);
        });
        return pcm;
    }

    private const int ChunkSamples = 16384;

    /// <summary>Dry and room together, chunk by chunk; the room is first filled with the loop's last <paramref name="lead"/> samples, as it sounds while the loop repeats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(float[] dry, int lead, float[] chunk, Action<ReadOnlySpan<float>> use)
    {
        var room = new Reverb(0.86f, 0.35f);
        for (var i = Math.Max(0, dry.Length - lead); i < dry.Length; i++) room.Process(dry[i]);
        for (var from = 0; from < dry.Length; from += chunk.Length)
        {
            var n = Math.Min(chunk.Length, dry.Length - from);
            for (var i = 0; i < n; i++)
            {
                var x = dry[from + i];
                chunk[i] = x * 0.8f + room.Process(x) * 0.9f;
            }
            use(chunk.AsSpan(0, n));
        }
    }

    /// <summary>Every note of the loop with the places (sample, level) it sounds, grouped by note in order of first use.</summary>
    private static List<(Note Note, List<(int Start, float Level)> Places)> Score()
    {
        var byNote = new Dictionary<Note, List<(int, float)>>();
        var order = new List<(Note, List<(int, float)>)>();
        void Put(Note note, int start, float level)
        {
            if (!byNote.TryGetValue(note, out var places))
            {
                byNote[note] = places = new List<(int, float)>();
                order.Add((note, places));
            }
            places.Add((start, level));
        }

        var humanise = new Noise(80);
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar % 4;
            var section = bar / 4;
            var barStart = bar * BarSamples;

            Put(new Note(Voice.Pad, chord), barStart, section == 0 ? 0.10f : 0.085f);
            Put(new Note(Voice.Bass, Bass[chord]), barStart, 0.36f);
            Put(new Note(Voice.BassPulse, Bass[chord] + (bar % 2 == 0 ? 12 : 7)), barStart + 2 * BeatSamples + BeatSamples / 2, 0.12f);

            var pattern = section switch { 0 => SparsePattern, 1 => FlowPattern, _ => bar % 2 == 0 ? FlowPattern : FlowPattern2 };
            for (var step = 0; step < 8; step++)
            {
                var tone = pattern[step];
                if (tone < 0) continue;
                // A lighter touch off the beat, and small fixed variations so it does not sound mechanical.
                var level = (step % 2 == 0 ? 0.13f : 0.095f) * (0.9f + 0.2f * humanise.Unit());
                Put(new Note(Voice.Keys, Arp[chord][tone]), barStart + step * BeatSamples / 2, level);
            }
            if (section == 2)
            {
                Put(new Note(Voice.Bell, Melody[2 * (bar % 4)] + 12), barStart, 0.07f);
                Put(new Note(Voice.Bell, Melody[2 * (bar % 4) + 1] + 12), barStart + 2 * BeatSamples, 0.06f);
            }
        }
        return order;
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

    private enum Voice { Pad, Bass, BassPulse, Keys, Bell }

    /// <summary>One sound of the score: a voice and its MIDI note (for the pad, the chord's index).</summary>
    private readonly record struct Note(Voice Voice, int Pitch)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Render(Tables t) => Voice switch
        {
            Voice.Pad => PadChord(t.Pad, Pitch),
            Voice.Bass => BassNote(t.Bass, Pitch, 1.4f),
            Voice.BassPulse => BassNote(t.Bass, Pitch, 0.8f),
            Voice.Keys => KeyNote(Pitch, 0.55f, 0.8f),
            _ => KeyNote(Pitch, 1.1f, 0.5f),
        };
    }

    private sealed class Tables
    {
        public readonly float[] Bass = SynthParts.Wavetable([1f, 0.3f, 0.08f], []);
        public readonly float[] Pad = SynthParts.Wavetable([1f, 0.45f, 0.25f, 0.12f, 0.07f, 0.04f, 0.025f, 0.015f], [0f, 0.13f, 0.37f, 0.61f, 0.2f, 0.8f, 0.45f, 0.05f]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] PadChord(float[] table, int chord)
    {
        float[]? sum = null;
        foreach (var midi in PadChords[chord])
        {
            var n = PadNote(table, midi);
            if (sum is null) sum = n;
            else for (var i = 0; i < n.Length; i++) sum[i] += n[i];
        }
        return sum!;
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
