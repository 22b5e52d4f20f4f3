using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Ads;

/// <summary>
/// Keeps the bottom strip of the screen free for the banner: fits the camera so that the game's
/// content (its centre and half height in world units) fills the screen above the strip. The room is
/// kept whether or not a banner is showing, so nothing moves when one comes or goes.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>The banner strip's height in reference pixels of the 540 x 960 canvas.</summary>
    public const float ReferenceHeight = 64f;
    public const float ReferenceWidth = 540f;
    public const float ReferenceScreenHeight = 960f;

    public float contentCentreY;
    public float contentHalfHeight = 7.5f;
    public float contentMinWidth;
    private int width, height;

    /// <summary>The strip's height in screen pixels on a screen of that size (the canvas scale times the reference height).</summary>
    public static float StripHeight(int screenWidth, int screenHeight) =>
        ReferenceHeight * Math.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceScreenHeight);

    protected override void Start() => Fit();

    protected override void Update()
    {
        var screen = Runtime.Screen;
        if (screen.Width != width || screen.Height != height) Fit();
    }

    public void Fit()
    {
        var screen = Runtime.Screen;
        width = screen.Width;
        height = screen.Height;
        if (GetComponent<Camera>() is not { } camera || height <= 0) return;
        var strip = Math.Clamp(StripHeight(width, height) / height, 0f, 0.5f);
        camera.OrthographicSize = contentHalfHeight / (1f - strip);
        camera.MinVisibleWidth = contentMinWidth;
        // The area above the strip is centred on the content.
        var half = camera.EffectiveHalfHeight;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, contentCentreY - half * strip, p.Z);
    }
}
