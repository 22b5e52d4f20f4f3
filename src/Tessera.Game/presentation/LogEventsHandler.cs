namespace Tessera.Game.Presentation;

/// <summary>Hands a named game event to the run's analytics and attribution services.</summary>
public static class LogEventsHandler
{
    public static void SendLogs(GameServices services, string logName, string attributionKey)
    {
        SendLogsAnalytics(services, logName);
        services.Attribution.TrackEvent(logName, attributionKey);
    }

    /// <summary>The event to analytics only.</summary>
    public static void SendLogsAnalytics(GameServices services, string logName) => services.Analytics.LogEvent(logName);
}
