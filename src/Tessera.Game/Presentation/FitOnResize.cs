using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Fits the background again whenever the window changes size: a desktop window can be resized or
/// made full screen after the scene started, which the start-up fit alone does not follow.
/// </summary>
public sealed class FitOnResize : Component
{
    public BackgroundScaler? scaler;
    private int width, height;

    protected override void Start()
    {
        width = Runtime.Screen.Width;
        height = Runtime.Screen.Height;
    }

    protected override void Update()
    {
        var screen = Runtime.Screen;
        if (screen.Width == width && screen.Height == height) return;
        width = screen.Width;
        height = screen.Height;
        scaler?.Fit();
    }
}
