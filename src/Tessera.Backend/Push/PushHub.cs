using System.Text;
using System.Threading.Channels;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;

namespace Tessera.Backend.Push;

/// <summary>
/// Push messages: hands out a registration token per installation (only its hash is kept), and delivers an
/// operator's message to the connections open for one installation or for all; with a relay, to those of
/// every server instance. Messages are not kept: an installation that is not connected does not get them.
/// Safe for concurrent use.
/// </summary>
public sealed class PushHub
{
    private readonly EventStore _store;
    private readonly TimeProvider _time;
    private readonly IPushRelay? _relay;

    public PushHub(EventStore store, TimeProvider time, IPushRelay? relay = null)
    {
        _store = store;
        _time = time;
        _relay = relay;
        // Subscribed before the first stream opens, so no message sent meanwhile is missed.
        relay?.SubscribeAsync(e => DeliverHere(e)).GetAwaiter().GetResult();
    }

    public const int MaxTextLength = 1000;
    public const int MaxSenderLength = 64;

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Channel<PushMessage>>> _open = new(StringComparer.Ordinal);

    /// <summary>A new token for the installation; the one it had before stops opening streams.</summary>
    public async Task<BackendResult<PushRegisterResult>> RegisterAsync(PushRegisterRequest? request, CancellationToken ct = default)
    {
        if (!EventIntake.IsInstallationId(request?.InstallationId))
        {
            return BackendError.BadRequest("The installation id must be 32 lowercase hexadecimal characters.");
        }

        var token = "pt1." + Convert.ToBase64String(OsRandom.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await _store.SetPushTokenHashAsync(request!.InstallationId, Hash(token), _time.GetUtcNow(), ct);
        return new PushRegisterResult(token);
    }

    /// <summary>The installation a token belongs to, or null for an unknown or replaced token.</summary>
    public async Task<string?> InstallationOfAsync(string? token, CancellationToken ct = default) =>
        token is { Length: > 4 and < 200 } ? await _store.InstallationOfTokenHashAsync(Hash(token), ct) : null;

    /// <summary>Opens a stream of messages for the installation; disposing it closes the stream.</summary>
    public Subscription Subscribe(string installationId)
    {
        var channel = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        lock (_gate)
        {
            if (!_open.TryGetValue(installationId, out var list))
            {
                _open[installationId] = list = [];
            }

            list.Add(channel);
        }

        return new Subscription(this, installationId, channel);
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

    private int DeliverHere(PushEnvelope envelope)
    {
        var delivered = 0;
        lock (_gate)
        {
            IEnumerable<List<Channel<PushMessage>>> targets = envelope.InstallationId is null
                ? _open.Values
                : _open.TryGetValue(envelope.InstallationId, out var one) ? [one] : [];
            foreach (var channel in targets.SelectMany(l => l))
            {
                if (channel.Writer.TryWrite(envelope.Message))
                {
                    delivered++;
                }
            }
        }

        return delivered;
    }

    public int OpenStreams
    {
        get
        {
            lock (_gate)
            {
                return _open.Values.Sum(l => l.Count);
            }
        }
    }

    private void Close(string installationId, Channel<PushMessage> channel)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(installationId, out var list) && list.Remove(channel) && list.Count == 0)
            {
                _open.Remove(installationId);
            }
        }

        channel.Writer.TryComplete();
    }

    private static string Hash(string token) => Convert.ToHexStringLower(Hashes.Sha256(Encoding.UTF8.GetBytes(token)));

    public sealed class Subscription : IDisposable
    {
        private readonly PushHub _hub;
        private readonly string _installationId;
        private readonly Channel<PushMessage> _channel;

        internal Subscription(PushHub hub, string installationId, Channel<PushMessage> channel)
        {
            _hub = hub;
            _installationId = installationId;
            _channel = channel;
        }

        public ChannelReader<PushMessage> Messages => _channel.Reader;

        public void Dispose() => _hub.Close(_installationId, _channel);
    }
}
