using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tessera.Bench.Backend;

/// <summary>
/// The server as it ships: the Tessera.Server built beside the bench, in a process of its own with its own runtime
/// settings (the server GC), on a free loopback port, its output in server.log of the given folder. Stopped with
/// SIGTERM, and killed only when it does not exit in time; also when the bench fails or is stopped itself.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly PosixSignalRegistration[] _signals;
    private int _stopped;

    private ServerProcess(Process process, StreamWriter log, string logPath, Uri address)
    {
        _process = process;
        _log = log;
        LogPath = logPath;
        Address = address;
        // Should the bench itself be stopped, the server goes with it rather than live on with the port.
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => StopNow()), PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => StopNow())];
    }

    public Uri Address { get; }

    public int Id => _process.Id;

    public string LogPath { get; }

    /// <summary>Processor time the server has used so far, all its threads.</summary>
    public TimeSpan ProcessorTime => ProcStat.ProcessTime(_process.Id);

    /// <summary>How the server was started, for the output: its build, its process and its GC settings.</summary>
    public string Description { get; private init; } = "";

    /// <summary>Starts the server with <paramref name="args"/> and waits until its health route answers.</summary>
    public static async Task<ServerProcess> StartAsync(string folder, IEnumerable<string> args, TimeSpan timeout)
    {
        var dll = ServerDll();
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"{dll} is not built: build the bench (in Release) first.");
        }

        var address = new Uri($"http://127.0.0.1:{FreePort().ToString(CultureInfo.InvariantCulture)}");
        // Its working directory apart from the database, as with the default data folder: the host watches that
        // directory for its settings file, and every write to a database there would wake the watcher.
        var workingDirectory = Directory.CreateDirectory(Path.Combine(folder, "run")).FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        // How the bench's own client runs its sockets is no setting of the server's: with this variable set to 1 for
        // the bench, only its client hands no socket completion to the thread pool.
        info.Environment.Remove(ClientSocketsVariable);
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add(address.GetLeftPart(UriPartial.Authority));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var logPath = Path.Combine(folder, "server.log");
        var log = new StreamWriter(logPath) { AutoFlush = true };
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var server = new ServerProcess(process, log, logPath, address) { Description = Describe(dll, process.Id) };
        process.OutputDataReceived += (_, e) => server.Log(e.Data);
        process.ErrorDataReceived += (_, e) => server.Log(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server.WaitForHealthAsync(timeout);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>SIGTERM, then waits for the exit; true when the server left by itself with exit code 0 in time.</summary>
    public async Task<bool> StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return _process.HasExited && _process.ExitCode == 0;
        }

        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, SigTerm);
        }

        using var cts = new CancellationTokenSource(StopTimeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Log($"(the bench: no exit {StopTimeout.TotalSeconds:F0} s after SIGTERM; killed)");
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            return false;
        }

        // The output's last lines arrive after the exit.
        await _process.WaitForExitAsync();
        return _process.ExitCode == 0;
    }

    /// <summary>The last lines the server wrote, for an error message.</summary>
    public string LogTail(int lines = 20)
    {
        lock (_log)
        {
            try
            {
                using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return string.Join(Environment.NewLine, reader.ReadToEnd().Split('\n').TakeLast(lines));
            }
            catch (IOException e)
            {
                return e.Message;
            }
        }
    }

    /// <summary>The warnings and errors in the server's log so far (its console logger starts them with "warn:", "fail:" or "crit:").</summary>
    public IReadOnlyList<string> Complaints()
    {
        lock (_log)
        {
            try
            {
                using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return reader.ReadToEnd().Split('\n').Where(l => l.StartsWith("warn:", StringComparison.Ordinal) || l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("crit:", StringComparison.Ordinal)).ToList();
            }
            catch (IOException e)
            {
                return ["(its log could not be read: " + e.Message + ")"];
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        finally
        {
            foreach (var signal in _signals)
            {
                signal.Dispose();
            }

            _process.Dispose();
            lock (_log)
            {
                _log.Dispose();
            }
        }
    }

    // The server built beside the bench, in the same configuration.
    internal static string ServerDll() =>
        Path.Combine(RepositoryRoot(), "src", "Tessera.Server", "bin", Configuration, "net10.0", "Tessera.Server.dll");

    internal static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Tessera.slnx not found above the bench.");
    }

    private async Task WaitForHealthAsync(TimeSpan timeout)
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The server left with exit code {_process.ExitCode} before it answered:{Environment.NewLine}{LogTail()}");
            }

            try
            {
                using var response = await http.GetAsync(Tessera.Backend.Contracts.BackendRoutes.Health);
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"The server did not answer {Tessera.Backend.Contracts.BackendRoutes.Health} within {timeout.TotalSeconds:F0} s:{Environment.NewLine}{LogTail()}");
            }

            await Task.Delay(50);
        }
    }

    private void StopNow()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0 && !_process.HasExited)
        {
            _ = Kill(_process.Id, SigTerm);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
    }

    private void Log(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_log)
        {
            try
            {
                _log.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    // Its runtime's GC settings as its build gives them (runtimeconfig.json), the rest left to the runtime's defaults.
    private static string Describe(string dll, int pid)
    {
        var settings = new List<string>();
        try
        {
            using var config = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(dll, ".runtimeconfig.json")));
            if (config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties))
            {
                settings.AddRange(properties.EnumerateObject().Where(p => p.Name.StartsWith("System.GC.", StringComparison.Ordinal)).Select(p => $"{p.Name}={p.Value}"));
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            settings.Add("runtimeconfig.json unreadable: " + e.Message);
        }

        // The runtime settings it inherits from the bench's environment, such as a perf map for a profile.
        string[] runtime = ["DOTNET_GC", "DOTNET_PerfMap", "DOTNET_Tiered", "DOTNET_TC_", "DOTNET_ReadyToRun"];
        var environment = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => runtime.Any(r => k.StartsWith(r, StringComparison.OrdinalIgnoreCase))).Order(StringComparer.Ordinal).ToList();
        return $"Tessera.Server ({Configuration} build) in a process of its own (pid {pid.ToString(CultureInfo.InvariantCulture)}); "
            + (settings.Count == 0 ? "runtime defaults" : string.Join(", ", settings))
            + (environment.Count == 0 ? "" : "; environment " + string.Join(", ", environment.Select(k => k + "=" + Environment.GetEnvironmentVariable(k))));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private const int SigTerm = 15;

    /// <summary>The runtime's switch that runs socket completions on its event threads rather than the thread pool.</summary>
    internal const string ClientSocketsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
