namespace Tessera.Game.Platform;

/// <summary>A registration token of the push service. Never log it.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;

    public override string ToString() => "TokenReceivedEventArgs { Token = *** }";
}

/// <summary>An incoming push message.</summary>
public sealed class MessageReceivedEventArgs(string from, string text) : EventArgs
{
    public string From { get; } = from;

    public string Text { get; } = text;
}

/// <summary>
/// Push messages. Both notifications arrive on a worker thread, never on the main thread. A handler
/// that subscribes to <see cref="TokenReceived"/> once a token is held gets that token too.
/// </summary>
public interface IPushMessages
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>No push service: no token ever arrives and no message.</summary>
public sealed class NoPushMessages : IPushMessages
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
}
