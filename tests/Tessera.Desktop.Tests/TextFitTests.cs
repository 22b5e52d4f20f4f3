using Tessera.Desktop.Rendering.Text;

namespace Tessera.Desktop.Tests;

/// <summary>One-line labels cut to their box: a long player name must not run under the button beside it.</summary>
public class TextFitTests
{
    // Every character (UTF-16 unit) 10 px wide.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("Playing as Ann", 140f, "Playing as Ann")]          // fits: unchanged
    [InlineData("Playing as WWWWWWWWWW", 140f, "Playing as...")]    // cut, and the space before the cut dropped
    [InlineData("Playing as WWWWWWWWWW", 20f, "")]                  // not even "..." fits
    [InlineData("Ann 😀😀😀!", 100f, "Ann 😀...")]                  // never half a surrogate pair
    [InlineData("Zoe\u0301 Lee", 60f, "Zo...")]                      // never a letter without its accent
    public void A_text_too_wide_ends_with_an_ellipsis_cut_between_whole_characters(string text, float width, string shown)
    {
        var fitted = TextFit.WithEllipsis(text, width, Measure);
        Assert.Equal(shown, fitted);
        Assert.True(Measure(fitted) <= width);
    }
}
