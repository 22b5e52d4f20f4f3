using System.Diagnostics;
using System.Globalization;
using Tessera.Desktop;

namespace Tessera.Bench.Desktop;

/// <summary>
/// CPU used while nobody touches the program: the bare window redrawing at the monitor's rate (the
/// baseline), then the game in its menu, in a game, and minimised, each over the same span on one
/// virtual screen with a window manager. The X server's share is printed beside each.
/// </summary>
public static class IdleCpuBench
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public static int Run(TextWriter output, int seconds, string? gameProgram, string? bareProgram)
    {
        if (Missing(output, "idle-cpu", gameProgram, bareProgram, out var game, out var bareWindow)) return 1;
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var xvfb = Programs.StartXvfb(out var display);
            using var wm = StartWindowManager(display);
            var span = TimeSpan.FromSeconds(Math.Max(1, seconds));
            var bare = Measure(display, xvfb.Id, bareWindow, [], Programs.BareTitle, span, minimise: false);
            string[] common = ["--data-dir", dataDir, "--windowed"];
            var menu = Measure(display, xvfb.Id, game, common, DesktopHost.Title, span, minimise: false);
            var inGame = Measure(display, xvfb.Id, game, [.. common, "--mode", "classic"], DesktopHost.Title, span, minimise: false);
            var minimised = Measure(display, xvfb.Id, game, [.. common, "--mode", "classic"], DesktopHost.Title, span, minimise: true);

            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(c, "idle CPU over {0:0} s each, nobody touching the window (baseline: the bare window redrawing at the monitor's rate, same screen, same run)", span.TotalSeconds));
            output.WriteLine(string.Format(c, "  {0,-22} {1,10} {2,8} {3,16}", "", "cores", "ratio", "with X server"));
            Line(output, "bare window", bare, bare);
            Line(output, "Tessera, menu", menu, bare);
            Line(output, "Tessera, game", inGame, bare);
            Line(output, "Tessera, minimised", minimised, bare);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            output.WriteLine($"idle-cpu: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// CPU while a piece is held and moved in circles over the board at about 100 pointer moves a
    /// second, against the bare window redrawing at the monitor's rate under the same pointer moves.
    /// </summary>
    public static int RunDrag(TextWriter output, int seconds, string? gameProgram, string? bareProgram)
    {
        if (Missing(output, "drag-cpu", gameProgram, bareProgram, out var game, out var bareWindow)) return 1;
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var xvfb = Programs.StartXvfb(out var display);
            using var wm = StartWindowManager(display);
            var span = TimeSpan.FromSeconds(Math.Max(1, seconds));
            var bare = Measure(display, xvfb.Id, bareWindow, [], Programs.BareTitle, span, minimise: false, drag: true);
            var dragged = Measure(display, xvfb.Id, game, ["--data-dir", dataDir, "--windowed", "--mode", "classic", "--seed", "3"], DesktopHost.Title, span, minimise: false, drag: true);
            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(c, "drag CPU over {0:0} s, a piece held and moved in circles over the board at about {1} pointer moves a second (baseline: the bare window redrawing at the monitor's rate under the same moves, same screen, same run)", span.TotalSeconds, MovesPerSecond));
            output.WriteLine(string.Format(c, "  {0,-22} {1,10} {2,8} {3,16}", "", "cores", "ratio", "with X server"));
            Line(output, "bare window", bare, bare);
            Line(output, "Tessera, drag", dragged, bare);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            output.WriteLine($"drag-cpu: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const int MovesPerSecond = 100;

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

    private readonly record struct Cpu(double Program, double Server);

    private static void Line(TextWriter o, string name, Cpu cpu, Cpu bare) =>
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,10:F3} {2,7:F3}x {3,9:F3} ({4:F3}x)",
            name, cpu.Program, cpu.Program / bare.Program, cpu.Program + cpu.Server, (cpu.Program + cpu.Server) / (bare.Program + bare.Server)));

    private static Cpu Measure(int display, int serverPid, string program, string[] args, string title, TimeSpan span, bool minimise, bool drag = false)
    {
        Process? mover = null;
        using var p = new Process { StartInfo = Programs.StartInfo(program, args, display) };
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line.StartsWith(StartupMarker.Prefix, StringComparison.Ordinal) || line.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal)))
                firstFrame.TrySetResult();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{title} showed no first frame");
            // The pointer rests outside the window, as when nobody uses it.
            X(display, "xdotool", "mousemove", "1270", "1010");
            if (minimise)
            {
                var id = X(display, "xdotool", "search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                X(display, "xdotool", "windowminimize", id);
            }
            Thread.Sleep(Settle);
            if (drag) mover = StartDrag(display, title, span + TimeSpan.FromSeconds(2));
            var p0 = Programs.CpuSeconds(p.Id);
            var s0 = Programs.CpuSeconds(serverPid);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(span);
            var p1 = Programs.CpuSeconds(p.Id);
            var s1 = Programs.CpuSeconds(serverPid);
            var elapsed = clock.Elapsed.TotalSeconds;
            return new Cpu((p1 - p0) / elapsed, (s1 - s0) / elapsed);
        }
        finally
        {
            if (mover is not null)
            {
                if (!mover.WaitForExit(10_000)) { try { mover.Kill(); } catch (InvalidOperationException) { } }
                mover.Dispose();
                X(display, "xdotool", "mouseup", "1");
            }
            Programs.Stop(p);
        }
    }

    // One xdotool process runs the whole drag as a chain of moves and pauses, so the pointer keeps its
    // pace and no process is started per move: the first waiting piece is taken and circled over the
    // board's centre, about one round a second.
    private static Process StartDrag(int display, string title, TimeSpan length)
    {
        var id = X(display, "xdotool", "search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var size = X(display, "xdotool", "getwindowgeometry", "--shell", id).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        var (w, h) = (int.Parse(size["WIDTH"], CultureInfo.InvariantCulture), int.Parse(size["HEIGHT"], CultureInfo.InvariantCulture));
        var view = new GameScreen(w, h);
        var (sx, sy) = view.StartingPoint(0);
        var (cx, cy) = view.PointerFor(3.5f, 3.5f);
        var radius = view.UnitPixels * 1.6f;
        var c = CultureInfo.InvariantCulture;
        var args = new List<string> { "mousemove", "--window", id, sx.ToString(c), sy.ToString(c), "sleep", "0.1", "mousedown", "1", "sleep", "0.1" };
        var moves = (int)(length.TotalSeconds * MovesPerSecond);
        for (var i = 0; i < moves; i++)
        {
            var a = 2 * Math.PI * i / MovesPerSecond;
            args.AddRange(["mousemove", "--window", id, ((int)Math.Round(cx + radius * Math.Cos(a))).ToString(c), ((int)Math.Round(cy + radius * Math.Sin(a))).ToString(c), "sleep", "0.01"]);
        }
        args.AddRange(["mouseup", "1"]);
        var psi = new ProcessStartInfo(Programs.Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Let the piece be taken before the measured span starts.
        Thread.Sleep(500);
        return p;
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
        Thread.Sleep(1000);
        return new Programs.XServer(p);
    }

    private static string X(int display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Programs.Find(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
