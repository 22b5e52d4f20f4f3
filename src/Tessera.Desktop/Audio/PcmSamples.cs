using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessera.Desktop.Audio;

/// <summary>
/// The 16-bit samples of a clip made by code: in memory as just made, or read from the kept file as
/// they are played, so a start that finds the file never holds the whole clip at once.
/// </summary>
internal abstract class PcmSamples
{
    public abstract int Length { get; }

    /// <summary>Copies the samples from <paramref name="offset"/> on into all of <paramref name="target"/>.</summary>
    /// <exception cref="IOException">The kept file could not be read, or ended early.</exception>
    public abstract void Read(int offset, Span<short> target);

    public short[] ToArray()
    {
        var all = new short[Length];
        Read(0, all);
        return all;
    }

    public sealed class InMemory(short[] samples) : PcmSamples
    {
        public override int Length => samples.Length;

        public override void Read(int offset, Span<short> target) => samples.AsSpan(offset, target.Length).CopyTo(target);
    }

    /// <param name="start">Where the samples begin in the file, in bytes.</param>
    public sealed class InFile(SafeFileHandle file, long start, int length) : PcmSamples
    {
        public override int Length => length;

        public override void Read(int offset, Span<short> target)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + target.Length, length);
            ReadAt(file, MemoryMarshal.AsBytes(target), start + 2L * offset);
        }
    }

    internal static void ReadAt(SafeFileHandle file, Span<byte> into, long at)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(file, into, at);
            if (read == 0) throw new IOException("the kept sound file ended early.");
            into = into[read..];
            at += read;
        }
    }
}
