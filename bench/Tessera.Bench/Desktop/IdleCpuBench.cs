using System.Diagnostics;
using System.Globalization;
using Tessera.Desktop;
using Tessera.Game.Platform;

namespace Tessera.Bench.Desktop;

/// <summary>
/// CPU used while nobody touches the program: the bare window redrawing at the monitor's rate (the
/// baseline), then the game in its menu, in a game, and minimised, each over the same span on one
/// virtual screen with a window manager. The X server's share is printed beside each.
/// </summary>
public static class IdleCpuBench
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public static int Run(TextWriter output, int seconds, string? gameProgram)
    {
        if (!OperatingSystem.IsLinux() || Programs.Find("Xvfb") is null || Programs.Find("openbox") is null || Programs.Find("xdotool") is null)
        {
            output.WriteLine("idle-cpu: skipped, it needs Linux, Xvfb, openbox and xdotool (apt-get install xvfb openbox xdotool).");
            return 1;
        }
        var game = Programs.Game(gameProgram);
        if (!File.Exists(game))
        {
            output.WriteLine($"idle-cpu: the game program was not found ({game}).");
            return 1;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var xvfb = Programs.StartXvfb(out var display);
            using var wm = StartWindowManager(display);
            var span = TimeSpan.FromSeconds(Math.Max(1, seconds));
            var bare = Measure(display, xvfb.Id, Programs.Self(), [Programs.BareWindowArgument], Programs.BareTitle, span, minimise: false);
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

    private readonly record struct Cpu(double Program, double Server);

    private static void Line(TextWriter o, string name, Cpu cpu, Cpu bare) =>
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,10:F3} {2,7:F3}x {3,9:F3} ({4:F3}x)",
            name, cpu.Program, cpu.Program / bare.Program, cpu.Program + cpu.Server, (cpu.Program + cpu.Server) / (bare.Program + bare.Server)));

    private static Cpu Measure(int display, int serverPid, string program, string[] args, string title, TimeSpan span, bool minimise)
    {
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
            Programs.Stop(p);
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
