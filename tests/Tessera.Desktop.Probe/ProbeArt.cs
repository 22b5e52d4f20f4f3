using Tessera.Engine;

namespace Tessera.Desktop.Probe;

/// <summary>Pictures and sounds for the probe scene, made by code.</summary>
public static class ProbeArt
{
    /// <summary>A rounded, bevelled grey square of one world unit, lit from the top left; tinted per use.</summary>
    public static Sprite Tile { get; } = MakeTile(64, 11f);

    public static AudioClip Blip { get; } = Tone("blip", 880f, 0.12f, 0.5f);
    public static AudioClip Hum { get; } = Tone("hum", 110f, 4f, 0.3f, fade: false);

    private static Sprite MakeTile(int size, float radius)
    {
        var half = size / 2f;
        return Sprite.Generate("tile", size, size, (x, y) =>
        {
            var px = x + 0.5f - half;
            var py = y + 0.5f - half;
            // Signed distance to the rounded square's edge: negative inside.
            var qx = MathF.Abs(px) - (half - radius);
            var qy = MathF.Abs(py) - (half - radius);
            var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            var alpha = Math.Clamp(0.5f - d, 0f, 1f);
            var depth = Math.Clamp(-d / 6f, 0f, 1f);
            var light = (-px - py) / size; // brighter towards the top left
            var shade = 0.93f + (1f - depth) * light * 0.35f;
            var gloss = py < 0 ? 0.05f * (1f - MathF.Abs(py) / half) : 0f;
            var v = Math.Clamp(shade + gloss, 0f, 1f);
            return new Color(v, v, v, alpha);
        }, size);
    }

    private static AudioClip Tone(string name, float hz, float seconds, float level, bool fade = true)
    {
        const int rate = 44100;
        var n = (int)(rate * seconds);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var env = fade ? MathF.Exp(-t * 18f) : 1f;
            // Whole periods only, so the loop has no click at the seam.
            samples[i] = level * env * (MathF.Sin(MathF.Tau * hz * t) * 0.7f + MathF.Sin(MathF.Tau * hz * 1.5f * t) * 0.3f);
        }
        return new AudioClip(name, rate, 1, samples);
    }
}
