using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// The social network's app events, sent in batches to the stand-in network's intake: with the signed-in
/// social user's access token when there is one, so the events are that user's.
/// </summary>
public sealed class BatchedSocialAppEvents : ISocialAppEvents, IAsyncDisposable
{
    public BatchedSocialAppEvents(IEventServer server, Func<string?> socialAccessToken, AnalyticsSwitch analyticsSwitch, Log log, TimeSpan interval)
    {
        Batcher = new EventBatcher("social app-event", (events, ct) => server.SendSocialAppEventsAsync(socialAccessToken(), new EventBatchRequest(events), ct),
            analyticsSwitch, log, interval);
    }

    public EventBatcher Batcher { get; }

    public void LogAppEvent(string name) => Batcher.Add(name);

    public ValueTask DisposeAsync() => Batcher.DisposeAsync();
}
