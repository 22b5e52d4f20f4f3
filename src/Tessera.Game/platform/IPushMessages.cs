namespace Tessera.Game.Platform;

/// <summary>Push messages: a registration token once the service has one, then the messages that arrive.</summary>
public interface IPushMessages
{
    /// <summary>Starts the service; both callbacks arrive on the main thread.</summary>
    void Start(Action<string> onToken, Action<string> onMessage);
}

/// <summary>No push service: it never registers and no message arrives.</summary>
public sealed class NoPushMessages : IPushMessages
{
    public void Start(Action<string> onToken, Action<string> onMessage) { }
}
