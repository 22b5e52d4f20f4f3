using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;

namespace Tessera.Backend;

public enum RankIndexKind
{
    /// <summary>An in-memory order-statistic index per statistic (the default).</summary>
    Memory,
    /// <summary>Counting and OFFSET queries on the database.</summary>
    Sql,
    /// <summary>An index shared by several server instances (the server's Redis sorted sets), made by <see cref="BackendOptions.OpenRankIndex"/>.</summary>
    Shared,
}

public sealed class BackendOptions
{
    public const string ClassicHighScore = "Classic Mode High Score";
    public const string SurvivalHighScore = "Survival Mode High Score";
    /// <summary>Each player's best verified score per mode: written only by the replay of a submitted game.</summary>
    public const string ClassicVerifiedScore = "Classic Mode Verified Score";
    public const string SurvivalVerifiedScore = "Survival Mode Verified Score";

    /// <summary>The verified statistic that bounds what a high-score statistic may rank, by the high score's name.</summary>
    public static readonly IReadOnlyDictionary<string, string> VerifiedBounds = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [ClassicHighScore] = ClassicVerifiedScore,
        [SurvivalHighScore] = SurvivalVerifiedScore,
    };

    /// <summary>
    /// True: a high-score update ranks at most the player's best verified score in its mode; false
    /// ranks what a client says, for clients that send no move records.
    /// </summary>
    public bool RankVerifiedScoresOnly { get; init; } = true;

    /// <summary>The SQLite file; its folder is created when missing. Unused when <see cref="OpenStore"/> is set.</summary>
    public string DatabasePath { get; init; } = "";

    /// <summary>When set, makes the store instead of the SQLite file (the PostgreSQL store the server instances share).</summary>
    public Func<IBackendStore>? OpenStore { get; init; }

    /// <summary>When set, makes the rank index over the store (the Redis index the server instances share), and <see cref="RankIndex"/> is not read.</summary>
    public Func<IBackendStore, IRankIndex>? OpenRankIndex { get; init; }

    /// <summary>The server-side secret; when null it is read from (or created in) <see cref="SecretPath"/>.</summary>
    public Secrets? Secrets { get; init; }

    /// <summary>Where the secret file lives; defaults to "backend.secret" beside the database.</summary>
    public string? SecretPath { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Sessions one account may hold at once; a log-in past it ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; init; } = 10;

    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>PBKDF2-HMAC-SHA256 rounds for the stand-in social network's passwords (OWASP's figure for 2023 on).</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>Wrong passwords in a row that lock a social name, and for how long.</summary>
    public int SocialMaxFailures { get; init; } = 5;

    public TimeSpan SocialLockout { get; init; } = TimeSpan.FromMinutes(15);

    public RankIndexKind RankIndex { get; init; } = RankIndexKind.Memory;

    /// <summary>OpenID Connect providers whose ID tokens log in and link as social identities, beside the stand-in network's tokens.</summary>
    public IReadOnlyList<Social.TrustedIdentityProvider> IdentityProviders { get; init; } = [];

    /// <summary>Statistics that exist from the start and how each combines a new value with the stored one.</summary>
    public IReadOnlyList<(string Name, StatisticAggregation Aggregation)> Statistics { get; init; } =
    [
        (ClassicHighScore, StatisticAggregation.Max),
        (SurvivalHighScore, StatisticAggregation.Max),
        (ClassicVerifiedScore, StatisticAggregation.Max),
        (SurvivalVerifiedScore, StatisticAggregation.Max),
    ];

    /// <summary>Remote configuration values written on first start; values already stored are kept.</summary>
    public IReadOnlyDictionary<string, string> RemoteConfigDefaults { get; init; } = new Dictionary<string, string>
    {
        ["cohort_name"] = "default",
    };

    internal string ResolvedSecretPath =>
        SecretPath ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(DatabasePath)) ?? ".", "backend.secret");
}
