using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>
/// A long clip played as a stream fed from the clip itself (or its kept file), a half-buffer at a
/// time, so the samples exist once at most (no decoded copy beside them). A clip still being made is waited for here,
/// frame by frame, and starts when it is ready.
/// </summary>
internal sealed unsafe class ClipStream : IDisposable
{
    private readonly AudioClip _clip;
    private readonly Task<PcmSamples>? _made;
    private readonly int _chunkFrames;
    private readonly int _channels;
    private readonly Log _log;
    private short* _chunk;
    private AudioStream _stream;
    private bool _loaded;
    private bool _failed;
    private int _cursor;
    private float _volume = 1f;
    private bool _started;

    /// <param name="made">The 16-bit samples of a clip made that way; null for a float clip.</param>
    public ClipStream(AudioClip clip, Task<PcmSamples>? made, int chunkFrames, Log log)
    {
        _clip = clip;
        _made = made;
        _chunkFrames = chunkFrames;
        _channels = Math.Max(1, clip.Channels);
        _log = log;
    }

    public bool Loop { get; set; }
    public bool Playing { get; private set; }

    public void Play(float volume)
    {
        _volume = volume;
        _cursor = 0;
        Playing = true;
        if (_loaded)
        {
            Raylib.StopAudioStream(_stream);
            _started = false;
        }
        Update();
    }

    public void Stop()
    {
        Playing = false;
        if (_loaded) Raylib.StopAudioStream(_stream);
        _started = false;
    }

    /// <summary>Refills the half-buffers the device has played; call at least every quarter of a second.</summary>
    public void Update()
    {
        if (!Playing || _failed) return;
        if (!_loaded && !TryLoad()) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            if (!Fill()) break;
            Raylib.UpdateAudioStream(_stream, _chunk, _chunkFrames);
        }
        if (!_started)
        {
            Raylib.SetAudioStreamVolume(_stream, _volume);
            Raylib.PlayAudioStream(_stream);
            _started = true;
        }
    }

    private bool TryLoad()
    {
        if (_made is { } pcm)
        {
            if (!pcm.IsCompleted) return false;
            if (!pcm.IsCompletedSuccessfully)
            {
                _failed = true;
                _log.Warning($"The sound '{_clip.Name}' could not be made; it stays silent. {pcm.Exception?.GetBaseException().Message}");
                return false;
            }
        }
        _stream = Raylib.LoadAudioStream((uint)_clip.SampleRate, 16, (uint)_channels);
        _chunk = (short*)NativeMemory.Alloc((nuint)(_chunkFrames * _channels), sizeof(short));
        _loaded = true;
        return true;
    }

    // The next half-buffer from the cursor, wrapping round when looping, silence past the end otherwise.
    private bool Fill()
    {
        var total = _clip.FrameCount * _channels;
        if (!Loop && _cursor >= total)
        {
            Playing = false;
            return false;
        }
        var chunk = new Span<short>(_chunk, _chunkFrames * _channels);
        var done = 0;
        while (done < chunk.Length)
        {
            if (_cursor >= total)
            {
                if (!Loop) { chunk[done..].Clear(); break; }
                _cursor = 0;
            }
            var part = chunk.Slice(done, Math.Min(chunk.Length - done, total - _cursor));
            if (!TryRead(part)) return false;
            _cursor += part.Length;
            done += part.Length;
        }
        return true;
    }

    private bool TryRead(Span<short> part)
    {
        if (_made is null)
        {
            var floats = _clip.Samples;
            for (var i = 0; i < part.Length; i++) part[i] = Pcm16.ToShort(floats[_cursor + i]);
            return true;
        }
        try
        {
            _made.Result.Read(_cursor, part);
            return true;
        }
        catch (IOException e)
        {
            // The kept file went away under us: silence for the rest of the run rather than a crash.
            _failed = true;
            Playing = false;
            _log.Warning($"The sound '{_clip.Name}' could not be read on ({e.Message}); it stops.");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        NativeMemory.Free(_chunk);
        _chunk = null;
        _loaded = false;
    }
}
