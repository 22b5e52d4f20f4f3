namespace Tessera.Game.Reporting;

/// <summary>
/// The fan-out of one named game event to the run's three event services: analytics, the social
/// network's app events and attribution. Stateless; the services do the batching and sending.
/// </summary>
public static class LogEventsHandler
{
    /// <summary>Every event of the game goes through here; the one map is the only allocation of a call.</summary>
    public static void SendLogs(GameServices services, string logName, string attributionKey)
    {
        ArgumentNullException.ThrowIfNull(services);
        var values = new Dictionary<string, string>(1) { [attributionKey] = logName };
        SendLogsAnalytics(services, logName);
        services.Attribution.SendInAppEvent(logName, values);
    }

    /// <summary>The event to analytics and as a social app event, without parameters.</summary>
    public static void SendLogsAnalytics(GameServices services, string logName)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Analytics.LogEvent(logName);
        services.SocialAppEvents.LogAppEvent(logName);
    }

    /// <summary>The event to attribution only, with the one value <paramref name="attributionKey"/> = <paramref name="attributionValue"/>.</summary>
    public static void SendLogsAttribution(GameServices services, string logName, string attributionKey, string attributionValue)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Attribution.SendInAppEvent(logName, new Dictionary<string, string>(1) { [attributionKey] = attributionValue });
    }
}
