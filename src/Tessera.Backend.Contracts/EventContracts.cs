namespace Tessera.Backend.Contracts;

// The event intakes (analytics, social app events, attribution), push messages and the operator's reads.

/// <summary>One event of a batch: identical events of a batch arrive once, with how often they happened.</summary>
public sealed record EventCount(string Name, int Count = 1, IReadOnlyDictionary<string, string>? Values = null);

/// <summary>A batch for one intake; the attribution intake also takes the installation's attribution id.</summary>
public sealed record EventBatchRequest(IReadOnlyList<EventCount> Events, string? InstallationId = null);

public sealed record EventBatchResult(int Accepted);

public sealed record EventSummaryRow(string Service, string Day, string Name, long Count);

public sealed record EventSummaryResult(IReadOnlyList<EventSummaryRow> Rows);

public sealed record AttributionEventRow(string Day, string Name, IReadOnlyDictionary<string, string> Values, long Count);

public sealed record AttributionEventsResult(string InstallationId, IReadOnlyList<AttributionEventRow> Events);

public sealed record PushRegisterRequest(string InstallationId);

/// <summary>The registration token: the bearer of the push stream. Never log it.</summary>
public sealed record PushRegisterResult(string Token);

/// <summary>An operator's message to one installation, or to every connected one when <see cref="All"/> is set.</summary>
public sealed record PushSendRequest(string Text, string? Sender = null, string? InstallationId = null, bool All = false);

public sealed record PushSendResult(int Delivered);

/// <summary>A push message as it reaches an installation.</summary>
public sealed record PushMessage(string Sender, string Text);

/// <summary>What the intakes take, so clients batch within it.</summary>
public static class EventLimits
{
    public const int MaxEventsPerBatch = 100;
    public const int MaxCountPerEvent = 1_000_000;
    public const int MaxValues = 25;

    /// <summary>An installation's attribution id: 32 lowercase hexadecimal characters.</summary>
    public static bool IsInstallationId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);
}
