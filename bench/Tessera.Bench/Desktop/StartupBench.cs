/*
 * Times programs from process start to their first-frame marker and reads their peak memory, with
 * a bare window as the baseline for one or more game builds. Run checks the prerequisites, opens
 * one virtual screen, makes an unrecorded warm-up pass, then calls Measure round by round and
 * hands the samples to Report, which compares medians. It returns 0 only after reporting; a
 * missing program, a timeout or a screen that does not start gives one line of output and 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Desktop;

namespace Tessera.Bench.Desktop;

/// <summary>
/// Process start to the first presented frame, and the peak memory over the first seconds, of the
/// game against the bare window, both on one virtual screen in the same run.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Limit for the wait for the marker in Measure. A program that exits without printing it is
    /// also noticed only when this runs out.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Several games (two builds, say) are measured in turns with the bare window, each reported against it.</summary>
    public static int Run(TextWriter output, int runs, IReadOnlyList<string> gamePrograms, string? bareProgram, double memorySeconds)
    {
        if (!OperatingSystem.IsLinux() || Programs.Find("Xvfb") is null)
        {
            output.WriteLine("startup: skipped, it needs Linux and Xvfb (apt-get install xvfb).");
            return 1;
        }
        // At least one round, because Median indexes into its array and would throw on an empty
        // one.
        runs = Math.Max(1, runs);
        // An empty list becomes a single null, which Programs.Game turns into the build beside the
        // bench, so there is at least one game to measure.
        var games = (gamePrograms.Count == 0 ? [null] : gamePrograms.Select(g => (string?)g)).Select(Programs.Game).ToArray();
        if (games.FirstOrDefault(g => !File.Exists(g)) is { } missing)
        {
            output.WriteLine($"startup: the game program was not found ({missing}).");
            return 1;
        }
        var bare = Programs.BareWindow(bareProgram);
        if (!File.Exists(bare))
        {
            output.WriteLine($"startup: the bare window program was not found ({bare}).");
            return 1;
        }

        // The games share this directory through the warm-up and the rounds, so whatever the
        // warm-up leaves there is present at the recorded starts.
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each program starts on the server as the one before left it, never during its reset.
            using var xvfb = Programs.StartXvfb(out var display, keepState: true);
            string[] gameArgs = ["--data-dir", dataDir, "--windowed", "--mark-first-frame"];
            var bareSamples = new List<Sample>();
            var gameSamples = games.Select(_ => new List<Sample>()).ToArray();
            // One warm-up of each fills the disk cache (and the game's caches); then they alternate so drift hits all.
            Measure(display, bare, [], 0);
            foreach (var game in games) Measure(display, game, gameArgs, 0);
            for (var i = 0; i < runs; i++)
            {
                bareSamples.Add(Measure(display, bare, [], memorySeconds));
                for (var g = 0; g < games.Length; g++) gameSamples[g].Add(Measure(display, games[g], gameArgs, memorySeconds));
            }
            for (var g = 0; g < games.Length; g++) Report(output, runs, memorySeconds, games[g], bareSamples, gameSamples[g]);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            output.WriteLine($"startup: {e.Message}");
            return 1;
        }
        finally
        {
            // The screen is already disposed here, since its using ends with the try block. If no
            // game created the directory, Delete throws DirectoryNotFoundException, which is an
            // IOException, so clean-up does not replace the result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly record struct Sample(double FirstFrameMs, long PeakRssKb);

    private static void Report(TextWriter o, int runs, double seconds, string game, List<Sample> bare, List<Sample> tessera)
    {
        var bt = Median(bare.Select(s => s.FirstFrameMs));
        var tt = Median(tessera.Select(s => s.FirstFrameMs));
        var bm = Median(bare.Select(s => (double)s.PeakRssKb));
        var tm = Median(tessera.Select(s => (double)s.PeakRssKb));
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Format(c, "startup of {0} ({1} runs each, medians; process start to the first presented frame of the first scene, peak resident memory over the first {2:0} s)", game, runs, seconds));
        o.WriteLine(string.Format(c, "  {0,-12} {1,12} {2,12}", "", "first frame", "peak memory"));
        o.WriteLine(string.Format(c, "  {0,-12} {1,9:F0} ms {2,9:F1} MB", "bare window", bt, bm / 1024));
        o.WriteLine(string.Format(c, "  {0,-12} {1,9:F0} ms {2,9:F1} MB", "Tessera", tt, tm / 1024));
        // Ratios above 1 mean the game is slower or larger. With medians of 51200 KB and 102400 KB
        // the memory part reads 2.00x (+50.0 MB).
        o.WriteLine(string.Format(c, "  ratio to the bare window: first frame {0:F2}x, peak memory {1:F2}x ({2:+0.0;-0.0} MB)", tt / bt, tm / bm, (tm - bm) / 1024));
    }

    private static double Median(IEnumerable<double> values)
    {
        // For 50, 10, 30, 20 the sorted middle pair is 20 and 30, giving 25; for three values it
        // is the one at index 1.
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static Sample Measure(int display, string program, string[] args, double memorySeconds)
    {
        // Completed by the first marker line; TrySetResult ignores any later one.
        var marker = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var p = new Process { StartInfo = Programs.StartInfo(program, args, display) };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(StartupMarker.Prefix, StringComparison.Ordinal))
                marker.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // program in the middle of its start-up.
        p.ErrorDataReceived += (_, _) => { };
        // Started before the process, so the cost of creating it is part of the figure.
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!marker.Task.Wait(Timeout))
                throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} showed no first frame in {Timeout.TotalSeconds} s");
            // Whatever start-up left for later (music, caches, the first scene's leftovers) counts too.
            var rest = TimeSpan.FromSeconds(memorySeconds) - clock.Elapsed;
            // A first frame at 400 ms with memorySeconds 3 sleeps 2.6 s more. The warm-up passes
            // 0, which leaves nothing to wait for.
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            // Must come before Stop, as the /proc entry goes away with the process. The kernel
            // keeps the peak, so one reading at the end covers the whole run.
            var kb = Programs.PeakRssKb(p.Id);
            return new Sample(marker.Task.Result, kb);
        }
        finally
        {
            // Runs on a timeout too. Disposing a Process does not end it, and a program left
            // running would disturb the next measurement.
            Programs.Stop(p);
        }
    }
}
