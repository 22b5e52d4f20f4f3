using Raylib_cs;

namespace Tessera.Desktop;

/// <summary>Full screen at the monitor's size, and back to the window size it had before.</summary>
public static class Fullscreen
{
    private static (int W, int H) _windowed = (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);

    public static void Toggle()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowed.W, _windowed.H);
            return;
        }
        _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }
}
