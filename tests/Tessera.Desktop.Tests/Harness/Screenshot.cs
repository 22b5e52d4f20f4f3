/*
 * Parses a binary PPM into a flat byte array and measures its colours. FromPpm is the way in,
 * since the constructor is private; it reads the text header and then copies the pixels. They lie
 * row by row, three bytes each, and the indexer and the measures rely on that layout. Nothing is
 * cached, so each measure walks the pixels again.
 */
namespace Tessera.Desktop.Tests.Harness;

/// <summary>RGB pixels of a screenshot, read from a binary PPM.</summary>
public sealed class Screenshot
{
    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With Width 10, pixel (2, 1) starts at (1 * 10 + 2) * 3 = 36. Only the array's bounds
            // are checked, so x must stay below Width: (10, 0) reads the first pixel of row 1.
            var i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static Screenshot FromPpm(byte[] file)
    {
        var pos = 0;
        // Moves the shared pos past whitespace and # comments, then past one word, stopping on the
        // whitespace after it. The calls below must therefore keep the header's order.
        string Token()
        {
            while (pos < file.Length && (char.IsWhiteSpace((char)file[pos]) || file[pos] == '#'))
            {
                if (file[pos] == '#') while (pos < file.Length && file[pos] != '\n') pos++;
                else pos++;
            }
            var start = pos;
            while (pos < file.Length && !char.IsWhiteSpace((char)file[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(file, start, pos - start);
        }
        if (Token() != "P6") throw new FormatException("not a binary PPM");
        var w = int.Parse(Token());
        var h = int.Parse(Token());
        if (int.Parse(Token()) != 255) throw new FormatException("only 8-bit PPM is read");
        pos++; // the single whitespace before the pixels
        var rgb = file.AsSpan(pos, w * h * 3).ToArray();
        return new Screenshot(w, h, rgb);
    }

    /// <summary>The most common colour, taken as the background.</summary>
    public (byte R, byte G, byte B) Background()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            // Packs a colour into one int, so (1, 2, 3) becomes 0x010203; the casts below unpack
            // it.
            var key = Rgb[i] << 16 | Rgb[i + 1] << 8 | Rgb[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var top = counts.MaxBy(kv => kv.Value).Key;
        return ((byte)(top >> 16), (byte)(top >> 8), (byte)top);
    }

    public double FractionNotBackground()
    {
        // The match is exact, so a pixel one step off the background counts as different.
        var bg = Background();
        var n = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
            if (Rgb[i] != bg.R || Rgb[i + 1] != bg.G || Rgb[i + 2] != bg.B) n++;
        return (double)n / (Width * Height);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Rgb.Length; i += 3) set.Add(Rgb[i] << 16 | Rgb[i + 1] << 8 | Rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Mean colour difference to another shot of the same size over a rectangle (corners in either order), every other pixel.</summary>
    public double MeanDifference(Screenshot other, (int X, int Y) corner, (int X, int Y) opposite)
    {
        long diff = 0, n = 0;
        for (var y = Math.Min(corner.Y, opposite.Y); y <= Math.Max(corner.Y, opposite.Y); y += 2)
            for (var x = Math.Min(corner.X, opposite.X); x <= Math.Max(corner.X, opposite.X); x += 2)
            {
                var (r0, g0, b0) = this[x, y];
                var (r1, g1, b1) = other[x, y];
                // Adds up three channels, so the mean runs from 0 to 765, not 255.
                diff += Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
                n++;
            }
        return (double)diff / n;
    }
}
