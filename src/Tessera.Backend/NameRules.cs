using System.Globalization;
using System.Text;

namespace Tessera.Backend;

/// <summary>
/// Rules for names people see: trimmed, 1 to 25 characters, no control or direction characters, and at least
/// one character that shows.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 25;

    /// <summary>Null when the name is acceptable once trimmed; otherwise why not.</summary>
    public static BackendError? Validate(string? name, string field)
    {
        if (name is null)
        {
            return BackendError.BadRequest($"The {field} is required.");
        }

        // Refuse overlong input before any work on it.
        if (name.Length > 4 * MaxLength + 64)
        {
            return BackendError.BadRequest($"The {field} may hold at most {MaxLength} characters.");
        }

        var trimmed = name.Trim();
        var count = 0;
        var visible = false;
        var span = trimmed.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return BackendError.BadRequest($"The {field} is not valid text.");
            }

            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return BackendError.BadRequest($"The {field} may not hold control characters or line breaks.");
            }

            // Direction controls would let a name reorder the text shown around it on a leaderboard row.
            if (IsBidiControl(rune.Value))
            {
                return BackendError.BadRequest($"The {field} may not hold text-direction controls.");
            }

            visible |= IsVisible(rune, category);
            count++;
            span = span[used..];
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

    // Spaces, format characters (zero-width ones among them), combining marks alone and the fillers that draw nothing.
    private static bool IsVisible(Rune rune, UnicodeCategory category) =>
        category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Control)
        && rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E);
}
