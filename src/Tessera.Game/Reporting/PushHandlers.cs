using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// The one <see cref="ServicesInit"/> of a run whose handlers the push service calls. Its subscriptions stay
/// for the rest of the run, through scene changes, until a newer instance (the menu opened again) takes
/// over, so every notification is handled once.
/// </summary>
public sealed class PushHandlers
{
    private readonly object _gate = new();
    private ServicesInit? _current;
    private IPushMessages? _push;

    internal void Subscribe(IPushMessages push, ServicesInit handler)
    {
        lock (_gate)
        {
            if (_current is not null && _push is not null)
            {
                _push.TokenReceived -= _current.OnTokenReceived;
                _push.MessageReceived -= _current.OnMessageReceived;
            }

            _current = handler;
            _push = push;
            push.TokenReceived += handler.OnTokenReceived;
            push.MessageReceived += handler.OnMessageReceived;
        }
    }
}
