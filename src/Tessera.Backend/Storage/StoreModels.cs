namespace Tessera.Backend.Storage;

public enum IdentityKind
{
    Device = 1,
    Social = 2,
}

public enum StatisticAggregation
{
    /// <summary>Keeps the larger of the stored and the new value.</summary>
    Max,
    /// <summary>Keeps the new value.</summary>
    Last,
    /// <summary>Adds the new value to the stored one.</summary>
    Sum,
}

public sealed record StatisticDefinition(int Id, string Name, StatisticAggregation Aggregation);

public sealed record AccountRecord(string PlayerId, string? DisplayName, DateTimeOffset CreatedAt);

public sealed record SessionRecord(string PlayerId, DateTimeOffset ExpiresAt);

/// <summary>A user of the stand-in social network: its password only as a slow salted hash (empty for a name without one).</summary>
public sealed record SocialUserRecord(string Name, string UserId, string PasswordHash, int FailedCount, DateTimeOffset LockedUntil, DateTimeOffset CreatedAt);

public sealed record SocialTokenRecord(string UserId, string Name, DateTimeOffset ExpiresAt);

/// <summary>One player's value of one statistic; <see cref="ReachedSeq"/> orders who reached a value first.</summary>
public readonly record struct StatisticRow(string PlayerId, int Value, long ReachedSeq);

/// <summary>The outcome of one entry of a statistics update.</summary>
public sealed record AppliedStatistic(StatisticDefinition Definition, int Value, long ReachedSeq, bool Changed);

public enum LinkOutcome
{
    Linked,
    AlreadyLinked,
    TakenOver,
    HeldByOther,
    AccountHasOther,
}

public sealed record LinkOutcomeRecord(LinkOutcome Outcome, string? PreviousHolder);

public sealed record ForceLinkAuditRecord(IdentityKind Kind, string IdentityHash, string? FromPlayerId, string ToPlayerId, DateTimeOffset At);

public sealed class StatisticOverflowException(string statisticName)
    : Exception($"The value of \"{statisticName}\" would leave the 32-bit range.")
{
    public string StatisticName { get; } = statisticName;
}

public static class StatisticRules
{
    public static string ToText(StatisticAggregation aggregation) => aggregation switch
    {
        StatisticAggregation.Max => "max",
        StatisticAggregation.Last => "last",
        StatisticAggregation.Sum => "sum",
        _ => throw new ArgumentOutOfRangeException(nameof(aggregation)),
    };

    public static StatisticAggregation Parse(string text) => text switch
    {
        "max" => StatisticAggregation.Max,
        "last" => StatisticAggregation.Last,
        "sum" => StatisticAggregation.Sum,
        _ => throw new FormatException($"Unknown statistic aggregation \"{text}\"."),
    };

    /// <summary>The value to store when <paramref name="incoming"/> arrives over <paramref name="stored"/> (null: no value yet).</summary>
    public static int Combine(StatisticDefinition definition, int? stored, int incoming)
    {
        if (stored is not int old)
        {
            return incoming;
        }

        return definition.Aggregation switch
        {
            StatisticAggregation.Max => Math.Max(old, incoming),
            StatisticAggregation.Last => incoming,
            StatisticAggregation.Sum => (long)old + incoming is var sum && sum is >= int.MinValue and <= int.MaxValue
                ? (int)sum
                : throw new StatisticOverflowException(definition.Name),
            _ => throw new ArgumentOutOfRangeException(nameof(definition)),
        };
    }
}

/// <summary>A ban: log-ins are refused and the player's rows are on no board until it ends or is lifted.</summary>
public sealed record PlayerBanRecord(string PlayerId, DateTimeOffset Until, string Reason, string BannedBy, DateTimeOffset BannedAt)
{
    /// <summary>The end of a ban for good.</summary>
    public static readonly DateTimeOffset Forever = DateTimeOffset.FromUnixTimeMilliseconds(253_402_300_799_999);

    public bool IsForever => Until >= Forever;
}

public sealed record IdentityLinkRecord(IdentityKind Kind, DateTimeOffset LinkedAt);

public sealed record SessionInfoRecord(DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

/// <summary>An analytics event sent with the player's ticket, or a server event of one of its function calls.</summary>
public sealed record PlayerEventRecord(string Source, string Name, string Details, DateTimeOffset At);

/// <summary>A verified game as the operator sees it: mode, score, moves and when the server replayed it.</summary>
public sealed record VerifiedGameRow(bool Survival, int Score, int Moves, DateTimeOffset VerifiedAt);

/// <summary>A record taken off a board by an operator, kept with who did it and why.</summary>
public sealed record LeaderboardRemovalRecord(string RemovalId, int StatisticId, string PlayerId, string? DisplayName, int Value, long ReachedSeq, string RemovedBy, string Reason, DateTimeOffset RemovedAt);
