using System.Globalization;

namespace Tessera.Desktop.Rendering.Text;

/// <summary>One line of text made to fit a width by cutting its end and adding "...".</summary>
public static class TextFit
{
    public const string Ellipsis = "...";

    /// <summary>
    /// The text as it is when it fits, else its longest start that fits with "..." after it, cut
    /// between whole characters (never inside a surrogate pair or before a combining mark); "" when not
    /// even "..." fits.
    /// </summary>
    public static string WithEllipsis(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (measure(text) <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        for (var n = starts.Length - 1; n > 0; n--)
        {
            var cut = text[..starts[n]].TrimEnd() + Ellipsis;
            if (measure(cut) <= width) return cut;
        }
        return measure(Ellipsis) <= width ? Ellipsis : "";
    }
}
