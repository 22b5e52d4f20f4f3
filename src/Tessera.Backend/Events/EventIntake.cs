using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Backend.Social;

namespace Tessera.Backend.Events;

/// <summary>
/// Takes event batches for the three intakes and answers the operator's reads. Analytics counts are
/// anonymous; social app events belong to the social user of a valid access token, when one is sent;
/// attribution events belong to the installation's attribution id. Safe for concurrent use.
/// </summary>
public sealed class EventIntake(EventStore store, ISocialTokenVerifier social, TimeProvider time)
{
    public const int MaxEventsPerBatch = EventLimits.MaxEventsPerBatch;
    public const int MaxCountPerEvent = EventLimits.MaxCountPerEvent;
    public const int MaxValues = EventLimits.MaxValues;

    public Task<BackendResult<EventBatchResult>> RecordAnalyticsAsync(EventBatchRequest? request, CancellationToken ct = default) =>
        RecordAsync(EventServices.Analytics, "", request, ct);

    /// <summary>A token, when sent, must be valid: events are never pinned on a user the network does not vouch for.</summary>
    public async Task<BackendResult<EventBatchResult>> RecordSocialAsync(string? socialAccessToken, EventBatchRequest? request, CancellationToken ct = default)
    {
        var subject = "";
        if (socialAccessToken is not null)
        {
            if (await social.VerifyAsync(socialAccessToken, ct) is not { } user)
            {
                return BackendError.Unauthorized("The social access token is not valid or has expired.");
            }

            subject = user.UserId;
        }

        return await RecordAsync(EventServices.Social, subject, request, ct);
    }

    public Task<BackendResult<EventBatchResult>> RecordAttributionAsync(EventBatchRequest? request, CancellationToken ct = default) =>
        IsInstallationId(request?.InstallationId)
            ? RecordAsync(EventServices.Attribution, request!.InstallationId!, request, ct)
            : Task.FromResult<BackendResult<EventBatchResult>>(BackendError.BadRequest("The attribution id must be 32 lowercase hexadecimal characters."));

    public async Task<EventSummaryResult> SummaryAsync(string? day, CancellationToken ct = default)
    {
        var rows = await store.SummaryAsync(day, ct);
        return new EventSummaryResult([.. rows.Select(r => new EventSummaryRow(r.Service, r.Day, r.Name, r.Count))]);
    }

    public async Task<BackendResult<AttributionEventsResult>> AttributionEventsAsync(string? installationId, CancellationToken ct = default)
    {
        if (!IsInstallationId(installationId))
        {
            return BackendError.BadRequest("The attribution id must be 32 lowercase hexadecimal characters.");
        }

        var rows = await store.EventsOfAsync(EventServices.Attribution, installationId!, ct);
        return new AttributionEventsResult(installationId!, [.. rows.Select(r => new AttributionEventRow(r.Day, r.Name, r.Values, r.Count))]);
    }

    /// <summary>The UTC day of <paramref name="at"/> as the summary names it.</summary>
    public static string DayOf(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsDay(string? text) =>
        text is { Length: 10 } && DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);

    public static bool IsInstallationId(string? id) => EventLimits.IsInstallationId(id);

    private async Task<BackendResult<EventBatchResult>> RecordAsync(string service, string subject, EventBatchRequest? request, CancellationToken ct)
    {
        if (request?.Events is not { } events || events.Count is 0 or > MaxEventsPerBatch)
        {
            return BackendError.BadRequest($"A batch holds 1 to {MaxEventsPerBatch} events.");
        }

        var counts = new List<(string, string, int)>(events.Count);
        foreach (var e in events)
        {
            if (e?.Name is not { Length: > 0 and <= 64 } name || name.Any(char.IsControl))
            {
                return BackendError.BadRequest("An event name must be 1 to 64 printable characters.");
            }

            if (e.Count is < 1 or > MaxCountPerEvent)
            {
                return BackendError.BadRequest($"An event's count must be 1 to {MaxCountPerEvent}.");
            }

            var values = e.Values ?? new Dictionary<string, string>();
            if (values.Count > MaxValues || values.Any(v => v.Key is not { Length: > 0 and <= 64 } || v.Value is not { Length: <= 256 }))
            {
                return BackendError.BadRequest($"An event holds at most {MaxValues} values, keys of 1 to 64 and values of at most 256 characters.");
            }

            // One text per map, whatever order it came in, so equal maps add to one count.
            var canonical = JsonSerializer.Serialize(new SortedDictionary<string, string>(values.ToDictionary(), StringComparer.Ordinal));
            counts.Add((name, canonical, e.Count));
        }

        await store.AddCountsAsync(service, DayOf(time.GetUtcNow()), subject, counts, ct);
        return new EventBatchResult(counts.Count);
    }
}
