namespace Tessera.Game.Online;

/// <summary>The guest display name derived from the device identifier, the same on every run on one device.</summary>
public static class GuestName
{
    public const string Prefix = "Guest ";
    public const int DefaultLength = 12;

    /// <summary>
    /// The decimal digits of the first half of <paramref name="id"/> (integer half, the odd middle character
    /// excluded), in order, letters skipped, stopping once <paramref name="length"/> digits are taken. The
    /// limit is checked only after a digit is appended, so a limit of 0 or less still takes one digit.
    /// </summary>
    public static string GenerateUniqueGuestID(string? id, int length)
    {
        if (string.IsNullOrEmpty(id))
        {
            return "";
        }

        var digits = new System.Text.StringBuilder();
        var count = 0;
        for (var index = 0; index < id.Length / 2; index++)
        {
            if (char.IsDigit(id[index]))
            {
                digits.Append(id[index]);
                count++;
                if (count >= length)
                {
                    break;
                }
            }
        }

        return digits.ToString();
    }

    /// <summary>"Guest " followed by the guest number (the trailing space stays when there is no digit).</summary>
    public static string For(string? id, int length = DefaultLength) => Prefix + GenerateUniqueGuestID(id, length);
}
