using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>
/// Plays clips on the sound device: short clips as sounds (one voice per source, a few shared voices
/// for one-shots), long looping clips as a stream. Without a device every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Looping clips at least this long stream instead of sitting in memory as a sound.</summary>
    public const float StreamFromSeconds = 2f;
    private const int OneShotVoices = 4;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public Music Music;
        public Pcm16? StreamData;
        public bool IsStream;
        public bool Loop;
        public bool Stopped;
    }

    public RaylibAudioOutput(Log log)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) log.Info("No sound device was found; the game plays silently.");
    }

    public bool IsReady { get; }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (!IsReady || clip.FrameCount == 0) return;
        if (_voices.TryGetValue(source, out var v) && (v.Clip != clip || v.IsStream != WantsStream(clip, loop)))
        {
            Release(v);
            _voices.Remove(source);
            v = null;
        }
        if (v is null) _voices[source] = v = MakeVoice(clip, loop);
        v.Loop = loop;
        v.Stopped = false;
        if (v.IsStream)
        {
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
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
            var voices = new Sound[OneShotVoices];
            for (var i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(SoundOf(clip));
            pool = (voices, 0);
        }
        var voice = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!IsReady || !_voices.Remove(source, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!IsReady || !_voices.TryGetValue(source, out var v) || v.Stopped) return false;
        return v.IsStream ? Raylib.IsMusicStreamPlaying(v.Music) : v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    /// <summary>Refills streams and restarts short looping sounds; once per frame.</summary>
    public void Update(float deltaTime)
    {
        if (!IsReady) return;
        foreach (var v in _voices.Values)
        {
            if (v.Stopped) continue;
            if (v.IsStream) Raylib.UpdateMusicStream(v.Music);
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private static bool WantsStream(AudioClip clip, bool loop) => loop && clip.Length >= StreamFromSeconds;

    private Voice MakeVoice(AudioClip clip, bool loop)
    {
        if (!WantsStream(clip, loop)) return new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
        var wav = Pcm16.WavFile(clip);
        // The stream reads from this memory while it plays, so it lives as long as the voice.
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav.Data, wav.Length);
        return new Voice { Clip = clip, Music = music, StreamData = wav, IsStream = true };
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        using var pcm = Pcm16.Samples(clip);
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
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.StreamData?.Dispose();
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var (voices, _) in _oneShots.Values)
            foreach (var s in voices) Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
