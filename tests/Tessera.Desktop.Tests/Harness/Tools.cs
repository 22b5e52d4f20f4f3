/*
 * Finds and runs the external commands behind the window tests, and polls for conditions that give
 * no signal of their own. WhyNoWindows uses Find to decide whether a test can run at all. Run
 * waits for a command to end and reports a non-zero exit code in its result; it throws only when
 * the command cannot start or overruns its time.
 */
using System.Diagnostics;

namespace Tessera.Desktop.Tests.Harness;

public sealed record ToolResult(int ExitCode, string Stdout, string Stderr);

/// <summary>The X tools the window tests drive, found on PATH.</summary>
public static class Tools
{
    public static readonly string[] ForWindows = { "Xvfb", "openbox", "xdotool", "wmctrl", "import" };

    /// <summary>
    /// The first match in PATH order wins. The name is compared as given, with no extension added,
    /// and only the file's existence is checked.
    /// </summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNoWindows()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux only";
        var missing = ForWindows.Where(t => Find(t) is null).ToArray();
        return missing.Length == 0
            ? null
            : $"window tests need {string.Join(", ", ForWindows)} on PATH; missing: {string.Join(", ", missing)} (run .ci/run, or apt-get install xvfb openbox xdotool wmctrl imagemagick)";
    }

    public static ToolResult Run(string tool, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 10_000)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's variables; a null value removes one, as WindowSession
        // does with WAYLAND_DISPLAY.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        // A tool that reads its input sees the end at once instead of waiting.
        p.StandardInput.Close();
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', psi.ArgumentList)} did not finish in {timeoutMs} ms");
        }
        return new ToolResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout, int pollMs = 50)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(pollMs);
        }
        // One last look after the deadline catches a condition met during the final sleep, and
        // gives a zero timeout one check.
        return condition();
    }
}
