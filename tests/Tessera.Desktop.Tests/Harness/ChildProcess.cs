/*
 * Runs a program with redirected streams and gathers its output while it runs, so that a test can
 * wait for a line, send a signal or read the exit code. The constructor starts the process; reader
 * callbacks then append to two lists, which the properties copy out under the same locks. Dispose
 * kills whatever is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessera.Desktop.Tests.Harness;

/// <summary>A started process whose output lines are collected as they come.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from reader callbacks on other threads, so each access locks the list itself.
    /// </summary>
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();

    public ChildProcess(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDir = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test's environment; a null value removes a variable from it, any
        // other value sets or replaces it.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        // Null data marks the end of the stream and is not a line.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data); };
        _process.Start();
        // A child that reads its input sees the end at once instead of waiting for it.
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Name = Path.GetFileName(file);
    }

    public string Name { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Returns a copy, so callers can enumerate it while new lines arrive.
    /// </summary>
    public IReadOnlyList<string> Stdout { get { lock (_stdout) return _stdout.ToArray(); } }
    public IReadOnlyList<string> Stderr { get { lock (_stderr) return _stderr.ToArray(); } }
    public string Output => $"stdout:\n{string.Join('\n', Stdout)}\nstderr:\n{string.Join('\n', Stderr)}";

    /// <summary>
    /// Searches from the first line at each poll, so a line printed before the call counts.
    /// </summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout) =>
        Tools.WaitUntil(() => Stdout.Any(match) || HasExited && Stdout.Any(match), timeout);

    /// <summary>Waits for the exit and for the output to be read to its end.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        // The timed wait can return before the last output callbacks have run; the overload
        // without a limit also waits for both streams to end.
        _process.WaitForExit();
        return true;
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            // The process can end between this check and the kill, hence the catch below.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
