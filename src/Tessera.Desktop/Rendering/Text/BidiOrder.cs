namespace Tessera.Desktop.Rendering.Text;

/// <summary>
/// Reading order for drawing: right-to-left runs (Hebrew, Arabic) laid out right to left inside a
/// line, numbers and left-to-right words kept in their own order. A small form of the Unicode
/// bidirectional algorithm, enough for names and labels on one line: the line takes the direction
/// of its first strong letter, neutrals between two runs of one direction join them, and levels are
/// reversed from the highest down.
/// </summary>
public static class BidiOrder
{
    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    public static bool IsArabic(int cp) => cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF;

    private static bool IsDigit(int cp) => cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;

    private static bool IsStrongLeftToRight(int cp) =>
        !IsRightToLeft(cp) && !IsDigit(cp) && (cp > 0x7F ? System.Text.Rune.IsLetter(new System.Text.Rune(cp)) : char.IsAsciiLetter((char)cp));

    /// <summary>Whether the text needs reordering at all.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<int> text)
    {
        foreach (var cp in text)
            if (IsRightToLeft(cp)) return true;
        return false;
    }

    /// <summary>Reorders <paramref name="text"/> (code points in reading order) in place into drawing order, left to right.</summary>
    public static void ToVisual(Span<int> text)
    {
        if (!HasRightToLeft(text)) return;
        Span<byte> levels = text.Length <= 256 ? stackalloc byte[text.Length] : new byte[text.Length];
        var baseLevel = 0;
        foreach (var cp in text)
        {
            if (IsRightToLeft(cp)) { baseLevel = 1; break; }
            if (IsStrongLeftToRight(cp)) break;
        }
        const int Neutral = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = text[i];
            levels[i] = IsRightToLeft(cp) ? (byte)1
                : IsStrongLeftToRight(cp) ? (byte)(baseLevel == 1 ? 2 : 0)
                : IsDigit(cp) ? (byte)(baseLevel == 1 ? 2 : 0)
                : unchecked((byte)Neutral);
        }
        // Neutrals: the direction around them when both sides agree, else the line's.
        for (var i = 0; i < text.Length; i++)
        {
            if (levels[i] != unchecked((byte)Neutral)) continue;
            var end = i;
            while (end < text.Length && levels[end] == unchecked((byte)Neutral)) end++;
            var before = i > 0 ? Odd(levels[i - 1]) : baseLevel == 1;
            var after = end < text.Length ? Odd(levels[end]) : baseLevel == 1;
            var level = before == after ? (byte)(before ? 1 : baseLevel == 1 ? 2 : 0) : (byte)baseLevel;
            for (var k = i; k < end; k++) levels[k] = level;
            i = end - 1;
        }
        // Mirrored brackets read the other way inside a right-to-left run.
        for (var i = 0; i < text.Length; i++)
            if (Odd(levels[i])) text[i] = Mirror(text[i]);
        byte highest = 0;
        foreach (var l in levels) highest = Math.Max(highest, l);
        for (var level = highest; level >= 1; level--)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (levels[i] < level) continue;
                var end = i;
                while (end < text.Length && levels[end] >= level) end++;
                text[i..end].Reverse();
                levels[i..end].Reverse();
                i = end - 1;
            }
        }
    }

    private static bool Odd(byte level) => (level & 1) == 1;

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => cp,
    };
}
