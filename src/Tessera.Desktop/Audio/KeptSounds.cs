using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tessera.Engine;

namespace Tessera.Desktop.Audio;

/// <summary>
/// The 16-bit samples of long clips made by code, made once on a worker and kept as a file in the
/// cache folder, so later starts read 3 MB instead of making them again, and read them as they are
/// played rather than into memory. A kept file is used only when its version, format and checksum
/// match; anything else is made again and written over.
/// </summary>
internal sealed class KeptSounds(string? folder, Log log) : IDisposable
{
    private static ReadOnlySpan<byte> Magic => "TSPCM16\n"u8;
    private const int HeaderBytes = 8 + 4 * 4 + 8;

    private readonly Dictionary<AudioClip, Task<PcmSamples>> _made = new(ReferenceEqualityComparer.Instance);
    private readonly List<SafeFileHandle> _open = [];

    /// <summary>The clip's samples, from the kept file or made on a worker; null for a float clip.</summary>
    public Task<PcmSamples>? For(AudioClip clip)
    {
        if (clip.Make16 is null) return null;
        lock (_made)
        {
            if (!_made.TryGetValue(clip, out var task)) _made[clip] = task = Task.Run(() => Load(clip));
            return task;
        }
    }

    private PcmSamples Load(AudioClip clip)
    {
        var path = PathOf(clip);
        if (path is not null && TryOpen(path, clip) is { } kept) return kept;
        var pcm = clip.Make16!();
        if (pcm.Length != clip.FrameCount * Math.Max(1, clip.Channels)) throw new InvalidDataException($"The sound '{clip.Name}' came out {pcm.Length} samples long.");
        if (path is not null) TryWrite(path, clip, pcm);
        return new PcmSamples.InMemory(pcm);
    }

    // The kept file stays open for the run: the stream reads it a half-buffer at a time.
    private PcmSamples? TryOpen(string path, AudioClip clip)
    {
        if (!File.Exists(path)) return null;
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The kept sound '{clip.Name}' could not be read ({e.Message}); it is made again.");
            return null;
        }

        if (TryCheck(file, path, clip) is not { } kept)
        {
            file.Dispose();
            return null;
        }

        lock (_open) _open.Add(file);
        return kept;
    }

    private string? PathOf(AudioClip clip)
    {
        if (folder is null || clip.Name.Length == 0 || !clip.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return null;
        return Path.Combine(folder, clip.Name + ".pcm");
    }

    private PcmSamples.InFile? TryCheck(SafeFileHandle handle, string path, AudioClip clip)
    {
        try
        {
            var version = Encoding.UTF8.GetBytes(clip.Version ?? "");
            var count = clip.FrameCount * Math.Max(1, clip.Channels);
            if (RandomAccess.GetLength(handle) != HeaderBytes + version.Length + 2L * count) return Stale(path, "its length");
            Span<byte> header = stackalloc byte[HeaderBytes];
            PcmSamples.ReadAt(handle, header, 0);
            if (!header[..8].SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != clip.SampleRate
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != clip.Channels
                || BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != clip.FrameCount
                || BinaryPrimitives.ReadInt32LittleEndian(header[20..]) != version.Length)
                return Stale(path, "its format");
            var keptVersion = new byte[version.Length];
            PcmSamples.ReadAt(handle, keptVersion, HeaderBytes);
            if (!keptVersion.AsSpan().SequenceEqual(version)) return Stale(path, "its version");
            var samples = new PcmSamples.InFile(handle, HeaderBytes + version.Length, count);
            if (Checksum(samples) != BinaryPrimitives.ReadUInt64LittleEndian(header[24..])) return Stale(path, "its checksum");
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The kept sound '{clip.Name}' could not be read ({e.Message}); it is made again.");
            return null;
        }
    }

    private PcmSamples.InFile? Stale(string path, string what)
    {
        log.Info($"The kept sound {Path.GetFileName(path)} does not match in {what}; it is made again.");
        return null;
    }

    private void TryWrite(string path, AudioClip clip, short[] pcm)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var version = Encoding.UTF8.GetBytes(clip.Version ?? "");
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], clip.FrameCount);
            BinaryPrimitives.WriteInt32LittleEndian(header[20..], version.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[24..], Checksum(pcm));
            using (var file = File.Create(temp))
            {
                file.Write(header);
                file.Write(version);
                file.Write(MemoryMarshal.AsBytes(pcm.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The sound '{clip.Name}' could not be kept for the next start ({e.Message}).");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    // FNV-1a over 64-bit words of the samples. The file holds them as memory does: every machine we ship for is little-endian.
    internal static ulong Checksum(short[] pcm) => Checksum(pcm, Offset, pcm.Length);

    // Over a kept file a piece at a time; pieces of whole words give the same sum as all at once.
    private static ulong Checksum(PcmSamples samples)
    {
        var piece = new short[16 * 1024];
        var hash = Offset;
        for (var at = 0; at < samples.Length; at += piece.Length)
        {
            var part = piece.AsSpan(0, Math.Min(piece.Length, samples.Length - at));
            samples.Read(at, part);
            hash = Checksum(part, hash, part.Length);
        }
        return hash;
    }

    private const ulong Offset = 14695981039346656037UL;

    private static ulong Checksum(ReadOnlySpan<short> pcm, ulong hash, int length)
    {
        var words = MemoryMarshal.Cast<short, ulong>(pcm[..length]);
        foreach (var w in words) hash = (hash ^ w) * 1099511628211UL;
        for (var i = words.Length * 4; i < length; i++) hash = (hash ^ (ushort)pcm[i]) * 1099511628211UL;
        return hash;
    }

    public void Dispose()
    {
        lock (_open)
        {
            foreach (var file in _open) file.Dispose();
            _open.Clear();
        }
    }
}
