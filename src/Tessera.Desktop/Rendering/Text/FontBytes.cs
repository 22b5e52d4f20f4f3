using System.IO.MemoryMappedFiles;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// A font file's bytes at an address that stays put while both readers (HarfBuzz and the window
/// library) use them. The file is mapped rather than read, so only the parts they touch take memory:
/// a few tables and the glyphs drawn, not the whole file (most of a font is glyphs never shown).
/// </summary>
internal sealed unsafe class FontBytes : IDisposable
{
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;
    private readonly byte[]? _pinned;

    private FontBytes(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        _map = map;
        _view = view;
        Pointer = pointer;
        Length = length;
    }

    private FontBytes(byte[] pinned)
    {
        _pinned = pinned;
        Pointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(pinned));
        Length = pinned.Length;
    }

    public byte* Pointer { get; private set; }
    public int Length { get; }
    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>The file's bytes; throws <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/> or <see cref="InvalidDataException"/>.</summary>
    public static FontBytes Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > Array.MaxLength) throw new InvalidDataException("The file is too large for a font.");
        // An empty file cannot be mapped; it is then no font, which the readers find out for themselves.
        if (length == 0) return new FontBytes(GC.AllocateArray<byte>(0, pinned: true));
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontBytes(map, view, p + view.PointerOffset, (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    /// <summary>Bytes made in memory (a font copied out of a collection), pinned.</summary>
    public static FontBytes Pinned(byte[] pinned) => new(pinned);

    public void Dispose()
    {
        if (_view is not null && Pointer != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _map!.Dispose();
        }
        Pointer = null;
        GC.KeepAlive(_pinned);
    }
}
