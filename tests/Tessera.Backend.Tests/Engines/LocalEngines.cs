/*
 * Runs real PostgreSQL and Redis server processes for the tests and clears them away afterwards. A
 * caller asks MissingReason first: the start methods look programs up with "!", so they rely on
 * its null answer. Both engines take a new folder and a free port, start their program, and hand
 * back an object once the server accepts connections. PostgreSQL is started and stopped by short
 * pg_ctl runs that find it by its data folder, while Redis is a child process held in a field.
 * Disposal stops the server first and then deletes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessera.Backend.Tests.Engines;

/// <summary>
/// Throw-away PostgreSQL and Redis servers on free loopback ports in a temporary folder, stopped on dispose.
/// PostgreSQL refuses to run as root, so as root its programs run as the postgres user.
/// </summary>
public static class LocalEngines
{
    /// <summary>Why the engines cannot run here, or null when they can.</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the PostgreSQL and Redis tests run on Linux";
        }

        // Finding initdb stands for the whole server package; pg_ctl is looked up the same way
        // later, without a check of its own.
        if (FindPostgresProgram("initdb") is null)
        {
            return "PostgreSQL is not installed (apt-get install postgresql)";
        }

        if (FindOnPath("redis-server") is null)
        {
            return "Redis is not installed (apt-get install redis-server)";
        }

        // Only root needs the postgres user. For other accounts IsRoot is false, /etc/passwd is
        // not read, and the programs run as the current user.
        return IsRoot && !UserExists("postgres") ? "running as root with no postgres user to run PostgreSQL as" : null;
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener closes on return, so that the
        // server can bind the port itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A PostgreSQL program from the PATH, else from the package's own folder (the newest version).</summary>
    public static string? FindPostgresProgram(string name) =>
        FindOnPath(name) ?? (Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin", name)).FirstOrDefault(File.Exists)
            : null);

    /// <summary>
    /// The first PATH folder that holds the file wins, and null means none does. Splitting on ':'
    /// fits Linux, the one system MissingReason lets through.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static string NewFolder(string kind)
    {
        var root = Path.Combine(Path.GetTempPath(), "tessera-engines");
        // The random part keeps engines apart under the shared root, for example "pg-" followed by
        // 12 hex digits.
        var folder = Path.Combine(root, kind + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            // The postgres user must reach its folder whatever the umask.
            const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            // Both levels are opened (mode 755), because a user needs the execute bit on the
            // parent folder to reach the child.
            File.SetUnixFileMode(root, open);
            File.SetUnixFileMode(folder, open);
        }

        return folder;
    }

    /// <summary>Runs a program to its end within the time, and throws with its output when it fails.</summary>
    public static async Task RunAsync(string program, IEnumerable<string> args, TimeSpan timeout, string? asUser = null)
    {
        // With asUser set, the process started is runuser, and the real program becomes one of its
        // arguments.
        var info = new ProcessStartInfo(asUser is null ? program : "runuser") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser is not null)
        {
            // The "--" ends runuser's own options, so that a later "-D" or "-m" goes to the
            // program and is not read by runuser.
            foreach (var a in new[] { "-u", asUser, "--", program })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are read from the start, before the wait. A child that fills a pipe nobody
        // reads would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed because under runuser the real program is a child of the
            // process held here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish within {timeout.TotalSeconds} s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await output} {await errors}");
        }
    }

    /// <summary>
    /// The colon is part of the match, so an account such as "postgres2" does not count as
    /// "postgres".
    /// </summary>
    private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));
}

/// <summary>One PostgreSQL server; each test takes a fresh database of its own.</summary>
public sealed class PostgresEngine : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _data;
    /// <summary>
    /// Null means the programs run as the current user. Every initdb and pg_ctl run must get the
    /// same value, since the data folder belongs to that user.
    /// </summary>
    private readonly string? _user;

    private PostgresEngine(string folder, int port)
    {
        _folder = folder;
        _data = Path.Combine(folder, "data");
        Port = port;
        _user = LocalEngines.IsRoot ? "postgres" : null;
    }

    public int Port { get; }

    public static async Task<PostgresEngine> StartAsync()
    {
        var engine = new PostgresEngine(LocalEngines.NewFolder("pg"), LocalEngines.FreePort());
        await engine.StartCoreAsync();
        return engine;
    }

    private async Task StartCoreAsync()
    {
        if (_user is not null)
        {
            // The data folder belongs to the user the server runs as.
            await LocalEngines.RunAsync("chown", [_user, _folder], TimeSpan.FromSeconds(10));
        }

        // initdb must finish before pg_ctl can start a server on the folder. It creates the
        // superuser "tessera" without a password, which the connection strings below rely on.
        await LocalEngines.RunAsync(LocalEngines.FindPostgresProgram("initdb")!, ["-D", _data, "-U", "tessera", "--auth=trust", "-E", "UTF8", "--no-sync"], TimeSpan.FromSeconds(90), _user);
        // The -w makes pg_ctl return once the server is ready, so StartAsync needs no polling. The
        // -l sends the server's output to a file, and -k puts its socket in the engine's own
        // folder. With fsync off a crash may lose data, which is acceptable for a throw-away
        // server.
        await LocalEngines.RunAsync(LocalEngines.FindPostgresProgram("pg_ctl")!,
            ["-D", _data, "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "-l", Path.Combine(_folder, "log"), "-w", "start"],
            TimeSpan.FromSeconds(60), _user);
    }

    /// <summary>A new, empty database and the postgres:// address of it.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The name goes into the SQL text because CREATE DATABASE takes no parameter for it.
        // Lower-case letters, digits and "_" after a leading "t" need no quoting.
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        // The new database cannot be the one connected to, so this uses the built-in "postgres"
        // database. Without pooling the connection really closes at the end of the block.
        await using (var c = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=tessera;Database=postgres;Pooling=false"))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }

        return $"postgres://tessera@127.0.0.1:{Port}/{name}";
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections of this process are dropped before their server goes away.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // An immediate stop skips the clean shutdown, as the data is deleted next. If the stop
            // fails, the folder is still deleted and the exception still reaches the caller.
            await LocalEngines.RunAsync(LocalEngines.FindPostgresProgram("pg_ctl")!, ["-D", _data, "-m", "immediate", "stop"], TimeSpan.FromSeconds(30), _user);
        }
        finally
        {
            TryDelete(_folder);
        }
    }

    /// <summary>
    /// A folder that is already gone or cannot be deleted is left as it is, so that cleaning up
    /// does not fail a test run.
    /// </summary>
    internal static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>One Redis server without persistence; each test takes a key prefix of its own.</summary>
public sealed class RedisEngine : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisEngine(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Address => $"redis://127.0.0.1:{Port}";

    public static async Task<RedisEngine> StartAsync()
    {
        var folder = LocalEngines.NewFolder("redis");
        var port = LocalEngines.FreePort();
        var info = new ProcessStartInfo(LocalEngines.FindOnPath("redis-server")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        // The output is thrown away, but it must still be read: a full pipe would block
        // redis-server in the middle of a test.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before the server answers, so that the timeout path below can stop the process and
        // delete the folder through DisposeAsync.
        var engine = new RedisEngine(process, folder, port);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Redis has no counterpart to pg_ctl -w here, so readiness is a successful TCP
            // connect, tried again after 50 ms. If the process has exited, the filter does not
            // match and the SocketException ends the start at once instead of after 20 s.
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, port);
                return engine;
            }
            catch (SocketException) when (!process.HasExited)
            {
                await Task.Delay(50);
            }
        }

        await engine.DisposeAsync();
        throw new TimeoutException("redis-server did not listen within 20 s.");
    }

    /// <summary>
    /// Tests share one Redis server, so keys are kept apart by prefix: "t", 12 hex digits and ":".
    /// </summary>
    public static string NewPrefix() => "t" + Guid.NewGuid().ToString("N")[..12] + ":";

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Nothing in Redis needs saving, so it is killed. Waiting for the exit keeps the
            // process from using the folder while it is deleted.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        PostgresEngine.TryDelete(_folder);
    }
}
