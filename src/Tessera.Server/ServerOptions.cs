using Microsoft.Extensions.Logging;
using Tessera.Backend;

namespace Tessera.Server;

public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The SQLite file; defaults to backend.db in <see cref="ServerPaths.DefaultDataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Where Kestrel listens; port 0 picks a free port (read it back from the app's Urls after start).</summary>
    public string Urls { get; set; } = DefaultUrl;

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public RankIndexKind RankIndex { get; set; } = RankIndexKind.Memory;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Log-in and sign-in requests each client address may make per minute.</summary>
    public int LoginPermitsPerMinute { get; set; } = 60;

    /// <summary>Analytics events each client address may send per minute.</summary>
    public int IntakePermitsPerMinute { get; set; } = 600;

    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>The server secret; when null it comes from TESSERA_BACKEND_SECRET or the secret file.</summary>
    public Secrets? Secrets { get; set; }

    public string? SecretPath { get; set; }

    /// <summary>The key of the operator routes; when null it comes from TESSERA_OPERATOR_KEY, and without one they are off.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>An extra log sink, for tests that read what the server logs.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    public string ResolvedDatabasePath => DatabasePath ?? Path.Combine(ServerPaths.DefaultDataFolder(), "backend.db");
}

public static class ServerPaths
{
    /// <summary>The user's data home: $XDG_DATA_HOME/Tessera/server, else ~/.local/share/Tessera/server (the local app data folder on Windows).</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            root = xdg;
        }
        else if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Tessera", "server");
    }
}
