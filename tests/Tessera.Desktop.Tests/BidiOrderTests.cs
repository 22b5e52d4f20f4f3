using Tessera.Desktop.Rendering.Text;

namespace Tessera.Desktop.Tests;

/// <summary>Drawing order of names mixing directions. Guards right-to-left names drawn back to front.</summary>
public class BidiOrderTests
{
    [Theory]
    [InlineData("Zoë Ōkubo", "Zoë Ōkubo")]                 // left to right stays
    [InlineData("דנה כהן", "ןהכ הנד")]                     // Hebrew: the letters and the words right to left
    [InlineData("דנה 42", "42 הנד")]                        // a number inside keeps its own order
    [InlineData("Ana (דנה)", "Ana (הנד)")]                  // brackets around a run keep facing it
    [InlineData("דנה (Ana)", "(Ana) הנד")]                  // a left-to-right word inside a right-to-left line
    [InlineData("", "")]
    public void Right_to_left_runs_are_drawn_in_their_reading_order(string logical, string drawn)
    {
        var cps = logical.EnumerateRunes().Select(r => r.Value).ToArray();
        BidiOrder.ToVisual(cps);
        Assert.Equal(drawn, string.Concat(cps.Select(char.ConvertFromUtf32)));
    }
}
