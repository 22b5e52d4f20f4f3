using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Sound in memory: interleaved float samples in -1..1, or 16-bit PCM that may still be being made
/// (a long clip made on a worker); its length is known from the start either way.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        FrameCount = samples.Length / Math.Max(1, channels);
    }

    /// <summary>
    /// A clip of <paramref name="frameCount"/> frames whose 16-bit samples <paramref name="make16"/>
    /// makes when first wanted; <paramref name="version"/> names what they are made from, so a copy
    /// kept from an earlier run can be told stale.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<short[]> make16, string version)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = [];
        FrameCount = frameCount;
        Make16 = make16;
        Version = version;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>The float samples; empty for a 16-bit clip.</summary>
    public float[] Samples { get; }
    /// <summary>Makes the 16-bit samples of a clip made that way (a few tenths of a second for a long one); null for a float clip.</summary>
    public Func<short[]>? Make16 { get; }
    public string? Version { get; }

    private Task<short[]>? _pcm16;

    /// <summary>The 16-bit samples, made on a worker on first use; null for a float clip.</summary>
    public Task<short[]>? Pcm16 => Make16 is null ? null : LazyInitializer.EnsureInitialized(ref _pcm16, () => Task.Run(Make16));
    public int FrameCount { get; }
    public float Length => (float)FrameCount / SampleRate;
    public override string ToString() => Name;
}

/// <summary>Where sound goes: the desktop's device, nothing, or a recorder in tests.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void PlayOneShot(AudioSource? source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once per frame with the listener position, for positional sounds and stream refills.</summary>
    void Update(float deltaTime) { }
}

public sealed class NullAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { }
    public void PlayOneShot(AudioSource? source, AudioClip clip, float volume) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
}

public enum AudioEventKind { Play, OneShot, Stop }

public sealed record AudioEvent(AudioEventKind Kind, string Clip, string Source, long Frame, float Time, bool Loop, Vector3? Position);

/// <summary>Lists what played, for tests; a non-looping clip counts as playing for its length.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, float StartedAt, bool Loop)> _playing = new();
    private readonly Func<(long Frame, float Time)> _clock;

    public RecordingAudioOutput(Func<(long Frame, float Time)>? clock = null) => _clock = clock ?? (() => (0, 0));

    /// <summary>Set by the harness once the runtime exists.</summary>
    public Func<(long Frame, float Time)>? Clock { get; set; }

    public IReadOnlyList<AudioEvent> Events => _events;
    public void Clear() => _events.Clear();

    /// <summary>Whether events are listed; a benchmark turns it off, since the desktop's output lists nothing and its allocations are not the game's.</summary>
    public bool Listing { get; set; } = true;

    private (long, float) Now => (Clock ?? _clock)();

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        var (f, t) = Now;
        if (Listing) _events.Add(new AudioEvent(AudioEventKind.Play, clip.Name, source.Name, f, t, loop, null));
        _playing[source] = (clip, t, loop);
    }

    public void PlayOneShot(AudioSource? source, AudioClip clip, float volume)
    {
        if (!Listing) return;
        var (f, t) = Now;
        _events.Add(new AudioEvent(AudioEventKind.OneShot, clip.Name, source?.Name ?? "", f, t, false, source is null ? null : source.Transform.Position));
    }

    public void Stop(AudioSource source)
    {
        var (f, t) = Now;
        if (_playing.Remove(source, out var p) && Listing) _events.Add(new AudioEvent(AudioEventKind.Stop, p.Clip.Name, source.Name, f, t, p.Loop, null));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        return p.Loop || Now.Item2 - p.StartedAt < p.Clip.Length;
    }

    public IEnumerable<string> ClipsPlayed => _events.Where(e => e.Kind != AudioEventKind.Stop).Select(e => e.Clip);
}

/// <summary>Plays a clip on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    private IAudioOutput Output => Runtime.Audio.Output;

    public bool IsPlaying => Output.IsPlaying(this);

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is not null) Output.Play(this, Clip, Loop, Volume);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Output.PlayOneShot(this, clip, Volume * volumeScale);

    public void Stop() => Output.Stop(this);

    protected override void OnDestroy() => Output.Stop(this);
}

public sealed class AudioSystem
{
    private readonly GameRuntime _runtime;

    internal AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        _runtime = runtime;
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>A one-shot at a world position, from a short-lived source there.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var obj = _runtime.CreateObject("One shot audio");
        obj.Transform.Position = position;
        var src = obj.AddComponent<AudioSource>();
        Output.PlayOneShot(src, clip, volume);
        _runtime.Destroy(obj, clip.Length + 0.1f);
    }
}
