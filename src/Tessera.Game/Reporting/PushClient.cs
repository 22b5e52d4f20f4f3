using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// The push service of ours: registers this installation for a token, then holds one long-lived stream
/// open for its messages, reconnecting with back-off when it breaks, and registering again when the
/// server no longer knows the token. Starts when the first token handler subscribes. Notifications run
/// on this client's worker, never on the main thread. The token is never logged.
/// </summary>
public sealed class PushClient : IPushMessages, IAsyncDisposable
{
    private readonly IEventServer _server;
    private readonly string _installationId;
    private readonly Log _log;
    private readonly TimeSpan _minDelay;
    private readonly TimeSpan _maxDelay;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private Task? _loop;
    private string? _token;
    private int _connections;
    private int _disposed;
    private readonly Task? _startAfter;
    private volatile bool _isConnected;

    /// <param name="startAfter">Waited for (a few seconds at most) before registering: the remote configuration's fetch, so a token handler finds its values.</param>
    public PushClient(IEventServer server, string installationId, Log log, TimeSpan? minDelay = null, TimeSpan? maxDelay = null, Task? startAfter = null)
    {
        _startAfter = startAfter;
        _server = server ?? throw new ArgumentNullException(nameof(server));
        ArgumentException.ThrowIfNullOrEmpty(installationId);
        _installationId = installationId;
        _log = log;
        _minDelay = minDelay ?? TimeSpan.FromMilliseconds(500);
        _maxDelay = maxDelay ?? TimeSpan.FromSeconds(30);
    }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            string? known;
            lock (_gate)
            {
                _tokenReceived += value;
                known = _token;
                if (Volatile.Read(ref _disposed) == 0) _loop ??= Task.Run(LoopAsync);
            }

            // A late subscriber learns the token it missed, on a worker like every notification.
            if (known is not null)
            {
                _ = Task.Run(() => Raise(value, new TokenReceivedEventArgs(known)));
            }
        }
        remove
        {
            lock (_gate) _tokenReceived -= value;
        }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate) _messageReceived += value;
        }
        remove
        {
            lock (_gate) _messageReceived -= value;
        }
    }

    /// <summary>True while the stream is open.</summary>
    public bool IsConnected => _isConnected;

    /// <summary>Registration requests made so far.</summary>
    public int Registrations => Volatile.Read(ref _registrations);

    private int _registrations;

    /// <summary>How many times a stream has opened: more than one means it reconnected.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        Task? loop;
        lock (_gate) loop = _loop;
        if (loop is not null)
        {
            try
            {
                await loop.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException)
            {
            }
        }

        _stop.Dispose();
    }

    private async Task LoopAsync()
    {
        var ct = _stop.Token;
        if (_startAfter is not null)
        {
            try
            {
                await _startAfter.WaitAsync(TimeSpan.FromSeconds(5), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                // Registering without the values beats not registering.
            }
        }

        var delay = _minDelay;
        var wasLost = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var token = Volatile.Read(ref _token) ?? await RegisterAsync(ct).ConfigureAwait(false);
                if (token is not null)
                {
                    await foreach (var item in _server.OpenPushStreamAsync(token, ct).ConfigureAwait(false))
                    {
                        if (item.IsOpened)
                        {
                            _isConnected = true;
                            Interlocked.Increment(ref _connections);
                            delay = _minDelay;
                            if (wasLost)
                            {
                                wasLost = false;
                                _log.Info("The push connection is back.");
                            }
                        }
                        else if (item.Message is { } message)
                        {
                            EventHandler<MessageReceivedEventArgs>? handlers;
                            lock (_gate) handlers = _messageReceived;
                            if (handlers is not null) Raise(handlers, new MessageReceivedEventArgs(message.Sender, message.Text));
                        }
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (PushTokenRejectedException)
            {
                Volatile.Write(ref _token, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (!wasLost)
                {
                    _log.Info($"The push connection is lost ({e.Message}); trying again.");
                }

                wasLost = true;
            }

            if (_isConnected)
            {
                _isConnected = false;
                if (!wasLost)
                {
                    wasLost = true;
                    _log.Info("The push connection closed; connecting again.");
                }
            }

            try
            {
                await Task.Delay(Jittered(delay), ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            delay = TimeSpan.FromTicks(Math.Min(_maxDelay.Ticks, delay.Ticks * 2));
        }

        _isConnected = false;
    }

    private async Task<string?> RegisterAsync(CancellationToken ct)
    {
        Interlocked.Increment(ref _registrations);
        var result = await _server.RegisterPushAsync(new PushRegisterRequest(_installationId), ct).ConfigureAwait(false);
        if (!result.IsSuccess)
        {
            _log.Warning($"The push service refused the registration: {result.Error!.Message}");
            return null;
        }

        var token = result.Value.Token;
        EventHandler<TokenReceivedEventArgs>? handlers;
        lock (_gate)
        {
            _token = token;
            handlers = _tokenReceived;
        }

        if (handlers is not null) Raise(handlers, new TokenReceivedEventArgs(token));
        return token;
    }

    private void Raise<T>(EventHandler<T> handlers, T args)
    {
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((EventHandler<T>)handler)(this, args);
            }
            catch (Exception e)
            {
                // One failing handler neither stops the stream nor the other handlers.
                _log.Error($"A push handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // Installations that lost the same server do not all come back in the same instant.
    private static TimeSpan Jittered(TimeSpan delay) => delay + TimeSpan.FromMilliseconds(BitConverter.ToUInt32(OsRandom.GetBytes(4)) % (uint)(1 + (int)(delay.TotalMilliseconds / 4)));
}
