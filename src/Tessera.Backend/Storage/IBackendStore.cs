namespace Tessera.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Identities and tickets arrive here already hashed; the store never sees a secret.
/// Implementations must be safe for concurrent use.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema, then makes sure the given statistics exist.</summary>
    Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default);

    Task<IReadOnlyList<StatisticDefinition>> GetStatisticDefinitionsAsync(CancellationToken ct = default);

    /// <summary>The account holding the identity; creates one under <paramref name="newPlayerId"/> when asked. Null when absent and not created.</summary>
    Task<(AccountRecord Account, bool Created)?> LoginWithIdentityAsync(IdentityKind kind, string identityHash, bool create, string newPlayerId, DateTimeOffset now, CancellationToken ct = default);

    Task<AccountRecord?> GetAccountAsync(string playerId, CancellationToken ct = default);

    Task<IReadOnlyList<IdentityKind>> GetLinkedKindsAsync(string playerId, CancellationToken ct = default);

    /// <summary>The player now holding the identity, or null.</summary>
    Task<string?> FindIdentityHolderAsync(IdentityKind kind, string identityHash, CancellationToken ct = default);

    Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default);

    /// <summary>Links the identity to the player. With <paramref name="force"/> it is taken from its holder and an audit row is written.</summary>
    Task<LinkOutcomeRecord> LinkIdentityAsync(string playerId, IdentityKind kind, string identityHash, bool force, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<ForceLinkAuditRecord>> GetForceLinkAuditAsync(CancellationToken ct = default);

    Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken ct = default);

    Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default);

    /// <summary>The player of a session kept in memory, unchecked: a guess to start a read early, never an authentication. Null when none is kept.</summary>
    string? KeptPlayerOf(string ticketHash) => null;

    /// <summary>Removes one session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Applies the entries in order, atomically. Throws <see cref="StatisticOverflowException"/> (nothing stored) when a sum overflows.</summary>
    Task<IReadOnlyList<AppliedStatistic>> UpdateStatisticsAsync(string playerId, IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<(string StatisticName, int Value)>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct = default);

    Task<StatisticRow?> GetStatisticAsync(int statisticId, string playerId, CancellationToken ct = default);

    /// <summary>Every row of the statistic, in no particular order.</summary>
    IAsyncEnumerable<StatisticRow> ReadStatisticRowsAsync(int statisticId, CancellationToken ct = default);

    Task<long> CountStatisticRowsAsync(int statisticId, CancellationToken ct = default);

    /// <summary>How many rows rank before (value, seq): a higher value, or the same value reached earlier.</summary>
    Task<long> CountBetterAsync(int statisticId, int value, long reachedSeq, CancellationToken ct = default);

    /// <summary>Rows in leaderboard order from a zero-based position.</summary>
    Task<IReadOnlyList<StatisticRow>> ReadLeaderboardPageAsync(int statisticId, long start, int count, CancellationToken ct = default);

    Task<string?> GetRemoteConfigAsync(string key, CancellationToken ct = default);

    Task AddAnalyticsEventAsync(string eventName, string? playerId, string parametersJson, DateTimeOffset at, CancellationToken ct = default);

    Task AddServerEventAsync(string playerId, string functionName, DateTimeOffset at, CancellationToken ct = default);
}
