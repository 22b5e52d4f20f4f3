using System.Diagnostics;

namespace Tessera.Desktop;

/// <summary>
/// Keeps the loop at a steady rate by sleeping to the next tick, whether or not the driver honours
/// vsync (a virtual screen does not), so no start-up probe can leave it spinning.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;
    private double _last;

    public FramePacer(int hz) => Period = 1.0 / Math.Clamp(hz, 30, 360);

    public double Period { get; }
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Seconds since the last call, for the frame's step.</summary>
    public float Delta()
    {
        var now = Now;
        var dt = _last == 0 ? Period : now - _last;
        _last = now;
        return (float)dt;
    }

    /// <summary>Sleeps until <paramref name="ticks"/> periods after the last tick; a late frame starts a new beat rather than rushing to catch up.</summary>
    public void Wait(int ticks = 1)
    {
        var now = Now;
        _next += Period * ticks;
        if (_next < now - Period) _next = now;
        var ms = (int)((_next - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
