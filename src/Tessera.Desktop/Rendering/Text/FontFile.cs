using System.Buffers.Binary;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// The bytes of one font for the window library, which reads a single TrueType or OpenType font: the
/// first font of a collection (.ttc, as the CJK fonts ship) is copied out into a file of its own.
/// </summary>
internal static class FontFile
{
    /// <summary>The font's bytes and the type the window library knows them by (".ttf" or ".otf").</summary>
    public static (byte[] Data, string Type) Single(byte[] file)
    {
        if (file.Length < 12 || !Tag(file, 0, "ttcf")) return (file, IsCff(file, 0) ? ".otf" : ".ttf");
        var first = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        return (Extract(file, first), IsCff(file, first) ? ".otf" : ".ttf");
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static bool IsCff(byte[] b, int at) => Tag(b, at, "OTTO");

    // A font directory: the version, the table count and one 16-byte record per table (tag, sum, offset, length).
    private static byte[] Extract(byte[] file, int start)
    {
        var span = file.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(start + 4)..]);
        var header = 12 + 16 * count;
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
        var output = new byte[size];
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
