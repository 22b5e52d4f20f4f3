/*
 * Carries out each backend request as a direct call on the in-process backend, with no HTTP
 * between. Every override works in two steps: it waits for the shared EmbeddedBackend to finish
 * opening, then forwards the ticket, request and cancellation token unchanged and returns the
 * backend's own result. Refusals therefore come back as results, while a failed open surfaces as a
 * ClientFailureException before the request is made.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;

namespace Tessera.Game.Platform;

/// <summary>The backend client over the in-process backend (the default).</summary>
public sealed class EmbeddedBackendClient : BackendClientBase
{
    private readonly EmbeddedBackend _backend;
    private readonly bool _ownsBackend;

    /// <param name="ownsBackend">Whether disposing this client closes the backend too (false when a social client shares it).</param>
    public EmbeddedBackendClient(EmbeddedBackend backend, MainThreadQueue mainThread, bool ownsBackend = true)
        : base(mainThread)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _ownsBackend = ownsBackend;
    }

    public override async ValueTask DisposeAsync()
    {
        // The base is disposed while the backend is still open; the other order would close the
        // backend under anything the base still has to finish.
        await base.DisposeAsync().ConfigureAwait(false);
        if (_ownsBackend)
        {
            // This waits for an opening still in progress, since the backend can only be closed
            // once it exists; a failed opening is swallowed there.
            await _backend.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The inner await yields the opened backend, the outer one the answer. Cancelling during the
    /// inner wait abandons only this request; the opening goes on for the others.
    /// </summary>
    protected override async Task<BackendResult<LoginResult>> LoginWithDeviceCoreAsync(DeviceLoginRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).LoginWithDeviceAsync(request, ct);

    protected override async Task<BackendResult<LoginResult>> LoginWithSocialCoreAsync(SocialLoginRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).LoginWithSocialAsync(request, ct);

    protected override async Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameCoreAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).UpdateDisplayNameAsync(ticket, request, ct);

    protected override async Task<BackendResult<AccountInfoResult>> GetAccountInfoCoreAsync(string ticket, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).GetAccountInfoAsync(ticket, ct);

    protected override async Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsCoreAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).UpdateStatisticsAsync(ticket, request, ct);

    protected override async Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionCoreAsync(string ticket, ExecuteFunctionRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).ExecuteFunctionAsync(ticket, request, ct);

    protected override async Task<BackendResult<LeaderboardResult>> GetLeaderboardCoreAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).GetLeaderboardAsync(ticket, request, ct);

    protected override async Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerCoreAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).GetLeaderboardAroundPlayerAsync(ticket, request, ct);

    protected override async Task<BackendResult<LinkSocialResult>> LinkSocialCoreAsync(string ticket, LinkSocialRequest request, CancellationToken ct) =>
        await (await _backend.GetAsync(ct)).LinkSocialAsync(ticket, request, ct);
}
