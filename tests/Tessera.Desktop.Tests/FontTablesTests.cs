/*
 * Checks the game's own font reader, FontTables, against HarfBuzz on the font files found under
 * /usr/share/fonts, and feeds it damaged input. InstalledFonts supplies one case per file, in
 * sorted order. Read answers null for a font it does not take, which is accepted except for the
 * paths in MustRead.
 */
using Tessera.Desktop.Rendering.Text;
using HB = HarfBuzzSharp;

namespace Tessera.Desktop.Tests;

/// <summary>The font table reader against the shaping library, which read the same before, on the fonts installed here.</summary>
public class FontTablesTests
{
    private static readonly string[] MustRead =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
    ];

    public static TheoryData<string> InstalledFonts()
    {
        var data = new TheoryData<string>();
        if (!Directory.Exists("/usr/share/fonts")) return data;
        foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.*", SearchOption.AllDirectories).Order())
            if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(InstalledFonts))]
    public void Characters_and_metrics_match_the_shaping_library(string path)
    {
        using var bytes = FontBytes.Open(path);
        var tables = FontTables.Read(bytes.Span);
        if (tables is null)
        {
            // Another kind of map is read through the library instead; the fonts the game looks for are not.
            Assert.DoesNotContain(path, MustRead);
            return;
        }
        using var blob = HB.Blob.FromFile(path);
        using var face = new HB.Face(blob, 0);
        using var font = new HB.Font(face);
        // HarfBuzz reports font units while FontTables holds fractions of the em, so its values
        // are divided; the minimum of 1 rules out a division by zero. The descender is negative:
        // 1900 and -500 at 2000 units give a height of 2400 / 2000 = 1.2.
        var upem = (float)Math.Max(1, face.UnitsPerEm);
        Assert.True(font.TryGetHorizontalFontExtents(out var e));
        Assert.Equal(e.Ascender / upem, tables.Ascent, 4);
        Assert.Equal((e.Ascender - e.Descender) / upem, tables.Height, 4);

        // Every character of the first three planes, then a stride through the rest.
        for (var cp = 0; cp <= 0x10FFFF; cp += cp < 0x30000 ? 1 : 97)
        {
            // A character the font lacks counts as glyph 0, so both readers must also agree on
            // what is missing.
            var theirs = font.TryGetGlyph((uint)cp, out var g) ? g : 0u;
            if (tables.Glyph(cp) != theirs) Assert.Fail($"U+{cp:X4}: {tables.Glyph(cp)} here, {theirs} from the library");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void A_cut_or_foreign_file_reads_as_nothing(int length)
    {
        var junk = new byte[length];
        // Seeded with the length, so each case gets the same bytes on every run.
        new Random(length).NextBytes(junk);
        Assert.Null(FontTables.Read(junk));
        var dejavu = MustRead[0];
        if (!File.Exists(dejavu)) return;
        // Keeps a genuine beginning but loses the rest: the cases 0, 11 and 200 leave 12, 1100 and
        // 20000 bytes.
        var cut = File.ReadAllBytes(dejavu).AsSpan(0, Math.Max(12, length * 100)).ToArray();
        Assert.Null(FontTables.Read(cut));
    }
}
