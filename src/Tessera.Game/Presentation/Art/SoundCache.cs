using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>The game's sounds, synthesised on first use (44.1 kHz mono) and shared.</summary>
public static class SoundCache
{
    public const int SampleRate = SynthParts.Rate;

    private static readonly Lazy<AudioClip> _click = new(() => Clip("click", SoundSynthesis.Click()));
    private static readonly Lazy<AudioClip> _drop = new(() => Clip("drop", SoundSynthesis.Drop()));
    private static readonly Lazy<AudioClip> _gameOver = new(() => Clip("game-over", SoundSynthesis.GameOver()));
    private static readonly Lazy<AudioClip> _warning = new(() => Clip("warning", SoundSynthesis.Warning()));
    private static readonly Lazy<AudioClip> _explosion = new(() => Clip("explosion", SoundSynthesis.Explosion()));
    // Its samples are made when a player first wants them; the clip exists at once, so no scene waits for them.
    private static readonly Lazy<AudioClip> _music = new(() => new AudioClip("music", SampleRate, 1, MusicSynthesis.LoopSamples, MusicSynthesis.Loop, MusicSynthesis.Version));
    private static readonly Lazy<AudioClip>[] _lineClearNotes = Enumerable.Range(0, SoundSynthesis.ChimeNotes.Length)
        .Select(i => new Lazy<AudioClip>(() => Clip(i == 0 ? "line-clear" : $"line-clear-{i + 1}", SoundSynthesis.Chime(SoundSynthesis.ChimeNotes[i])))).ToArray();

    private static AudioClip Clip(string name, float[] samples) => new(name, SampleRate, 1, samples);

    /// <summary>Soft click when a piece is picked up.</summary>
    public static AudioClip Click => _click.Value;
    /// <summary>The drop of a placed piece.</summary>
    public static AudioClip Drop => _drop.Value;
    /// <summary>A bright chime for each cleared line; the first of <see cref="LineClearNotes"/>.</summary>
    public static AudioClip LineClear => _lineClearNotes[0].Value;
    /// <summary>
    /// The line chime on a rising pentatonic scale: play note i for the i-th line of one move (the
    /// last one for any further lines) and several lines sound as a rising arpeggio.
    /// </summary>
    public static IReadOnlyList<AudioClip> LineClearNotes { get; } = new NoteList();
    /// <summary>A short falling phrase at the end of a game.</summary>
    public static AudioClip GameOver => _gameOver.Value;
    /// <summary>A bomb's warning: two soft beeps.</summary>
    public static AudioClip Warning => _warning.Value;
    /// <summary>A bomb going off: a noise burst over a low thump.</summary>
    public static AudioClip Explosion => _explosion.Value;
    /// <summary>
    /// A calm loop of 36 seconds that loops without a click, as 16-bit PCM. Its samples are made on a
    /// worker thread (a few tenths of a second) when first wanted, or read back from where a player kept them.
    /// </summary>
    public static AudioClip Music => _music.Value;

    private sealed class NoteList : IReadOnlyList<AudioClip>
    {
        public AudioClip this[int index] => _lineClearNotes[Math.Clamp(index, 0, _lineClearNotes.Length - 1)].Value;
        public int Count => _lineClearNotes.Length;
        public IEnumerator<AudioClip> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return this[i];
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
