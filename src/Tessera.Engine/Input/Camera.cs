using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position.
/// The view shows at least <see cref="OrthographicSize"/> world units above and below its centre,
/// and widens it when needed so that <see cref="MinVisibleWidth"/> fits on a narrow screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;
    public float MinVisibleWidth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);

    private Screen Screen => Runtime.Screen;

    /// <summary>Half the visible height in world units, after fitting the width.</summary>
    public float EffectiveHalfHeight
    {
        get
        {
            var aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
            return Math.Max(OrthographicSize, aspect > 0 ? MinVisibleWidth / 2f / aspect : 0f);
        }
    }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * EffectiveHalfHeight);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        var x = c.X + (screen.X - Screen.Width / 2f) / ppu;
        var y = c.Y - (screen.Y - Screen.Height / 2f) / ppu;
        return new Vector3(x, y, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        return new Vector2(Screen.Width / 2f + (world.X - c.X) * ppu, Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }
}
