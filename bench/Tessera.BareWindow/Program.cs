using System.Diagnostics;
using Raylib_cs;

// A window opened as the game opens it, a clear and two rectangles every frame at the monitor's
// rate, paced by sleeping as the game is; after the first presented frame it prints the line the
// benchmarks wait for. Nothing else is loaded, so what the game costs beyond a window shows.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(540, 960, "bare");
var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
var period = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
var clock = Stopwatch.StartNew();
var next = 0.0;
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 44, 255));
    Raylib.DrawRectangle(70, 180, 400, 400, new Color(52, 60, 88, 255));
    Raylib.DrawRectangle(120, 680, 300, 120, new Color(230, 170, 60, 255));
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Out.WriteLine("first-frame");
        Console.Out.Flush();
    }
    var now = clock.Elapsed.TotalSeconds;
    next += period;
    if (next < now - period) next = now;
    var ms = (int)((next - now) * 1000);
    if (ms > 0) Thread.Sleep(ms);
}
Raylib.CloseWindow();
return 0;
