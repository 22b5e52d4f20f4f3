/*
 * Converts the engine's float colours to the byte colours of the window library.
 */
using RColor = Raylib_cs.Color;

namespace Tessera.Desktop.Rendering;

internal static class Colors
{
    public static RColor ToRaylib(this Engine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
