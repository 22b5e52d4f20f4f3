using System.Globalization;
using System.Text;

namespace Tessera.Backend;

/// <summary>
/// Rules for names people see, judged by what a reader sees: trimmed, 1 to 25 characters as drawn (grapheme
/// clusters, so a flag or an accented letter is one), none holding a stack of marks, no control, direction,
/// tag, private-use, unassigned or noncharacter code points, and at least one character that shows.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 25;

    /// <summary>The most combining marks one character may carry; more stack above and below the row.</summary>
    public const int MaxMarksPerCharacter = 4;

    // Bounds the work on any input, and what a name may take in storage: 25 clusters of family emoji fit.
    private const int MaxCodeUnits = 400;

    /// <summary>Null when the name is acceptable once trimmed; otherwise why not.</summary>
    public static BackendError? Validate(string? name, string field)
    {
        if (name is null)
        {
            return BackendError.BadRequest($"The {field} is required.");
        }

        if (name.Length > MaxCodeUnits)
        {
            return BackendError.BadRequest($"The {field} may hold at most {MaxLength} characters.");
        }

        var trimmed = name.Trim();
        var visible = false;
        var span = trimmed.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return BackendError.BadRequest($"The {field} is not valid text.");
            }

            if (Refusal(rune, field) is { } refused)
            {
                return refused;
            }

            visible |= IsVisible(rune, Rune.GetUnicodeCategory(rune));
            span = span[used..];
        }

        var count = 0;
        var clusters = StringInfo.GetTextElementEnumerator(trimmed);
        while (clusters.MoveNext())
        {
            count++;
            if (Marks(clusters.GetTextElement()) > MaxMarksPerCharacter)
            {
                return BackendError.BadRequest($"The {field} may put at most {MaxMarksPerCharacter} accents on a letter.");
            }
        }

        return count switch
        {
            0 => BackendError.BadRequest($"The {field} may not be empty."),
            > MaxLength => BackendError.BadRequest($"The {field} may hold at most {MaxLength} characters."),
            _ when !visible => BackendError.BadRequest($"The {field} must hold at least one visible character."),
            _ => null,
        };
    }

    /// <summary>Unicode's Bidi_Control set: the marks, embeddings, overrides and isolates.</summary>
    public static bool IsBidiControl(int c) => c is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>The 66 noncharacters: U+FDD0..U+FDEF and the last two code points of every plane.</summary>
    public static bool IsNoncharacter(int c) => c is >= 0xFDD0 and <= 0xFDEF || (c & 0xFFFE) == 0xFFFE;

    private static BackendError? Refusal(Rune rune, string field)
    {
        var c = rune.Value;
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
        {
            return BackendError.BadRequest($"The {field} may not hold control characters or line breaks.");
        }

        // Direction controls would let a name reorder the text shown around it on a leaderboard row.
        if (IsBidiControl(c))
        {
            return BackendError.BadRequest($"The {field} may not hold text-direction controls.");
        }

        // Tags draw nothing yet carry hidden text; the rest mean nothing to another reader's font.
        if (c is >= 0xE0000 and <= 0xE007F)
        {
            return BackendError.BadRequest($"The {field} may not hold invisible tag characters.");
        }

        if (category is UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate)
        {
            return BackendError.BadRequest($"The {field} may not hold private-use characters.");
        }

        if (IsNoncharacter(c) || c is 0xFFFC or 0xFFFD)
        {
            return BackendError.BadRequest($"The {field} may not hold non-text characters.");
        }

        if (category is UnicodeCategory.OtherNotAssigned)
        {
            return BackendError.BadRequest($"The {field} may not hold unassigned characters.");
        }

        return null;
    }

    private static int Marks(string cluster)
    {
        var marks = 0;
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                marks++;
            }
        }

        return marks;
    }

    // Spaces, format characters (zero-width ones among them), combining marks alone and the fillers that draw nothing.
    private static bool IsVisible(Rune rune, UnicodeCategory category) =>
        category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Control)
        && rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E);
}
