namespace Tessera.Game.Platform;

/// <summary>The social network's app-event reporting: a named event, with no value to sum and no parameters.</summary>
public interface ISocialAppEvents
{
    /// <summary>Called on the main thread, possibly every frame: never blocks and, once an event is known, allocates nothing.</summary>
    void LogAppEvent(string name);
}

/// <summary>No social app events: they go nowhere.</summary>
public sealed class NoSocialAppEvents : ISocialAppEvents
{
    public void LogAppEvent(string name) { }
}
