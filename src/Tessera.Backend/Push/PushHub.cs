using System.Text;
using System.Threading.Channels;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;

namespace Tessera.Backend.Push;

/// <summary>How many push streams one server holds open: in all, and from one client address.</summary>
public sealed record PushStreamLimits(int MaxStreams = PushStreamLimits.DefaultMaxStreams, int MaxStreamsPerAddress = PushStreamLimits.DefaultMaxStreamsPerAddress)
{
    // Well below the server's connection limit, so streams never take the connections other requests need.
    public const int DefaultMaxStreams = 4000;
    public const int DefaultMaxStreamsPerAddress = 16;
}

/// <summary>Why a stream did not open.</summary>
public enum PushOpenRefusal { None, BadToken, AddressFull, ServerFull }

/// <summary>
/// Push messages: hands out a registration token per installation (only its hash is kept), and delivers an
/// operator's message to the stream open for one installation or to all; with a relay, to those of every
/// server instance. An installation has one stream: a new one closes the older, and a new registration closes
/// the stream of the token it replaces. Messages are not kept: an installation that is not connected does not
/// get them. Safe for concurrent use.
/// </summary>
public sealed class PushHub
{
    public const int MaxTextLength = 1000;
    public const int MaxSenderLength = 64;

    private readonly EventStore _store;
    private readonly TimeProvider _time;
    private readonly IPushRelay? _relay;
    private readonly PushStreamLimits _limits;

    private readonly object _gate = new();
    private readonly Dictionary<string, Subscription> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _outstandingReads;

    public PushHub(EventStore store, TimeProvider time, IPushRelay? relay = null, PushStreamLimits? limits = null)
    {
        _store = store;
        _time = time;
        _relay = relay;
        _limits = limits ?? new PushStreamLimits();
        // Subscribed before the first stream opens, so no message sent meanwhile is missed.
        relay?.SubscribeAsync(e => DeliverHere(e)).GetAwaiter().GetResult();
    }

    /// <summary>Streams open on this server.</summary>
    public int OpenStreams
    {
        get
        {
            lock (_gate)
            {
                return _open.Count;
            }
        }
    }

    /// <summary>Waits for a message that streams have started and that have not ended yet: one a stream at most.</summary>
    public int OutstandingReads => Volatile.Read(ref _outstandingReads);

    /// <summary>A new token for the installation; the one it had before stops opening streams and its open stream ends.</summary>
    public async Task<BackendResult<PushRegisterResult>> RegisterAsync(PushRegisterRequest? request, CancellationToken ct = default)
    {
        if (!EventIntake.IsInstallationId(request?.InstallationId))
        {
            return BackendError.BadRequest("The installation id must be 32 lowercase hexadecimal characters.");
        }

        var token = "pt1." + Convert.ToBase64String(OsRandom.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await _store.SetPushTokenHashAsync(request!.InstallationId, Hash(token), _time.GetUtcNow(), ct);
        await CloseEverywhereAsync(request.InstallationId, keep: null);
        return new PushRegisterResult(token);
    }

    /// <summary>The installation a token belongs to, or null for an unknown or replaced token.</summary>
    public async Task<string?> InstallationOfAsync(string? token, CancellationToken ct = default) =>
        IsTokenShaped(token) ? await _store.InstallationOfTokenHashAsync(Hash(token!), ct) : null;

    /// <summary>Whether the installation has registered for push messages; only such an installation has counts of its own.</summary>
    public async Task<bool> IsRegisteredAsync(string? installationId, CancellationToken ct = default) =>
        EventIntake.IsInstallationId(installationId) && await _store.TokenHashOfAsync(installationId!, ct) is not null;

    /// <summary>
    /// Opens the stream of the token's installation for a client at <paramref name="address"/>, closing the
    /// installation's older stream on every instance; disposing it closes it.
    /// </summary>
    public async Task<(Subscription? Stream, PushOpenRefusal Refusal)> OpenAsync(string? token, string address, CancellationToken ct = default)
    {
        if (!IsTokenShaped(token) || await _store.InstallationOfTokenHashAsync(Hash(token!), ct) is not { } installation)
        {
            return (null, PushOpenRefusal.BadToken);
        }

        var (stream, refusal) = Subscribe(installation, address, Hash(token!));
        if (stream is null)
        {
            return (null, refusal);
        }

        await CloseEverywhereAsync(installation, keep: stream.Id);

        // A registration that replaced the token while this one opened has already sent its close: check again.
        if (await _store.TokenHashOfAsync(installation, ct) != stream.TokenHash)
        {
            stream.Dispose();
            return (null, PushOpenRefusal.BadToken);
        }

        return (stream, PushOpenRefusal.None);
    }

    /// <summary>Opens a stream for the installation on this server alone, closing its older one here; null when a cap is reached.</summary>
    public (Subscription? Stream, PushOpenRefusal Refusal) Subscribe(string installationId, string address, string tokenHash = "")
    {
        var channel = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        var stream = new Subscription(this, installationId, address, tokenHash, channel);
        Subscription? older;
        lock (_gate)
        {
            _open.TryGetValue(installationId, out older);
            var freed = older is null ? 0 : 1;
            var freedHere = older?.Address == address ? 1 : 0;
            if (_open.Count - freed >= _limits.MaxStreams)
            {
                return (null, PushOpenRefusal.ServerFull);
            }

            var fromAddress = _perAddress.GetValueOrDefault(address);
            if (fromAddress - freedHere >= _limits.MaxStreamsPerAddress)
            {
                return (null, PushOpenRefusal.AddressFull);
            }

            if (older is not null)
            {
                Forget(older);
            }

            _open[installationId] = stream;
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        }

        older?.End();
        return (stream, PushOpenRefusal.None);
    }

    /// <summary>
    /// Sends to the installation named in the request, or to all when asked. Answers how many open streams got
    /// it; with a relay, how many server instances took it (each hands it to its own streams).
    /// </summary>
    public async Task<BackendResult<PushSendResult>> SendAsync(PushSendRequest? request)
    {
        if (request?.Text is not { Length: > 0 and <= MaxTextLength } text)
        {
            return BackendError.BadRequest($"A message text is 1 to {MaxTextLength} characters.");
        }

        var sender = string.IsNullOrWhiteSpace(request.Sender) ? "operator" : request.Sender.Trim();
        if (sender.Length > MaxSenderLength || sender.Any(char.IsControl))
        {
            return BackendError.BadRequest($"A sender is at most {MaxSenderLength} printable characters.");
        }

        if (request.All == (request.InstallationId is not null))
        {
            return BackendError.BadRequest("Name one installation or ask for all, not both and not neither.");
        }

        if (!request.All && !EventIntake.IsInstallationId(request.InstallationId))
        {
            return BackendError.BadRequest("The installation id must be 32 lowercase hexadecimal characters.");
        }

        var envelope = new PushEnvelope(request.All ? null : request.InstallationId, new PushMessage(sender, text));
        return new PushSendResult(_relay is null ? DeliverHere(envelope) : await _relay.PublishAsync(envelope));
    }

    private async Task CloseEverywhereAsync(string installationId, string? keep)
    {
        var envelope = new PushEnvelope(installationId, null, Close: true, KeepStream: keep);
        if (_relay is null)
        {
            DeliverHere(envelope);
        }
        else
        {
            await _relay.PublishAsync(envelope);
        }
    }

    private int DeliverHere(PushEnvelope envelope)
    {
        if (envelope.Close)
        {
            Subscription? closing = null;
            lock (_gate)
            {
                if (envelope.InstallationId is { } id && _open.TryGetValue(id, out var open) && open.Id != envelope.KeepStream)
                {
                    Forget(open);
                    closing = open;
                }
            }

            closing?.End();
            return closing is null ? 0 : 1;
        }

        if (envelope.Message is not { } message)
        {
            return 0;
        }

        var delivered = 0;
        lock (_gate)
        {
            IEnumerable<Subscription> targets = envelope.InstallationId is null
                ? _open.Values
                : _open.TryGetValue(envelope.InstallationId, out var one) ? [one] : [];
            foreach (var stream in targets)
            {
                if (stream.Offer(message))
                {
                    delivered++;
                }
            }
        }

        return delivered;
    }

    // Under the gate.
    private void Forget(Subscription stream)
    {
        _open.Remove(stream.InstallationId);
        if (_perAddress.TryGetValue(stream.Address, out var n))
        {
            if (n <= 1)
            {
                _perAddress.Remove(stream.Address);
            }
            else
            {
                _perAddress[stream.Address] = n - 1;
            }
        }
    }

    private void Close(Subscription stream)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(stream.InstallationId, out var open) && ReferenceEquals(open, stream))
            {
                Forget(stream);
            }
        }

        stream.End();
    }

    private static bool IsTokenShaped(string? token) => token is { Length: > 4 and < 200 };

    private static string Hash(string token) => Convert.ToHexStringLower(Hashes.Sha256(Encoding.UTF8.GetBytes(token)));

    /// <summary>What a stream's wait for its next message gave.</summary>
    public enum NextKind { Message, Heartbeat, Ended }

    /// <summary>One open stream. Its reader keeps at most one wait for a message outstanding, across heartbeats.</summary>
    public sealed class Subscription : IDisposable
    {
        private readonly PushHub _hub;
        private readonly Channel<PushMessage> _channel;
        private Task<bool>? _waiting;

        internal Subscription(PushHub hub, string installationId, string address, string tokenHash, Channel<PushMessage> channel)
        {
            _hub = hub;
            InstallationId = installationId;
            Address = address;
            TokenHash = tokenHash;
            _channel = channel;
        }

        public string Id { get; } = Guid.NewGuid().ToString("N");

        public string InstallationId { get; }

        internal string Address { get; }

        internal string TokenHash { get; }

        /// <summary>
        /// The next message; a heartbeat when none came within <paramref name="heartbeat"/>; ended when the stream was
        /// closed or <paramref name="ct"/> cancelled. The wait for a message outlives a heartbeat and is taken up by
        /// the next call, so a stream held open for days holds one wait, not one per heartbeat.
        /// </summary>
        public async Task<(NextKind Kind, PushMessage? Message)> NextAsync(TimeSpan heartbeat, CancellationToken ct)
        {
            while (true)
            {
                if (_channel.Reader.TryRead(out var message))
                {
                    return (NextKind.Message, message);
                }

                if (ct.IsCancellationRequested)
                {
                    return (NextKind.Ended, null);
                }

                // No token on the wait itself: it ends when a message comes or the channel completes (on close).
                _waiting ??= Watch(_channel.Reader.WaitToReadAsync(CancellationToken.None));
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(ct);
                var tick = Task.Delay(heartbeat, beat.Token);
                if (await Task.WhenAny(_waiting, tick) != _waiting)
                {
                    return ct.IsCancellationRequested ? (NextKind.Ended, null) : (NextKind.Heartbeat, null);
                }

                // Stop the heartbeat's timer now rather than let it run out.
                await beat.CancelAsync();
                var more = await _waiting;
                _waiting = null;
                if (!more)
                {
                    return (NextKind.Ended, null);
                }
            }
        }

        public void Dispose() => _hub.Close(this);

        internal bool Offer(PushMessage message) => _channel.Writer.TryWrite(message);

        internal void End() => _channel.Writer.TryComplete();

        private Task<bool> Watch(ValueTask<bool> wait)
        {
            Interlocked.Increment(ref _hub._outstandingReads);
            return Counted(wait);

            async Task<bool> Counted(ValueTask<bool> w)
            {
                try
                {
                    return await w;
                }
                finally
                {
                    Interlocked.Decrement(ref _hub._outstandingReads);
                }
            }
        }
    }
}
