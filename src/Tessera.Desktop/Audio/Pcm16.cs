using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>A short clip as 16-bit PCM in native memory, for a sound the device keeps.</summary>
internal sealed unsafe class Pcm16 : IDisposable
{
    private Pcm16(short* data) => Data = data;

    public short* Data { get; private set; }

    public static short ToShort(float v) => (short)Math.Clamp((int)MathF.Round(v * short.MaxValue), short.MinValue, short.MaxValue);

    /// <summary>The clip's samples, or null while a clip made on a worker is not ready (or failed).</summary>
    public static Pcm16? Samples(AudioClip clip, Task<PcmSamples>? made)
    {
        var count = clip.FrameCount * Math.Max(1, clip.Channels);
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, count), sizeof(short));
        var target = new Span<short>(data, count);
        if (made is { } pcm)
        {
            if (!pcm.IsCompletedSuccessfully)
            {
                NativeMemory.Free(data);
                return null;
            }
            try
            {
                pcm.Result.Read(0, target);
            }
            catch (IOException)
            {
                NativeMemory.Free(data);
                return null;
            }
        }
        else
        {
            var source = clip.Samples;
            for (var i = 0; i < count; i++) target[i] = ToShort(source[i]);
        }
        return new Pcm16(data);
    }

    public void Dispose()
    {
        if (Data is null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
