using System.Buffers.Binary;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// The bytes of one font for the window library, which reads a single TrueType or OpenType font: the
/// first font of a collection (.ttc, as the CJK fonts ship) is copied out into a file of its own.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// The type the window library knows the font by (".ttf" or ".otf"), and for a collection its first
    /// font copied out (pinned); null when the file is a single font already.
    /// </summary>
    public static (byte[]? Copied, string Type) Single(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "ttcf")) return (null, IsCff(file, 0) ? ".otf" : ".ttf");
        var first = (int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        return (Extract(file, first), IsCff(file, first) ? ".otf" : ".ttf");
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at >= 0 && at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static bool IsCff(ReadOnlySpan<byte> b, int at) => Tag(b, at, "OTTO");

    // A font directory: the version, the table count and one 16-byte record per table (tag, sum, offset, length).
    private static byte[] Extract(ReadOnlySpan<byte> file, int start)
    {
        var span = file;
        if (start < 0 || start + 12 > file.Length) throw new InvalidDataException("The font collection's first font lies outside the file.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(start + 4)..]);
        var header = 12 + 16 * count;
        if (start + (long)header > file.Length) throw new InvalidDataException("The font collection's table directory lies outside the file.");
        var tables = new (int Record, int Offset, int Length)[count];
        var size = header;
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]);
            if (offset < 0 || length < 0 || offset + (long)length > file.Length) throw new InvalidDataException("A table of the font collection lies outside the file.");
            tables[i] = (record, offset, length);
            size += (length + 3) & ~3;
        }
        var output = GC.AllocateArray<byte>(size, pinned: true);
        span.Slice(start, header).CopyTo(output);
        var at = header;
        for (var i = 0; i < count; i++)
        {
            var (record, offset, length) = tables[i];
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            span.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
            _ = record;
        }
        return output;
    }
}
