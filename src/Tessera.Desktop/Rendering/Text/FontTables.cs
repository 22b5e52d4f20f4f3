using System.Buffers.Binary;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// Which characters a font has and its vertical metrics, read from its own tables (the first font of
/// a collection). The shaping library answers the same, but loading it costs over a megabyte at
/// start-up, and only Arabic text needs it.
/// </summary>
internal sealed class FontTables
{
    private readonly byte[] _cmap; // the chosen character map subtable, copied out
    private readonly int _format;

    private FontTables(byte[] cmap, int format, float ascent, float height)
    {
        _cmap = cmap;
        _format = format;
        Ascent = ascent;
        Height = height;
    }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Ascent plus descent, in ems.</summary>
    public float Height { get; }

    /// <summary>The tables of the file's (first) font; null when a table this reader needs is missing or of a kind it does not read.</summary>
    public static FontTables? Read(ReadOnlySpan<byte> file)
    {
        try
        {
            var font = 0;
            if (file.Length >= 16 && file[..4].SequenceEqual("ttcf"u8)) font = (int)U32(file, 12);
            if (Find(file, font, "head") is not { } head || Find(file, font, "hhea") is not { } hhea || Find(file, font, "cmap") is not { } cmap) return null;
            var cmapEnd = cmap.Offset + cmap.Length;
            var upem = (float)Math.Max(1, (int)U16(file, head.Offset + 18));
            // As the shaping library reads them: the typographic metrics when the font asks for them, else hhea's.
            int ascender = I16(file, hhea.Offset + 4), descender = I16(file, hhea.Offset + 6);
            if (Find(file, font, "OS/2") is { } os2 && (U16(file, os2.Offset + 62) & 0x80) != 0)
            {
                ascender = I16(file, os2.Offset + 68);
                descender = I16(file, os2.Offset + 70);
            }
            ascender = Math.Abs(ascender);
            descender = -Math.Abs(descender);
            var ascent = ascender != 0 ? ascender / upem : 0.9f;
            var height = ascender - descender > 0 ? (ascender - descender) / upem : 1.15f;
            if (Subtable(file, cmap.Offset, cmapEnd) is not { } sub) return null;
            return new FontTables(sub.Bytes, sub.Format, ascent, height);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return null; } // a table past the end of the file
    }

    /// <summary>The glyph the font draws a character with; 0 when it has none.</summary>
    public uint Glyph(int codepoint)
    {
        if (codepoint < 0) return 0;
        try { return _format == 12 ? Format12(_cmap, codepoint) : Format4(_cmap, codepoint); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return 0; } // a map that points past its own end
    }

    public bool Has(int codepoint) => Glyph(codepoint) != 0;

    // The table directory of the font at that offset: 12 bytes, then 16 per table (tag, sum, offset, length).
    private static (int Offset, int Length)? Find(ReadOnlySpan<byte> file, int font, string tag)
    {
        int count = U16(file, font + 4);
        for (var i = 0; i < count; i++)
        {
            var record = font + 12 + 16 * i;
            if (file[record] == tag[0] && file[record + 1] == tag[1] && file[record + 2] == tag[2] && file[record + 3] == tag[3])
            {
                var offset = (int)U32(file, record + 8);
                var length = (int)U32(file, record + 12);
                if (offset < 0 || length < 0 || (long)offset + length > file.Length) return null;
                return (offset, length);
            }
        }
        return null;
    }

    // The full-range map first (Windows UCS-4, or Unicode full), else the BMP ones; formats 12 and 4 only.
    // A large format 4 map can outgrow its 16-bit length field, so it is read to the end of the cmap table.
    private static (byte[] Bytes, int Format)? Subtable(ReadOnlySpan<byte> file, int cmap, int cmapEnd)
    {
        int count = U16(file, cmap + 2);
        (int Platform, int Encoding)[] preferred = [(3, 10), (0, 6), (0, 4), (3, 1), (0, 3), (0, 2), (0, 1), (0, 0)];
        foreach (var (platform, encoding) in preferred)
        {
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + 8 * i;
                if (U16(file, record) != platform || U16(file, record + 2) != encoding) continue;
                var at = cmap + (int)U32(file, record + 4);
                int format = U16(file, at);
                var length = format switch
                {
                    4 => cmapEnd - at,
                    12 => (int)U32(file, at + 4),
                    _ => -1,
                };
                if (length <= 0 || (long)at + length > file.Length) continue;
                return (file.Slice(at, length).ToArray(), format);
            }
        }
        return null;
    }

    private static uint Format4(byte[] t, int c)
    {
        if (c > 0xFFFF) return 0;
        var segments = U16(t, 6) / 2;
        var ends = 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(t, ends + 2 * mid) < c) lo = mid + 1;
            else hi = mid - 1;
        }
        if (lo >= segments) return 0;
        int start = U16(t, starts + 2 * lo);
        if (c < start) return 0;
        var delta = I16(t, deltas + 2 * lo);
        int range = U16(t, ranges + 2 * lo);
        if (range == 0) return (uint)((c + delta) & 0xFFFF);
        var at = ranges + 2 * lo + range + 2 * (c - start);
        if (at + 2 > t.Length) return 0;
        int glyph = U16(t, at);
        return glyph == 0 ? 0 : (uint)((glyph + delta) & 0xFFFF);
    }

    private static uint Format12(byte[] t, int c)
    {
        var groups = (int)Math.Min(U32(t, 12), (uint)((t.Length - 16) / 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var group = 16 + 12 * mid;
            if (c < U32(t, group)) hi = mid - 1;
            else if (c > U32(t, group + 4)) lo = mid + 1;
            else return U32(t, group + 8) + (uint)(c - (int)U32(t, group));
        }
        return 0;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
