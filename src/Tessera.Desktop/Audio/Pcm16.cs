using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>A clip as 16-bit PCM in native memory: raw for a sound, or as a WAV file for a stream.</summary>
internal sealed unsafe class Pcm16 : IDisposable
{
    private Pcm16(byte* data, int length)
    {
        Data = data;
        Length = length;
    }

    public byte* Data { get; private set; }
    public int Length { get; }

    public static Pcm16 Samples(AudioClip clip) => Make(clip, header: false);
    public static Pcm16 WavFile(AudioClip clip) => Make(clip, header: true);

    private static Pcm16 Make(AudioClip clip, bool header)
    {
        var channels = Math.Max(1, clip.Channels);
        var pcmBytes = clip.FrameCount * channels * 2;
        var offset = header ? 44 : 0;
        var length = offset + pcmBytes;
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        var span = new Span<byte>(data, length);
        if (header)
        {
            "RIFF"u8.CopyTo(span);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + pcmBytes);
            "WAVEfmt "u8.CopyTo(span[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * channels * 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
            BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
            "data"u8.CopyTo(span[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[40..], pcmBytes);
        }
        var samples = MemoryMarshal.Cast<byte, short>(span[offset..]);
        var source = clip.Samples;
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp((int)MathF.Round(source[i] * short.MaxValue), short.MinValue, short.MaxValue);
        return new Pcm16(data, length);
    }

    public void Dispose()
    {
        if (Data is null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
