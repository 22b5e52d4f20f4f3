namespace Tessera.Game.Platform;

/// <summary>The analytics service: named game events.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

/// <summary>No analytics: events go nowhere.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name) { }
}
