/*
 * Compares how fast two programs show their first frame and how much memory they reach, by
 * starting each as a child process on a private Xvfb display. Run checks the prerequisites, starts
 * the display, warms both programs up, then alternates measured starts and prints medians and
 * ratios. Measure does one start: the parent's stopwatch gives the time and the marker line
 * printed by the child gives the memory. RunBareWindow is the child's side of the baseline, so the
 * text it prints has to stay in step with what Measure looks for.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Desktop;

namespace Tessera.Bench.Startup;

/// <summary>
/// Process start to the first presented frame, and peak memory, of the game against a bare window
/// opened the same way, both on one virtual screen in the same run.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Run passes this as the sole argument when it starts the bench's own assembly as the baseline
    /// child.
    /// </summary>
    public const string BareWindowArgument = "bare-window";
    /// <summary>
    /// Measure applies this limit twice, first to the wait for the marker and then to the wait for
    /// exit, so one start can take up to about two minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The baseline: open a window as the game does, present one cleared frame, report, exit.</summary>
    public static int RunBareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        // EndDrawing has swapped the buffers by now, so the marker stands for a presented frame.
        // Printing it before CloseWindow keeps the teardown out of the measured time.
        Console.Out.WriteLine(StartupMarker.Line());
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(TextWriter output, int runs)
    {
        // On success the pattern also binds xvfbPath for the rest of the method. The search of
        // PATH is skipped on other systems.
        if (!OperatingSystem.IsLinux() || Find("Xvfb") is not { } xvfbPath)
        {
            output.WriteLine("startup: skipped, it needs Linux and Xvfb (apt-get install xvfb).");
            return 1;
        }
        // Zero or negative counts become one, because Median needs at least one sample.
        runs = Math.Max(1, runs);
        var game = Path.Combine(AppContext.BaseDirectory, "Tessera.dll");
        var self = Assembly();
        if (!File.Exists(game) || self is null)
        {
            output.WriteLine($"startup: the game program was not found beside the bench ({game}).");
            return 1;
        }

        // The using declaration ends the display when the method returns, after the finally block
        // below has removed the data folder.
        using var xvfb = StartXvfb(xvfbPath, out var display);
        // The random name gives this bench run its own folder. The game's warm-up and its measured
        // starts share it, so the measured ones find whatever the warm-up left there.
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bare = new List<Sample>();
            var tessera = new List<Sample>();
            // One warm-up of each fills the disk cache; then the two alternate so drift hits both.
            Measure(display, self, [BareWindowArgument]);
            Measure(display, game, ["--data-dir", dataDir, "--windowed", "--exit-after-first-frame"]);
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Measure(display, self, [BareWindowArgument]));
                tessera.Add(Measure(display, game, ["--data-dir", dataDir, "--windowed", "--exit-after-first-frame"]));
            }
            Report(output, runs, bare, tessera);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            output.WriteLine($"startup: {e.Message}");
            return 1;
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a folder that was never created is
            // ignored too. A failed clean-up does not change the result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The time comes from the parent's clock, the memory from the child's own report in kilobytes.
    /// </summary>
    private readonly record struct Sample(double FirstFrameMs, long PeakRssKb);

    private static void Report(TextWriter o, int runs, List<Sample> bare, List<Sample> tessera)
    {
        var bt = Median(bare.Select(s => s.FirstFrameMs));
        var tt = Median(tessera.Select(s => s.FirstFrameMs));
        var bm = Median(bare.Select(s => (double)s.PeakRssKb));
        var tm = Median(tessera.Select(s => (double)s.PeakRssKb));
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"startup ({runs} runs each, medians; process start to first presented frame, peak resident memory)");
        o.WriteLine(string.Format(c, "  {0,-12} {1,10} {2,12}", "", "first frame", "peak memory"));
        // Dividing by 1024 turns kilobytes into megabytes: 51200 prints as 50.0. The invariant
        // culture keeps the decimal point the same on every machine.
        o.WriteLine(string.Format(c, "  {0,-12} {1,8:F0} ms {2,9:F1} MB", "bare window", bt, bm / 1024));
        o.WriteLine(string.Format(c, "  {0,-12} {1,8:F0} ms {2,9:F1} MB", "Tessera", tt, tm / 1024));
        // Above 1 means the game is slower or larger: 600 ms against 200 ms prints as 3.00x.
        o.WriteLine(string.Format(c, "  ratio to the bare window: first frame {0:F2}x, peak memory {1:F2}x", tt / bt, tm / bm));
    }

    /// <summary>
    /// Needs at least one value. Seven values give the sorted element at index 3; four give the
    /// mean of those at indexes 1 and 2.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Starts the assembly once through the dotnet host and waits for its marker line and then its
    /// exit. Throws TimeoutException when no marker arrives in time, which Run reports as a failed
    /// benchmark.
    /// </summary>
    private static Sample Measure(int display, string dll, string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Together with removing WAYLAND_DISPLAY, this sends the child's window to the virtual
        // screen instead of the user's desktop session.
        psi.Environment["DISPLAY"] = $":{display}";
        psi.Environment.Remove("WAYLAND_DISPLAY");

        // Completed from the output reader's thread; the option keeps continuations from running
        // on that thread.
        var marker = new TaskCompletionSource<(double Ms, string Line)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        // Called once per output line, with null Data at the end of the stream. Other output is
        // ignored, and TrySetResult keeps the first marker if more follow.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(StartupMarker.Prefix, StringComparison.Ordinal))
                marker.TrySetResult((clock.Elapsed.TotalMilliseconds, line));
        };
        // The handler discards the text, but stderr must still be read, or a child that fills the
        // pipe would block.
        p.ErrorDataReceived += (_, _) => { };
        // Started before the process, so the cost of creating it and loading the runtime is
        // included.
        clock.Start();
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!marker.Task.Wait(Timeout))
        {
            // The child may exit between the timeout and the kill, which raises the exception
            // ignored here.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} showed no first frame in {Timeout.TotalSeconds} s");
        }
        // The marker has already arrived, so a child that lingers is killed and its sample still
        // counts.
        if (!p.WaitForExit(Timeout)) p.Kill(true);
        var (ms, text) = marker.Task.Result;
        // Splits the marker into space-separated key=value fields: "peak-rss-kb=51200" yields
        // 51200. Without such a field the result is 0.
        var kb = text.Split(' ').Select(t => t.Split('=')).Where(kv => kv.Length == 2 && kv[0] == "peak-rss-kb")
            .Select(kv => long.Parse(kv[1], CultureInfo.InvariantCulture)).FirstOrDefault();
        return new Sample(ms, kb);
    }

    private static XServer StartXvfb(string path, out int display)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1, Xvfb picks a free display number itself and writes it to its standard
        // output, so no number has to be guessed here.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // A closed output gives a null line, which fails to parse and ends in the same clean-up as
        // a timeout.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out display))
        {
            p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return new XServer(p);
    }

    /// <summary>Process.Dispose leaves the process running; the virtual screen must not outlive the bench.</summary>
    private sealed class XServer(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // The process can still end between this check and Kill, hence the catch below.
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>
    /// Location is empty when the assembly was loaded from a single-file bundle. The null then
    /// makes Run stop, since there is no dll to start.
    /// </summary>
    private static string? Assembly() => System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } l ? l : null;

    private static string DotnetHost()
    {
        // The .NET SDK sets this variable for processes it launches; using it keeps the children
        // on the same host.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host sits at <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        // For example, /usr/lib/dotnet/shared/Microsoft.NETCore.App/<version>/ climbs three levels
        // to /usr/lib/dotnet.
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : Find("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// Takes the first PATH folder that contains the file, as a shell would, but tests only that it
    /// exists. Returns null when none does.
    /// </summary>
    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
