/*
 * Compares the CPU time of the game with that of a bare window on the same virtual display. Run
 * and RunDrag both lead to RunCases, which checks the tools, starts the X server and window
 * manager, and calls Measure once for each case. Measure starts the program, waits for its first
 * frame, applies the wanted touch and reads the CPU time of program and X server around the span.
 * For a drag, StartDrag uses BoardView to turn board positions into window pixels and leaves one
 * xdotool moving the pointer meanwhile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Bench.Desktop;

/// <summary>
/// CPU used while nobody touches the program: the bare window redrawing at the monitor's rate (the
/// baseline), then the game in its menu, in a game, and minimised, each over the same span on one
/// virtual screen with a window manager; and a drag: a waiting piece held and moved in circles over the
/// board for the whole span. The X server's share is printed beside each.
/// </summary>
public static class IdleCpuBench
{
    /// <summary>
    /// Waited after the first frame, and after minimising, so that start-up work is over before the
    /// CPU is read.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public static int Run(TextWriter output, int seconds, string? gameProgram, string? bareProgram) =>
        RunCases(output, "idle-cpu", seconds, gameProgram, bareProgram, dragOnly: false);

    /// <summary>
    /// The drag alone: the first waiting piece held and moved in circles over the board, against the
    /// bare window redrawing at the monitor's rate under the same pointer moves, over the same span.
    /// </summary>
    public static int RunDrag(TextWriter output, int seconds, string? gameProgram, string? bareProgram) =>
        RunCases(output, "drag-cpu", seconds, gameProgram, bareProgram, dragOnly: true);

    /// <summary>
    /// Returns 0 once the table is printed, and 1 if a tool or program is missing or a case fails
    /// with one of the caught exceptions.
    /// </summary>
    private static int RunCases(TextWriter output, string name, int seconds, string? gameProgram, string? bareProgram, bool dragOnly)
    {
        if (Missing(output, name, gameProgram, bareProgram, out var game, out var bareWindow)) return 1;
        // A new name for each run, so no saved state from an earlier run is picked up; the game
        // cases within one run share the folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The display must exist before the window manager can connect to it. Disposal goes in
            // reverse, so the window manager goes first.
            using var xvfb = Programs.StartXvfb(out var display);
            using var wm = StartWindowManager(display);
            var span = TimeSpan.FromSeconds(Math.Max(1, seconds));
            // Measured first, as each ratio divides by it. In the drag run the bare window gets
            // the same pointer moves; in the idle run it is left alone, and the dragged row is
            // compared with that untouched window.
            var bare = Measure(display, xvfb.Id, bareWindow, [], Programs.BareTitle, span, dragOnly ? Touch.Drag : Touch.None);
            string[] common = ["--data-dir", dataDir, "--windowed"];
            // A fixed seed, so the menu is skipped for the same game in each case that uses these
            // arguments.
            string[] inAGame = [.. common, "--mode", "classic", "--seed", "7"];
            var rows = new List<(string Name, Cpu Cpu)> { ("bare window", bare) };
            if (!dragOnly)
            {
                rows.Add(("Tessera, menu", Measure(display, xvfb.Id, game, common, DesktopHost.Title, span, Touch.None)));
                rows.Add(("Tessera, game", Measure(display, xvfb.Id, game, inAGame, DesktopHost.Title, span, Touch.None)));
                rows.Add(("Tessera, minimised", Measure(display, xvfb.Id, game, inAGame, DesktopHost.Title, span, Touch.Minimise)));
            }
            rows.Add(("Tessera, piece dragged", Measure(display, xvfb.Id, game, inAGame, DesktopHost.Title, span, Touch.Drag)));

            var c = CultureInfo.InvariantCulture;
            output.WriteLine(dragOnly
                ? string.Format(c, "drag CPU over {0:0} s, a piece held and moved in circles over the board at about {1} pointer moves a second (baseline: the bare window redrawing at the monitor's rate under the same moves, same screen, same run)", span.TotalSeconds, MovesPerSecond)
                : string.Format(c, "idle CPU over {0:0} s each, nobody touching the window (baseline: the bare window redrawing at the monitor's rate, same screen, same run)", span.TotalSeconds));
            output.WriteLine(string.Format(c, "  {0,-22} {1,10} {2,8} {3,16}", "", "cores", "ratio", "with X server"));
            foreach (var (row, cpu) in rows) Line(output, row, cpu, bare);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            output.WriteLine($"{name}: {e.Message}");
            return 1;
        }
        finally
        {
            // Clean-up is best effort: a folder that was not created or can't be deleted doesn't
            // change the result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// StartDrag derives both the number of moves and the pause between them from this: 100 a
    /// second means pauses of 0.01 s.
    /// </summary>
    private const int MovesPerSecond = 100;

    /// <summary>
    /// Both paths are assigned before the checks, so the out values are set on each return. A
    /// missing tool and a missing program each print their own message, and both make RunCases
    /// return 1.
    /// </summary>
    private static bool Missing(TextWriter output, string name, string? gameProgram, string? bareProgram, out string game, out string bare)
    {
        game = Programs.Game(gameProgram);
        bare = Programs.BareWindow(bareProgram);
        if (!OperatingSystem.IsLinux() || Programs.Find("Xvfb") is null || Programs.Find("openbox") is null || Programs.Find("xdotool") is null)
        {
            output.WriteLine($"{name}: skipped, it needs Linux, Xvfb, openbox and xdotool (apt-get install xvfb openbox xdotool).");
            return true;
        }
        foreach (var program in new[] { game, bare })
            if (!File.Exists(program))
            {
                output.WriteLine($"{name}: the program was not found ({program}).");
                return true;
            }
        return false;
    }

    /// <summary>
    /// Both values are cores, meaning CPU seconds for each second of wall time; Server is the X
    /// server's part during the same span.
    /// </summary>
    private readonly record struct Cpu(double Program, double Server);

    private enum Touch { None, Minimise, Drag }

    /// <summary>
    /// The second ratio adds the X server on both sides. With 0.030 and 0.010 cores against a bare
    /// 0.020 and 0.005, the row shows 0.030, 1.500x, 0.040 and (1.600x).
    /// </summary>
    private static void Line(TextWriter o, string name, Cpu cpu, Cpu bare) =>
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,10:F3} {2,7:F3}x {3,9:F3} ({4:F3}x)",
            name, cpu.Program, cpu.Program / bare.Program, cpu.Program + cpu.Server, (cpu.Program + cpu.Server) / (bare.Program + bare.Server)));

    private static Cpu Measure(int display, int serverPid, string program, string[] args, string title, TimeSpan span, Touch touch)
    {
        using var p = new Process { StartInfo = Programs.StartInfo(program, args, display) };
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Either text marks the first frame. More than one line may match, and TrySetResult
            // accepts the repeats where SetResult would throw.
            if (e.Data is { } line && (line.StartsWith(StartupMarker.Prefix, StringComparison.Ordinal) || line.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal)))
                firstFrame.TrySetResult();
        };
        // The handler drops the text, but reading it keeps the program from blocking on a full
        // pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{title} showed no first frame");
            // The pointer rests outside the window, as when nobody uses it.
            X(display, "xdotool", "mousemove", "1270", "1010");
            // A window id is needed just for the cases that touch the window. With --sync, xdotool
            // waits until a window matches, the anchors demand the whole title, and the first id
            // found is used.
            var id = touch == Touch.None ? "" : X(display, "xdotool", "search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            if (touch == Touch.Minimise) X(display, "xdotool", "windowminimize", id);
            Thread.Sleep(Settle);
            // Started before the first CPU reading, so that pressing and lifting the piece fall
            // outside the span.
            using var mover = touch == Touch.Drag ? StartDrag(display, id, span) : null;
            var p0 = Programs.CpuSeconds(p.Id);
            var s0 = Programs.CpuSeconds(serverPid);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(span);
            var p1 = Programs.CpuSeconds(p.Id);
            var s1 = Programs.CpuSeconds(serverPid);
            var elapsed = clock.Elapsed.TotalSeconds;
            // The moves are planned for 2 s longer than the span, so the mover normally ends
            // within these 5 s. The button is released after it has stopped, or the piece would
            // drop while moves still arrive.
            if (mover is not null)
            {
                if (!mover.WaitForExit(5_000)) mover.Kill();
                X(display, "xdotool", "mouseup", "1");
            }
            // Divides by the measured time, which also covers any oversleeping and the time taken
            // to read the counters.
            return new Cpu((p1 - p0) / elapsed, (s1 - s0) / elapsed);
        }
        finally
        {
            // Runs on a timeout as well, so a program that showed no frame doesn't stay on the
            // display for the next case.
            Programs.Stop(p);
        }
    }

    /// <summary>
    /// Presses on the first waiting piece, lifts it onto the board and starts one xdotool that moves
    /// it in circles over the board, about 100 moves a second, for a little longer than the span.
    /// </summary>
    private static Process StartDrag(int display, string windowId, TimeSpan span)
    {
        var size = X(display, "xdotool", "getwindowgeometry", "--shell", windowId).Split('\n');
        // The --shell output is one NAME=value a line; a line "WIDTH=1280" gives 1280, and a
        // missing name makes First throw.
        int Field(string name) => int.Parse(size.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        var view = new BoardView(Field("WIDTH"), Field("HEIGHT"));
        var c = CultureInfo.InvariantCulture;
        var (sx, sy) = view.ToWindow(BasicModeScene.StartingPointsX[0], BasicModeScene.StartingPointsY);
        X(display, "xdotool", "mousemove", "--window", windowId, sx.ToString(c), sy.ToString(c));
        // The pauses around the press give the program time to see the pointer over the piece, and
        // then the button, as separate steps.
        Thread.Sleep(100);
        X(display, "xdotool", "mousedown", "1");
        Thread.Sleep(100);
        // Pieces ride two units above the pointer: circling the pointer below the board's centre
        // carries the piece over tiles, filled or empty, fitting and not.
        var args = new List<string>();
        // A 10-second span gives (10 + 2) * 100 = 1200 moves.
        var moves = (int)((span.TotalSeconds + 2) * MovesPerSecond);
        for (var i = 0; i < moves; i++)
        {
            // Two degrees a move, so a circle takes 180 moves, or about 1.8 s at 100 moves a
            // second.
            var a = i * 2 * MathF.PI / 180f;
            // A circle of radius 2.5 around (0, -2): the first point is (2.5, -2), which puts the
            // piece, two units higher, at (2.5, 0).
            var (x, y) = view.ToWindow(2.5f * MathF.Cos(a), -2f + 2.5f * MathF.Sin(a));
            // The moves and pauses are chained into the arguments of one xdotool, so no process
            // has to be started for each move while the CPU is being measured.
            args.AddRange(["mousemove", "--window", windowId, x.ToString(c), y.ToString(c), "sleep", (1.0 / MovesPerSecond).ToString(c)]);
        }
        var psi = new ProcessStartInfo(Programs.Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        psi.Environment["DISPLAY"] = $":{display}";
        var mover = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        mover.OutputDataReceived += (_, _) => { };
        mover.ErrorDataReceived += (_, _) => { };
        mover.BeginOutputReadLine();
        mover.BeginErrorReadLine();
        return mover;
    }

    /// <summary>Where world points of the game scene appear in a window of a given size: the scene's camera, rebuilt.</summary>
    private sealed class BoardView
    {
        private readonly Camera _camera;

        public BoardView(int width, int height)
        {
            // This runtime serves just to hold a camera with the window's size; the positions come
            // out right as long as the camera is set up from the same scene constants as the
            // game's.
            var rt = new GameRuntime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, Log = new Log() });
            var obj = rt.CreateObject("camera");
            obj.Transform.Position = new Vector3(0, BasicModeScene.CameraY, 0);
            var camera = obj.AddComponent<Camera>(c =>
            {
                c.OrthographicSize = BasicModeScene.CameraHalfHeight;
                c.MinVisibleWidth = BasicModeScene.CameraMinWidth;
            });
            // The scene leaves the bottom strip to the banner.
            obj.AddComponent<BannerRoom>(b =>
            {
                b.contentCentreY = BasicModeScene.CameraY;
                b.contentHalfHeight = BasicModeScene.CameraHalfHeight;
                b.contentMinWidth = BasicModeScene.CameraMinWidth;
            }).Fit();
            _camera = camera;
        }

        public (int X, int Y) ToWindow(float worldX, float worldY)
        {
            var p = _camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
            // xdotool is given whole pixels, so the position is rounded to the nearest one.
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }
    }

    private static Programs.XServer StartWindowManager(int display)
    {
        var psi = new ProcessStartInfo(Programs.Find("openbox")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--sm-disable");
        psi.Environment["DISPLAY"] = $":{display}";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("openbox did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A fixed second for openbox to take over the display before the first window opens;
        // nothing here checks that it has.
        Thread.Sleep(1000);
        return new Programs.XServer(p);
    }

    /// <summary>
    /// Runs one tool on the given display and returns what it printed, so its callers continue
    /// after the command has ended or the wait has run out.
    /// </summary>
    private static string X(int display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Programs.Find(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        // Read before waiting: a tool that filled the pipe while nobody read it could not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
