/*
 * Brings up a multi-instance server setup for benchmarks by running a bash script with the verbs
 * start and stop. StartAsync checks what is installed, picks ports and a folder name, and puts all
 * settings in one dictionary that reaches the script as environment variables. DisposeAsync passes
 * the same dictionary to stop, so the script works on the same folder and ports. In between,
 * KillOne finds an instance through a pid file in that folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tessera.Bench.Backend;

/// <summary>The local cluster of scripts/local-cluster.sh on free loopback ports in a temporary folder, stopped on dispose.</summary>
internal sealed class LocalCluster : IAsyncDisposable
{
    private readonly string _script;
    /// <summary>
    /// Kept after the start because stop needs the same values.
    /// </summary>
    private readonly Dictionary<string, string> _environment;

    private LocalCluster(string script, Dictionary<string, string> environment, Uri address)
    {
        _script = script;
        _environment = environment;
        Address = address;
    }

    /// <summary>nginx, in front of the instances.</summary>
    public Uri Address { get; }

    private string Folder => _environment["CLUSTER_DIR"];

    public static string? MissingReason()
    {
        if (FindScript() is null)
        {
            return "scripts/local-cluster.sh not found above the bench";
        }

        string[] programs = ["redis-server", "nginx"];
        // /usr/sbin is tried as well, since it is often not on an ordinary user's PATH.
        var missing = programs.Where(p => !OnPath(p) && !File.Exists("/usr/sbin/" + p)).ToList();
        if (!OnPath("initdb") && !Directory.Exists("/usr/lib/postgresql"))
        {
            missing.Add("postgresql");
        }

        return missing.Count == 0 ? null : "not installed: " + string.Join(", ", missing);
    }

    /// <summary>Starts the cluster of <paramref name="instances"/> behind nginx, or returns null when its engines are missing here.</summary>
    public static async Task<LocalCluster?> StartAsync(string[] serverArgs, int instances = 3)
    {
        // Null means the cluster cannot run on this machine; a start that fails throws instead.
        if (MissingReason() is not null)
        {
            return null;
        }

        var script = FindScript()!;
        // The order matters: indexes 0 to 2 go to PostgreSQL, Redis and nginx, the rest to the
        // instances. With 3 instances six ports are requested, and SERVER_PORTS gets indexes 3 to
        // 5.
        var ports = Enumerable.Range(0, 3 + instances).Select(_ => FreePort()).Distinct().ToList();
        var environment = new Dictionary<string, string>
        {
            ["CLUSTER_DIR"] = Path.Combine(Path.GetTempPath(), "tessera-bench-cluster-" + Guid.NewGuid().ToString("N")[..8]),
            ["PG_PORT"] = ports[0].ToString(CultureInfo.InvariantCulture),
            ["REDIS_PORT"] = ports[1].ToString(CultureInfo.InvariantCulture),
            ["NGINX_PORT"] = ports[2].ToString(CultureInfo.InvariantCulture),
            ["SERVER_PORTS"] = string.Join(' ', ports.Skip(3).Take(instances)),
            ["SERVER_ARGS"] = string.Join(' ', serverArgs),
            ["TESSERA_SERVER_DLL"] = ServerProcess.ServerDll(),
        };
        var cluster = new LocalCluster(script, environment, new Uri($"http://127.0.0.1:{ports[2]}"));
        try
        {
            await cluster.RunScriptAsync("start", TimeSpan.FromMinutes(3));
            return cluster;
        }
        catch
        {
            // A start that failed halfway may have left engines running, so stop runs before the
            // exception goes on.
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>SIGKILL to the second instance, as a crash would.</summary>
    public async Task KillOne()
    {
        // Needs a cluster of at least two instances; without the pid file the read throws.
        var pid = int.Parse(File.ReadAllText(Path.Combine(Folder, "server-2.pid")).Trim(), CultureInfo.InvariantCulture);
        using (var process = Process.GetProcessById(pid))
        {
            process.Kill();
        }

        // Not a child of this process, so it cannot be waited for: watch it leave instead.
        for (var i = 0; i < 100 && Directory.Exists($"/proc/{pid}"); i++)
        {
            // At most 100 waits of 50 ms, about 5 seconds; after that the method returns even if
            // the process is still listed.
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync() => await RunScriptAsync("stop", TimeSpan.FromMinutes(1));

    private async Task RunScriptAsync(string verb, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(_script);
        info.ArgumentList.Add(verb);
        // The bench's own client's setting, not the instances'.
        info.Environment.Remove(ServerProcess.ClientSocketsVariable);
        foreach (var (key, value) in _environment)
        {
            info.Environment[key] = value;
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained while the script runs; a full pipe would block it and the wait
        // would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        // Running out of time surfaces as a cancellation exception, a failing script as
        // InvalidOperationException with its output.
        await process.WaitForExitAsync(cts.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"local-cluster.sh {verb} failed: {await output} {await errors}");
        }
    }

    private static string? FindScript()
    {
        // Climbs from the folder of the binaries to the root; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts", "local-cluster.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    internal static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, name)));

    private static int FreePort()
    {
        // Port 0 lets the system choose; closing the listener on return frees the port for the
        // program that will bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
