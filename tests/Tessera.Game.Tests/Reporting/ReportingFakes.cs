/*
 * Supplies in-memory event, push, remote-configuration and dependency services for the reporting
 * tests. The recorder puts the calls of three services into one queue, the push fake lets a test
 * raise tokens and messages, and the two fixed classes return what their constructor was given.
 * Push handlers and the dependency check run on worker threads, so code under test meets the same
 * threading as in a real run.
 */
using System.Collections.Concurrent;
using Tessera.Game.Platform;
using Tessera.Game.Reporting;

namespace Tessera.Game.Tests.Reporting;

/// <summary>What reached the three event services, in order: (service, name, attribution values).</summary>
internal sealed class RecordingEventServices : IAnalytics, ISocialAppEvents, IAttribution
{
    /// <summary>
    /// A concurrent queue, since events may come from the game's thread and from workers. Values is
    /// null for analytics and social events; for attribution it is the caller's own map, not a
    /// copy.
    /// </summary>
    public ConcurrentQueue<(string Service, string Name, IReadOnlyDictionary<string, string>? Values)> Events { get; } = new();

    public bool IsCollecting { get; private set; }

    public string AttributionId => "0123456789abcdef0123456789abcdef";

    public void LogEvent(string name) => Events.Enqueue(("analytics", name, null));

    public void SetAnalyticsCollectionEnabled(bool enabled) => IsCollecting = enabled;

    public void LogAppEvent(string name) => Events.Enqueue(("social", name, null));

    public void SendInAppEvent(string name, IReadOnlyDictionary<string, string> values) => Events.Enqueue(("attribution", name, values));

    public int Count(string service, string name) => Events.Count(e => e.Service == service && e.Name == name);
}

/// <summary>A push service the test drives; notifications run on a worker, as the real one's do.</summary>
internal sealed class FakePush : IPushMessages
{
    private EventHandler<TokenReceivedEventArgs>? _token;
    private EventHandler<MessageReceivedEventArgs>? _message;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add => _token += value; remove => _token -= value; }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add => _message += value; remove => _message -= value; }

    /// <summary>
    /// Looks at the token event alone; a subscriber to messages only would not count.
    /// </summary>
    public bool HasSubscribers => _token is not null;

    /// <summary>
    /// The handlers run on a pool thread but have finished when this returns, so a test can assert
    /// right away. An exception in a handler comes out of Wait as an AggregateException, and
    /// without subscribers nothing happens.
    /// </summary>
    public void SendToken(string token) => Task.Run(() => _token?.Invoke(this, new TokenReceivedEventArgs(token))).Wait();

    public void SendMessage(string from, string text) => Task.Run(() => _message?.Invoke(this, new MessageReceivedEventArgs(from, text))).Wait();
}

internal sealed class FixedRemoteConfiguration(string value) : IRemoteConfiguration
{
    /// <summary>
    /// The key is compared exactly; another key gets an empty string, not an error.
    /// </summary>
    public string GetStringValue(string key) => key == "cohort_name" ? value : "";
}

/// <summary>A dependency check that completes on a worker with the given status.</summary>
internal sealed class FixedDependencies(DependencyStatus status) : IServiceDependencies
{
    /// <summary>
    /// Completes away from the game's thread, so a continuation must not assume it runs there.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        await Task.Yield();
        return status;
    });

    public object DefaultInstance { get; } = new();
}
