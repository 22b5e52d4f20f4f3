using System.Runtime.CompilerServices;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;
using Tessera.Backend.Push;
using Tessera.Game.Platform;

namespace Tessera.Backend.Embedded;

/// <summary>
/// The event intakes and the push hub of the embedded backend, in its database file; push messages travel
/// over an in-process channel. Requests wait for the backend to open.
/// </summary>
public sealed class EmbeddedEventServer : IEventServer, IDisposable
{
    private readonly Task<BackendService> _opening;
    private readonly EventStore _store;
    private readonly TimeProvider _time;
    private EventIntake? _intake;

    public EmbeddedEventServer(Task<BackendService> opening, TimeProvider? time = null)
    {
        _opening = opening ?? throw new ArgumentNullException(nameof(opening));
        _store = EventStore.Of(opening);
        _time = time ?? TimeProvider.System;
        Hub = new PushHub(_store, _time);
    }

    /// <summary>Where a test (or a tool of this machine) sends messages to this installation.</summary>
    public PushHub Hub { get; }

    /// <summary>The intake the events go to, for reading back what arrived.</summary>
    public Task<EventIntake> IntakeAsync(CancellationToken ct = default) => GetIntakeAsync(ct);

    public async Task<BackendResult<EventBatchResult>> SendAnalyticsAsync(EventBatchRequest batch, CancellationToken ct) =>
        await (await GetIntakeAsync(ct)).RecordAnalyticsAsync(batch, ct);

    public async Task<BackendResult<EventBatchResult>> SendSocialAppEventsAsync(string? socialAccessToken, EventBatchRequest batch, CancellationToken ct) =>
        await (await GetIntakeAsync(ct)).RecordSocialAsync(socialAccessToken, batch, ct);

    public async Task<BackendResult<EventBatchResult>> SendAttributionAsync(EventBatchRequest batch, CancellationToken ct) =>
        await (await GetIntakeAsync(ct)).RecordAttributionAsync(batch, ct);

    public async Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string key, CancellationToken ct) =>
        await (await _opening.WaitAsync(ct)).GetRemoteConfigAsync(key, ct);

    public Task<BackendResult<PushRegisterResult>> RegisterPushAsync(PushRegisterRequest request, CancellationToken ct) => Hub.RegisterAsync(request, ct);

    public async IAsyncEnumerable<PushStreamItem> OpenPushStreamAsync(string token, [EnumeratorCancellation] CancellationToken ct)
    {
        var (stream, _) = await Hub.OpenAsync(token, "local", ct);
        using var subscription = stream ?? throw new PushTokenRejectedException();
        yield return new PushStreamItem(true, null);
        while (await subscription.NextAsync(Timeout.InfiniteTimeSpan, ct) is { Kind: PushHub.NextKind.Message, Message: { } message })
        {
            yield return new PushStreamItem(false, message);
        }

        ct.ThrowIfCancellationRequested();
    }

    public void Dispose()
    {
    }

    private async Task<EventIntake> GetIntakeAsync(CancellationToken ct)
    {
        if (_intake is { } intake)
        {
            return intake;
        }

        // The social network that vouches for tokens lives in the backend, so the intake waits for it to open.
        var service = await _opening.WaitAsync(ct);
        return _intake ??= new EventIntake(_store, service.SocialTokens, _time);
    }
}
