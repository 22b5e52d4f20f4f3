using Microsoft.Extensions.Logging;
using Tessera.Backend;

namespace Tessera.Server;

public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The SQLite file; defaults to backend.db in <see cref="ServerPaths.DefaultDataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// The identity provider's SQLite file (its applications, authorizations and tokens), so that the backend's file has
    /// one writer; defaults to the backend's file name with ".identity" before its extension, beside it.
    /// </summary>
    public string? IdentityDatabasePath { get; set; }

    /// <summary>Where Kestrel listens; port 0 picks a free port (read it back from the app's Urls after start).</summary>
    public string Urls { get; set; } = DefaultUrl;

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public RankIndexKind RankIndex { get; set; } = RankIndexKind.Memory;

    /// <summary>A postgres:// address: the store is that database instead of the SQLite file.</summary>
    public string? PostgresAddress { get; set; }

    /// <summary>A redis:// address, with <see cref="RankIndexKind.Shared"/>: ranks and rate limits live there, shared by the instances.</summary>
    public string? RedisAddress { get; set; }

    /// <summary>Put before every Redis key, so deployments sharing one Redis stay apart.</summary>
    public string RedisPrefix { get; set; } = "tessera:";

    /// <summary>How long a session ticket is accepted after its log-in.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Sessions one account may hold at once; a log-in past it ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    /// <summary>PBKDF2 rounds of the stand-in social network's password hashes.</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>Reads (account, statistics, leaderboards, configuration) per ticket and per minute.</summary>
    public int ReadPermitsPerMinute { get; set; } = 600;

    /// <summary>Reads per client address and per minute.</summary>
    public int ReadPermitsPerAddressPerMinute { get; set; } = 6000;

    /// <summary>Analytics events each installation may send per UTC day.</summary>
    public int IntakePermitsPerInstallationPerDay { get; set; } = 5000;

    /// <summary>
    /// Event counts a client may send per UTC day to each batch intake (analytics, social, attribution); the
    /// default is a day of one event every frame at 60 frames a second, with room to spare.
    /// </summary>
    public int BatchCountsPerClientPerDay { get; set; } = 6_000_000;

    /// <summary>Event counts all the clients of one address together may send per day to each batch intake.</summary>
    public int BatchCountsPerAddressPerDay { get; set; } = 24_000_000;

    /// <summary>Bytes of request bodies one client address may send to the intakes per UTC day.</summary>
    public int IntakeBytesPerAddressPerDay { get; set; } = 16 * 1024 * 1024;

    /// <summary>Push streams open at once; kept below <see cref="MaxConnections"/> so other requests always find a connection.</summary>
    public int MaxPushStreams { get; set; } = Tessera.Backend.Push.PushStreamLimits.DefaultMaxStreams;

    /// <summary>Push streams open at once from one client address.</summary>
    public int MaxPushStreamsPerAddress { get; set; } = Tessera.Backend.Push.PushStreamLimits.DefaultMaxStreamsPerAddress;

    /// <summary>Time between two pings on an idle push stream.</summary>
    public TimeSpan PushHeartbeat { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>House-ad requests per client address and minute.</summary>
    public int AdPermitsPerMinute { get; set; } = 120;

    /// <summary>Open connections Kestrel accepts at once; more wait in the listen queue.</summary>
    public long MaxConnections { get; set; } = 10_000;

    /// <summary>A client must send all its request headers within this time.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>An idle kept-alive connection is closed after this time.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Log-in and sign-in requests each client address may make per minute.</summary>
    public int LoginPermitsPerMinute { get; set; } = 60;

    /// <summary>Writes (statistics, runs, games) one ticket may make per minute.</summary>
    public int WritePermitsPerMinute { get; set; } = 120;

    /// <summary>True: a high-score update ranks at most the player's best verified game; false for old clients that send no move records.</summary>
    public bool RankVerifiedScoresOnly { get; set; } = true;

    /// <summary>Analytics events each client address may send per minute.</summary>
    public int IntakePermitsPerMinute { get; set; } = 600;

    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>The server secret; when null it comes from TESSERA_BACKEND_SECRET or the secret file.</summary>
    public Secrets? Secrets { get; set; }

    public string? SecretPath { get; set; }

    /// <summary>The key of the operator routes; when null it comes from TESSERA_OPERATOR_KEY, and without one they are off.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>A file holding the operator key, read again whenever it changes; it takes the place of <see cref="OperatorKey"/>.</summary>
    public string? OperatorKeyFile { get; set; }

    /// <summary>Where the operator routes are served instead of on <see cref="Urls"/>; null serves them beside the rest.</summary>
    public string? OperatorUrls { get; set; }

    /// <summary>Operator requests per client address and minute, a bucket of their own.</summary>
    public int OperatorPermitsPerMinute { get; set; } = 60;

    /// <summary>
    /// The identity provider's public address (its issuer), e.g. https://games.example.org/ behind a TLS proxy.
    /// When null, the address each request came to is the issuer.
    /// </summary>
    public Uri? Issuer { get; set; }

    /// <summary>The client id the game signs in with at the server's own identity provider.</summary>
    public string IdentityClientId { get; set; } = DefaultIdentityClientId;

    public const string DefaultIdentityClientId = "tessera-desktop";

    /// <summary>Outside OpenID Connect providers whose ID tokens log players in too, each with the game's client id there.</summary>
    public List<Tessera.Backend.Social.TrustedIdentityProvider> TrustedProviders { get; } = [];

    /// <summary>An extra log sink, for tests that read what the server logs.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    public string ResolvedDatabasePath => DatabasePath ?? Path.Combine(ServerPaths.DefaultDataFolder(), "backend.db");

    public string ResolvedIdentityDatabasePath => IdentityDatabasePath ?? Path.Combine(
        Path.GetDirectoryName(Path.GetFullPath(ResolvedDatabasePath)) ?? "",
        Path.GetFileNameWithoutExtension(ResolvedDatabasePath) + ".identity" + Path.GetExtension(ResolvedDatabasePath));

    /// <summary>What the log may say about the store: never a password.</summary>
    public string StoreDescription => PostgresAddress is { } pg ? Tessera.Backend.Storage.PostgresAddress.Redact(pg) : ResolvedDatabasePath;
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
