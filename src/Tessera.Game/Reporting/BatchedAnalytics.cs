/*
 * Feeds named events without values into an EventBatcher whose send delegate posts each batch to
 * the server's analytics intake.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>The analytics service over the game backend's intake: anonymous event counts, sent in batches.</summary>
public sealed class BatchedAnalytics : IAnalytics, IAsyncDisposable
{
    private volatile bool _isCollecting = true;

    public BatchedAnalytics(IEventServer server, AnalyticsSwitch analyticsSwitch, Log log, TimeSpan interval)
    {
        Batcher = new EventBatcher("analytics", (events, ct) => server.SendAnalyticsAsync(new EventBatchRequest(events), ct), analyticsSwitch, log, interval);
    }

    public EventBatcher Batcher { get; }

    public void LogEvent(string name)
    {
        if (_isCollecting) Batcher.Add(name);
    }

    /// <summary>
    /// Turning this off only stops new events; those already waiting are still sent, whereas the
    /// AnalyticsSwitch makes the batcher discard them at its next flush.
    /// </summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => _isCollecting = enabled;

    public ValueTask DisposeAsync() => Batcher.DisposeAsync();
}
