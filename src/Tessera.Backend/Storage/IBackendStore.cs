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

    /// <summary>The names of the players in the order given, null for a player without one or unknown: a page's names without a map.</summary>
    Task<string?[]> GetDisplayNamesInOrderAsync(IReadOnlyList<string> playerIds, CancellationToken ct = default);

    /// <summary>Links the identity to the player. With <paramref name="force"/> it is taken from its holder and an audit row is written.</summary>
    Task<LinkOutcomeRecord> LinkIdentityAsync(string playerId, IdentityKind kind, string identityHash, bool force, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<ForceLinkAuditRecord>> GetForceLinkAuditAsync(CancellationToken ct = default);

    /// <summary>
    /// Adds a session, ending the one it replaces (a refresh) and the player's oldest beyond
    /// <paramref name="keepAtMost"/>, the new one counted.
    /// </summary>
    Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, int keepAtMost, string? replacing = null, CancellationToken ct = default);

    /// <summary>Ends every session of the player; how many there were.</summary>
    Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct = default);

    Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default);

    /// <summary>The player of a session kept in memory, unchecked: a guess to start a read early, never an authentication. Null when none is kept.</summary>
    string? KeptPlayerOf(string ticketHash) => null;

    /// <summary>Starts, for the rest of the calling flow, what checking this ticket's session will read; nothing by default.</summary>
    void PrefetchSession(string ticketHash)
    {
    }

    /// <summary>Removes one session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The stand-in social network's user of the name, or null.</summary>
    Task<SocialUserRecord?> FindSocialUserAsync(string name, CancellationToken ct = default);

    /// <summary>Adds the user; false when the name (or the user id) is taken meanwhile.</summary>
    Task<bool> AddSocialUserAsync(SocialUserRecord user, CancellationToken ct = default);

    /// <summary>Counts a failed password for the name and locks it for <paramref name="lockFor"/> at the <paramref name="maxFailures"/>th in a row; the count after.</summary>
    Task<int> RecordSocialFailureAsync(string name, DateTimeOffset now, int maxFailures, TimeSpan lockFor, CancellationToken ct = default);

    /// <summary>Clears the name's failure count, storing a new password hash when given (a stronger form of the same password).</summary>
    Task RecordSocialSuccessAsync(string name, string? newPasswordHash, CancellationToken ct = default);

    Task AddSocialTokenAsync(string tokenHash, string userId, string name, DateTimeOffset expiresAt, CancellationToken ct = default);

    Task<SocialTokenRecord?> FindSocialTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Removes one token; false when there was none.</summary>
    Task<bool> DeleteSocialTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Removes every token of the user; how many there were.</summary>
    Task<int> DeleteSocialTokensOfUserAsync(string userId, CancellationToken ct = default);

    Task<int> DeleteExpiredSocialTokensAsync(DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Moves the identity to a new hash, keeping its player; false when no account holds the old one.</summary>
    Task<bool> RekeyIdentityAsync(IdentityKind kind, string oldHash, string newHash, CancellationToken ct = default);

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

    /// <summary>
    /// Counts a verified game once and applies the statistics it raises, in one transaction; a game
    /// whose key was counted before changes nothing and comes back as it was counted (Counted false).
    /// </summary>
    Task<(VerifiedGame Game, bool Counted, IReadOnlyList<AppliedStatistic> Applied)> RecordVerifiedGameAsync(VerifiedGame game,
        IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Ranks a player's run of a day unless the player ranked one that day already; that earlier one comes back (Counted false).</summary>
    Task<(DailyGame Ranked, bool Counted)> RecordDailyGameAsync(DailyGame game, CancellationToken ct = default);

    /// <summary>How many ranked a run that day, and the best runs, best first.</summary>
    Task<(int Players, IReadOnlyList<DailyGame> Top)> GetDailyBoardAsync(int day, int count, CancellationToken ct = default);

    Task<(DailyGame Game, int Rank)?> GetDailyRankAsync(int day, string playerId, CancellationToken ct = default);

    Task<DailyGame?> GetDailyRunAsync(int day, string runId, CancellationToken ct = default);

    Task<IReadOnlyList<int>> GetDailyDaysAsync(string playerId, int fromDay, CancellationToken ct = default);

    // ---- the operator console ----

    /// <summary>Accounts whose id is the text, whose display name holds it (any case), or that are among <paramref name="alsoPlayerIds"/>.</summary>
    Task<IReadOnlyList<AccountRecord>> SearchAccountsAsync(string text, IReadOnlyCollection<string> alsoPlayerIds, int limit, CancellationToken ct = default);

    Task<IReadOnlyList<IdentityLinkRecord>> GetIdentityLinksAsync(string playerId, CancellationToken ct = default);

    Task<IReadOnlyList<SessionInfoRecord>> GetSessionsOfPlayerAsync(string playerId, CancellationToken ct = default);

    /// <summary>The player's newest analytics and server events, newest first.</summary>
    Task<IReadOnlyList<PlayerEventRecord>> GetPlayerEventsAsync(string playerId, int limit, CancellationToken ct = default);

    /// <summary>Bans the player, or changes the ban; the caller ends the player's sessions after.</summary>
    Task BanAsync(PlayerBanRecord ban, CancellationToken ct = default);

    Task<PlayerBanRecord?> GetBanAsync(string playerId, CancellationToken ct = default);

    /// <summary>Lifts a ban; false when there was none.</summary>
    Task<bool> DeleteBanAsync(string playerId, CancellationToken ct = default);

    /// <summary>Takes the player's row off the statistic and keeps it in the audit table; null when there was none.</summary>
    Task<LeaderboardRemovalRecord?> RemoveStatisticRowAsync(int statisticId, string playerId, string removedBy, string reason, string removalId, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<LeaderboardRemovalRecord>> GetLeaderboardRemovalsAsync(int limit, CancellationToken ct = default);

    /// <summary>Deletes the account and everything kept of it (the caller ends its sessions first); false when there was none.</summary>
    Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct = default);

    Task<long> CountAccountsCreatedBeforeAsync(DateTimeOffset before, CancellationToken ct = default);

    /// <summary>Accounts created per UTC day (days since 1970-01-01) in [from, to).</summary>
    Task<IReadOnlyList<(long Day, long Count)>> CountAccountsPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default);

    /// <summary>Verified games per UTC day (days since 1970-01-01) and mode in [from, to).</summary>
    Task<IReadOnlyList<(long Day, bool Survival, long Count)>> CountVerifiedGamesPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default);

    /// <summary>How many players ranked a daily-challenge run on each day (the challenge's day numbers) from one day to another, both included.</summary>
    Task<IReadOnlyList<(int Day, long Players)>> CountDailyPlayersAsync(int fromDay, int toDay, CancellationToken ct = default);

    /// <summary>The player's newest verified games, newest first.</summary>
    Task<IReadOnlyList<VerifiedGameRow>> GetVerifiedGamesOfPlayerAsync(string playerId, int limit, CancellationToken ct = default);

    /// <summary>The console's cookie-signing keys, as written.</summary>
    Task<IReadOnlyList<string>> GetConsoleKeysAsync(CancellationToken ct = default);

    Task AddConsoleKeyAsync(string name, string xml, CancellationToken ct = default);
}
