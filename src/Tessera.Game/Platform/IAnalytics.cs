namespace Tessera.Game.Platform;

/// <summary>The analytics service: named events without parameters.</summary>
public interface IAnalytics
{
    /// <summary>Called on the main thread, possibly every frame: never blocks and, once an event is known, allocates nothing.</summary>
    void LogEvent(string name);

    void SetAnalyticsCollectionEnabled(bool enabled);
}

/// <summary>No analytics: events go nowhere.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name) { }

    public void SetAnalyticsCollectionEnabled(bool enabled) { }
}
