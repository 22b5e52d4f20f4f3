using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Game.Platform;

/// <summary>One item of the push stream: the stream opened, a keep-alive, or a message.</summary>
public readonly record struct PushStreamItem(bool IsOpened, PushMessage? Message);

/// <summary>
/// The server side of analytics, social app events, attribution, push and remote configuration: the embedded
/// backend in-process, or the game server over HTTP. Called from workers, never from the main thread;
/// trouble on the way throws, a refusal comes back as a failed result.
/// </summary>
public interface IEventServer
{
    Task<BackendResult<EventBatchResult>> SendAnalyticsAsync(EventBatchRequest batch, CancellationToken ct);

    /// <summary>With the social user's access token when one is signed in.</summary>
    Task<BackendResult<EventBatchResult>> SendSocialAppEventsAsync(string? socialAccessToken, EventBatchRequest batch, CancellationToken ct);

    Task<BackendResult<EventBatchResult>> SendAttributionAsync(EventBatchRequest batch, CancellationToken ct);

    Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string key, CancellationToken ct);

    Task<BackendResult<PushRegisterResult>> RegisterPushAsync(PushRegisterRequest request, CancellationToken ct);

    /// <summary>
    /// The push stream of the token: first an opened item, then messages and keep-alives until the server ends
    /// it (the enumeration finishes) or the connection breaks (it throws). A token the server does not know
    /// throws <see cref="PushTokenRejectedException"/>.
    /// </summary>
    IAsyncEnumerable<PushStreamItem> OpenPushStreamAsync(string token, CancellationToken ct);
}

/// <summary>The push service does not know the registration token (any more): register again.</summary>
public sealed class PushTokenRejectedException() : Exception("The push registration token is not known; register again.");
