/*
 * Carries out backend requests inside the game's own process. Each request override wraps one call
 * of IInProcessBackend in a lambda and gives it to CallAsync, which first awaits the opened
 * backend from EmbeddedBackend and then runs the lambda on it with the same cancellation token. A
 * request made while the backend is still opening therefore waits, and one made after a failed
 * open throws a ClientFailureException of kind Unreachable before its lambda runs. The backend's
 * BackendResult is returned unchanged.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>The backend client over the in-process backend (the default).</summary>
public sealed class EmbeddedBackendClient : BackendClientBase
{
    /// <summary>
    /// Holds the opening, not the opened backend, so this client can be built before the open has
    /// finished. Cancelling a request ends only that request's wait; the opening goes on for the
    /// others.
    /// </summary>
    private readonly EmbeddedBackend _backend;
    private readonly bool _ownsBackend;

    /// <param name="ownsBackend">Whether disposing this client closes the backend too (false when a social client shares it).</param>
    public EmbeddedBackendClient(EmbeddedBackend backend, MainThreadQueue mainThread, bool ownsBackend = true)
        : base(mainThread)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _ownsBackend = ownsBackend;
    }

    // One state machine for every request: its instantiation over reference-type results is shared, so
    // the first requests of a run compile it once instead of once a request.
    private async Task<BackendResult<TResult>> CallAsync<TResult>(Func<IInProcessBackend, CancellationToken, Task<BackendResult<TResult>>> call, CancellationToken ct)
        where TResult : class =>
        await call(await _backend.GetAsync(ct), ct);

    public override async ValueTask DisposeAsync()
    {
        // The base is shut down first, while the backend is still there; closing the backend
        // earlier would pull it from under requests the base may still have running.
        await base.DisposeAsync().ConfigureAwait(false);
        if (_ownsBackend)
        {
            // Waits for an opening still in progress before closing it, and does not throw when
            // the open had failed.
            await _backend.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Both logins go without a ticket; the other requests pass on the one they are given, which
    /// this class neither stores nor checks.
    /// </summary>
    protected override Task<BackendResult<LoginResult>> LoginWithDeviceCoreAsync(DeviceLoginRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.LoginWithDeviceAsync(request, token), ct);

    protected override Task<BackendResult<LoginResult>> LoginWithSocialCoreAsync(SocialLoginRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.LoginWithSocialAsync(request, token), ct);

    protected override Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameCoreAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.UpdateDisplayNameAsync(ticket, request, token), ct);

    protected override Task<BackendResult<AccountInfoResult>> GetAccountInfoCoreAsync(string ticket, CancellationToken ct) =>
        CallAsync((b, token) => b.GetAccountInfoAsync(ticket, token), ct);

    protected override Task<BackendResult<RunResult>> CreateRunCoreAsync(string ticket, CreateRunRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.CreateRunAsync(ticket, request, token), ct);

    /// <summary>
    /// GameRuns drops a waiting game only on BadRequest or NotFound, so the Unreachable kind of a
    /// failed open must stay distinct from those for the game to be kept.
    /// </summary>
    protected override Task<BackendResult<SubmitGameResult>> SubmitGameCoreAsync(string ticket, SubmitGameRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.SubmitGameAsync(ticket, request, token), ct);

    protected override Task<BackendResult<DailyInfoResult>> GetDailyCoreAsync(string ticket, CancellationToken ct) =>
        CallAsync((b, token) => b.GetDailyAsync(ticket, token), ct);

    protected override Task<BackendResult<DailyBoardResult>> GetDailyBoardCoreAsync(string ticket, DailyBoardRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.GetDailyBoardAsync(ticket, request, token), ct);

    protected override Task<BackendResult<DailyRecordResult>> GetDailyRecordCoreAsync(string ticket, DailyRecordRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.GetDailyRecordAsync(ticket, request, token), ct);

    protected override Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsCoreAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.UpdateStatisticsAsync(ticket, request, token), ct);

    protected override Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionCoreAsync(string ticket, ExecuteFunctionRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.ExecuteFunctionAsync(ticket, request, token), ct);

    protected override Task<BackendResult<LeaderboardResult>> GetLeaderboardCoreAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.GetLeaderboardAsync(ticket, request, token), ct);

    protected override Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerCoreAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.GetLeaderboardAroundPlayerAsync(ticket, request, token), ct);

    /// <summary>
    /// Takes a ticket, unlike the social login, because it acts for a player who is already logged
    /// in.
    /// </summary>
    protected override Task<BackendResult<LinkSocialResult>> LinkSocialCoreAsync(string ticket, LinkSocialRequest request, CancellationToken ct) =>
        CallAsync((b, token) => b.LinkSocialAsync(ticket, request, token), ct);
}
