using System.Globalization;
using System.Text;

namespace Tessera.Backend;

/// <summary>Rules for names people see: trimmed, 1 to 25 characters, no control characters.</summary>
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

            // Direction overrides would let a name reorder the text shown around it on a leaderboard row.
            if (rune.Value is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069)
            {
                return BackendError.BadRequest($"The {field} may not hold text-direction controls.");
            }

            count++;
            span = span[used..];
        }

        return count switch
        {
            0 => BackendError.BadRequest($"The {field} may not be empty."),
            > MaxLength => BackendError.BadRequest($"The {field} may hold at most {MaxLength} characters."),
            _ => null,
        };
    }
}
