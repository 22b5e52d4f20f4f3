/*
 * Queues events with their values in an EventBatcher, whose send delegate posts each batch
 * together with the attribution id fixed at construction.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>The attribution service of ours: in-app events with their values, sent in batches under this installation's attribution id.</summary>
public sealed class BatchedAttribution : IAttribution, IAsyncDisposable
{
    public BatchedAttribution(IEventServer server, string attributionId, AnalyticsSwitch analyticsSwitch, Log log, TimeSpan interval)
    {
        ArgumentException.ThrowIfNullOrEmpty(attributionId);
        AttributionId = attributionId;
        Batcher = new EventBatcher("attribution", (events, ct) => server.SendAttributionAsync(new EventBatchRequest(events, attributionId), ct),
            analyticsSwitch, log, interval);
    }

    public string AttributionId { get; }

    public EventBatcher Batcher { get; }

    /// <summary>
    /// The batcher keeps a reference to the map and compares later events with it, so a caller must
    /// not change the map after passing it in.
    /// </summary>
    public void SendInAppEvent(string name, IReadOnlyDictionary<string, string> values) => Batcher.Add(name, values);

    public ValueTask DisposeAsync() => Batcher.DisposeAsync();
}
