namespace Tessera.Game.Presentation;

/// <summary>
/// Hands a named game event to the analytics services. Until those are connected the events go to
/// <see cref="eventSink"/>, when one is set.
/// </summary>
public static class LogEventsHandler
{
    /// <summary>Receives (event name, attribution key) for every event.</summary>
    public static Action<string, string>? eventSink;

    public static void SendLogs(string logName, string attributionKey) => eventSink?.Invoke(logName, attributionKey);
}
