using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>
/// Plays clips on the sound device: short clips as sounds (one voice per source, a few shared voices
/// for one-shots), long looping clips as a stream. Without a device every call does nothing. The
/// device may be opened later, on a worker (<see cref="OpenLater"/>): until then looping clips are
/// kept and start once it is open, and short ones are skipped.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Looping clips at least this long stream instead of sitting in memory as a sound.</summary>
    public const float StreamFromSeconds = 2f;
    private const int OneShotVoices = 4;
    private const int StreamBufferFrames = 44100 / 4;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;
    private readonly KeptSounds _kept;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public ClipStream? Stream;
        public bool IsStream => Stream is not null;
        public bool Loop;
        public bool Stopped;
    }

    // Looping clips asked for while the device opens, by source: they start once it is open.
    private readonly Dictionary<AudioSource, (AudioClip Clip, float Volume)> _waiting = new(ReferenceEqualityComparer.Instance);
    private Task<bool>? _opening;

    /// <param name="cacheFolder">Where long clips made by code are kept between runs; null keeps nothing.</param>
    /// <param name="openNow">False: nothing is opened until <see cref="OpenLater"/>.</param>
    public RaylibAudioOutput(Log log, string? cacheFolder = null, bool openNow = true)
    {
        _log = log;
        _kept = new KeptSounds(cacheFolder, log);
        if (openNow) Adopt(OpenDevice());
    }

    public bool IsReady { get; private set; }

    /// <summary>Whether the device is being opened and not yet taken into use.</summary>
    private bool IsOpening => _opening is not null;

    /// <summary>
    /// Opens the device on a worker: it takes a good part of the start-up, and the first frame plays
    /// nothing. The next <see cref="Update"/> after it is open takes it into use.
    /// </summary>
    public void OpenLater()
    {
        if (IsReady || _opening is not null) return;
        _opening = Task.Factory.StartNew(OpenDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static bool OpenDevice()
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        // Streams hold a quarter of a second per half-buffer, so a loop that wakes only every tenth of
        // a second (minimised, or idle) still refills the music before it runs dry.
        if (ready) Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return ready;
    }

    private void Adopt(bool ready)
    {
        IsReady = ready;
        if (!ready) _log.Info("No sound device was found; the game plays silently.");
    }

    // On the loop's thread: the device opened on the worker is used from here on, and what waited for it starts.
    private void AdoptOpened()
    {
        var opening = _opening!;
        _opening = null;
        Adopt(opening.GetAwaiter().GetResult());
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (source, (clip, volume)) in waiting) Play(source, clip, true, volume);
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (IsOpening)
        {
            if (loop) _waiting[source] = (clip, volume);
            else _waiting.Remove(source);
            return;
        }
        if (!IsReady || clip.FrameCount == 0) return;
        if (_voices.TryGetValue(source, out var v) && (v.Clip != clip || v.IsStream != WantsStream(clip, loop)))
        {
            Release(v);
            _voices.Remove(source);
            v = null;
        }
        if (v is null)
        {
            if (MakeVoice(clip, loop) is not { } made) return;
            _voices[source] = v = made;
        }
        v.Loop = loop;
        v.Stopped = false;
        if (v.Stream is { } stream)
        {
            stream.Loop = loop;
            stream.Play(volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void PlayOneShot(AudioSource? source, AudioClip clip, float volume)
    {
        if (!IsReady || clip.FrameCount == 0) return;
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            if (SoundOf(clip) is not { } sound) return;
            var voices = new Sound[OneShotVoices];
            for (var i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            pool = (voices, 0);
        }
        var voice = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        _waiting.Remove(source);
        if (!IsReady || !_voices.Remove(source, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (IsOpening) return _waiting.ContainsKey(source);
        if (!IsReady || !_voices.TryGetValue(source, out var v) || v.Stopped) return false;
        return v.Stream is { } stream ? stream.Playing : v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    /// <summary>Refills streams and restarts short looping sounds; once per frame.</summary>
    public void Update(float deltaTime)
    {
        if (_opening is { IsCompleted: true }) AdoptOpened();
        if (!IsReady) return;
        foreach (var v in _voices.Values)
        {
            if (v.Stopped) continue;
            if (v.Stream is { } stream) stream.Update();
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private static bool WantsStream(AudioClip clip, bool loop) => loop && clip.Length >= StreamFromSeconds;

    private Voice? MakeVoice(AudioClip clip, bool loop)
    {
        if (WantsStream(clip, loop)) return new Voice { Clip = clip, Stream = new ClipStream(clip, _kept.For(clip), StreamBufferFrames, _log) };
        return SoundOf(clip) is { } sound ? new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(sound) } : null;
    }

    // Null while a clip made on a worker is not ready: a short sound that late is better skipped.
    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        using var pcm = Pcm16.Samples(clip, _kept.For(clip));
        if (pcm is null) return null;
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount, // frames, despite the name
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)Math.Max(1, clip.Channels),
            Data = pcm.Data,
        };
        return _sounds[clip] = Raylib.LoadSoundFromWave(wave);
    }

    private static void Release(Voice v)
    {
        v.Stopped = true;
        if (v.Stream is { } stream)
        {
            stream.Dispose();
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        // A device still opening is closed once it is open.
        if (_opening is { } opening)
        {
            _opening = null;
            _waiting.Clear();
            IsReady = opening.GetAwaiter().GetResult();
        }
        if (!IsReady) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var (voices, _) in _oneShots.Values)
            foreach (var s in voices) Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _kept.Dispose();
    }
}
