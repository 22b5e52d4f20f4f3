/*
 * Serves events, remote configuration and push messages inside the game's own process. The event
 * store is opened at construction and shared by the push hub and the intake. Event batches go
 * through the intake, which is made on first use because it needs the opened backend's social
 * network; remote configuration asks the backend directly. Push registration and streams go
 * through the hub alone, so they do not wait for the backend.
 */
using System.Runtime.CompilerServices;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;
using Tessera.Backend.Push;

namespace Tessera.Game.Platform;

/// <summary>The event intakes and the push hub of the embedded backend, in its database file; push messages travel over an in-process channel.</summary>
public sealed class EmbeddedEventServer : IEventServer, IDisposable
{
    private readonly EmbeddedBackend _backend;
    private readonly EventStore _store;
    private readonly TimeProvider _time;
    private EventIntake? _intake;

    public EmbeddedEventServer(EmbeddedBackend backend, string databasePath, TimeProvider? time = null)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _store = new EventStore(databasePath);
        _time = time ?? TimeProvider.System;
        Hub = new PushHub(_store, _time);
    }

    /// <summary>Where an operator of this machine (or a test) sends messages to this installation.</summary>
    public PushHub Hub { get; }

    /// <summary>
    /// Null until a first event batch has been sent and the backend has opened; reading it does not
    /// create the intake.
    /// </summary>
    public EventIntake? Intake => _intake;

    public async Task<BackendResult<EventBatchResult>> SendAnalyticsAsync(EventBatchRequest batch, CancellationToken ct) =>
        await (await IntakeAsync(ct)).RecordAnalyticsAsync(batch, ct);

    public async Task<BackendResult<EventBatchResult>> SendSocialAppEventsAsync(string? socialAccessToken, EventBatchRequest batch, CancellationToken ct) =>
        await (await IntakeAsync(ct)).RecordSocialAsync(socialAccessToken, batch, ct);

    public async Task<BackendResult<EventBatchResult>> SendAttributionAsync(EventBatchRequest batch, CancellationToken ct) =>
        await (await IntakeAsync(ct)).RecordAttributionAsync(batch, ct);

    public async Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string key, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).GetRemoteConfigAsync(key, ct);

    public Task<BackendResult<PushRegisterResult>> RegisterPushAsync(PushRegisterRequest request, CancellationToken ct) => Hub.RegisterAsync(request, ct);

    /// <summary>
    /// As an iterator this runs nothing until it is enumerated, so an unknown token throws at the
    /// first step of the enumeration, not at the call.
    /// </summary>
    public async IAsyncEnumerable<PushStreamItem> OpenPushStreamAsync(string token, [EnumeratorCancellation] CancellationToken ct)
    {
        var installation = await Hub.InstallationOfAsync(token, ct) ??
            throw new ClientFailureException(ClientErrorKind.Unauthorized, "the push registration token is not known; register again.");
        // Subscribing comes before the first item, so the listener is already in place when the
        // caller learns that the stream is open. Leaving the enumeration early disposes the
        // subscription too.
        using var subscription = Hub.Subscribe(installation);
        yield return new PushStreamItem(true, null);
        await foreach (var message in subscription.Messages.ReadAllAsync(ct))
        {
            yield return new PushStreamItem(false, message);
        }
    }

    /// <summary>
    /// Closes only the store; the backend was passed in and stays open for its owner. Hub and
    /// intake both use the store, so stop them first.
    /// </summary>
    public void Dispose() => _store.Dispose();

    private async Task<EventIntake> IntakeAsync(CancellationToken ct)
    {
        if (_intake is { } intake)
        {
            return intake;
        }

        // The social network that vouches for tokens lives in the backend, so the intake waits for it to open.
        var service = await _backend.GetAsync(ct);
        // Several first calls may wait for the opening together; one that resumes to find the
        // intake already set uses it instead of making another.
        return _intake ??= new EventIntake(_store, service.SocialNetwork, _time);
    }
}
