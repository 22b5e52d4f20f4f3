using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tessera.Desktop;

namespace Tessera.Bench.Desktop;

/// <summary>The programs the desktop benchmarks start on a virtual screen: the bare window (the baseline) and the game.</summary>
public static partial class Programs
{
    /// <summary>The window title of the bare window program.</summary>
    public const string BareTitle = "bare";

    /// <summary>
    /// The baseline as given (its published executable, or a .dll run by this bench's dotnet), else
    /// the build beside the bench: a window, a clear and two rectangles at the monitor's rate, which
    /// prints the start-up marker after its first presented frame.
    /// </summary>
    public static string BareWindow(string? given) => given ?? Path.Combine(AppContext.BaseDirectory, "Tessera.BareWindow.dll");

    /// <summary>The game as given (a published executable, or a .dll run by this bench's dotnet), else the build beside the bench.</summary>
    public static string Game(string? given) => given ?? Path.Combine(AppContext.BaseDirectory, "Tessera.dll");

    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, int display)
    {
        var isDll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(isDll ? DotnetHost() : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (isDll) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    /// <summary>Asks a program to close as a desktop logout does (the game saves and exits); kills it if it does not.</summary>
    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        _ = SendSignal(p.Id, 15);
        if (!p.WaitForExit(10_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>VmHWM (peak resident memory) of a running process, in KB; 0 where /proc is not there.</summary>
    public static long PeakRssKb(int pid) => StatusKb(pid, "VmHWM:");

    private static long StatusKb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>User plus system CPU seconds a process has used so far.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The name in brackets may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    /// <param name="keepState">
    /// Keep the server as it is when its last client leaves, as a desktop session's is, which always has
    /// other clients: otherwise it resets then, and a program started just after one that was killed
    /// (the bare window dies at once on SIGTERM) waits for that reset, about 15 ms.
    /// </param>
    public static XServer StartXvfb(out int display, bool keepState = false)
    {
        var path = Find("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb)");
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (keepState) psi.ArgumentList.Add("-noreset");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out display))
        {
            p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return new XServer(p);
    }

    /// <summary>Process.Dispose leaves the process running; the virtual screen (and its window manager) must not outlive the bench.</summary>
    public sealed class XServer(Process process) : IDisposable
    {
        public int Id => process.Id;

        public void Dispose()
        {
            try
            {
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

    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host sits at <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : Find("dotnet") ?? "dotnet";
    }

    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
