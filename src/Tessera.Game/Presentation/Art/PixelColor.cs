using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Presentation.Art;

/// <summary>One pixel being painted, premultiplied so layers can be stacked with <see cref="Over(float, float, float, float, float)"/>.</summary>
internal struct PixelColor
{
    public float R, G, B, A;

    /// <summary>Lays a straight-alpha colour over what is there, covering <paramref name="coverage"/> of the pixel.</summary>
    public void Over(float r, float g, float b, float alpha, float coverage = 1f)
    {
        var a = Math.Clamp(alpha * coverage, 0f, 1f);
        if (a <= 0f) return;
        var k = 1f - a;
        R = r * a + R * k;
        G = g * a + G * k;
        B = b * a + B * k;
        A = a + A * k;
    }

    public void Over(Color c, float coverage = 1f) => Over(c.r, c.g, c.b, c.a, coverage);

    public void Grey(float shade, float coverage = 1f) => Over(shade, shade, shade, 1f, coverage);
}
