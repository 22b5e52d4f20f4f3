/*
 * Puts a BackendService behind the interface the game calls, with no network between them. The
 * Open and Over methods start from a data folder, a service that is already open or a task still
 * opening one. They all end in Game.Online.EmbeddedBackend.Over, which is given a task of the
 * private InProcess adapter, so a caller has its object before the database is ready. InProcess
 * then forwards each call to the service, or to its SocialNetwork, and ends the service when it is
 * disposed.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Game.Platform;

namespace Tessera.Backend.Embedded;

/// <summary>Opens the backend library inside the game's process, for the hosts.</summary>
public static class EmbeddedBackends
{
    /// <summary>Starts opening (or creating) &lt;dataDir&gt;/backend.db on the thread pool; the call itself does no file work.</summary>
    public static Game.Online.EmbeddedBackend Open(string dataDir) => Open(dataDir, null);

    /// <param name="identityProvider">An OpenID Connect provider whose ID tokens count as social identities.</param>
    public static Game.Online.EmbeddedBackend Open(string dataDir, IdentityProviderSettings? identityProvider)
    {
        // Checked before the task starts, so a null or empty folder throws at the call instead of
        // surfacing later as a failed task.
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        // EmbeddedEvents.Open builds its path from the same DatabaseFileName, so for one folder
        // both ways in lead to the same file.
        var options = Options(Path.Combine(dataDir, Game.Online.EmbeddedBackend.DatabaseFileName), identityProvider);
        // An error while opening does not reach this caller: it is kept in the task and appears
        // when that is awaited. The type argument is spelled out because Task<T> is invariant, so
        // a Task<InProcess> would not be accepted as a Task<IInProcessBackend>.
        return Game.Online.EmbeddedBackend.Over(Task.Run<IInProcessBackend>(async () => new InProcess(await BackendService.OpenAsync(options).ConfigureAwait(false))));
    }

    /// <summary>
    /// Everything not set here keeps its BackendOptions default: the secret lies beside the
    /// database, ranks are held in memory and high scores are capped by verified ones. A null
    /// provider gives an empty list. AbsoluteUri throws on a relative issuer, and it writes an
    /// issuer that is only a host with a trailing slash, which becomes part of the string handed
    /// on.
    /// </summary>
    internal static BackendOptions Options(string databasePath, IdentityProviderSettings? identityProvider) => new()
    {
        DatabasePath = databasePath,
        IdentityProviders = identityProvider is null ? [] : [new Social.TrustedIdentityProvider(identityProvider.Issuer.AbsoluteUri, identityProvider.ClientId)],
    };

    /// <summary>Over a backend that is already open (tests, tools); it is disposed with the result.</summary>
    public static Game.Online.EmbeddedBackend Over(BackendService service) =>
        Game.Online.EmbeddedBackend.Over(Task.FromResult<IInProcessBackend>(new InProcess(service ?? throw new ArgumentNullException(nameof(service)))));

    /// <summary>Over a backend that is opening, shared with the event intakes; it is disposed with the result.</summary>
    public static Game.Online.EmbeddedBackend Over(Task<BackendService> opening) =>
        Game.Online.EmbeddedBackend.Over(Task.Run<IInProcessBackend>(async () => new InProcess(await opening.ConfigureAwait(false))));

    /// <summary>
    /// Adds no checks of its own: null tickets and requests go through as they are, and errors come
    /// back as the service's own BackendResult.
    /// </summary>
    private sealed class InProcess(BackendService service) : IInProcessBackend
    {
        /// <summary>
        /// The three Social calls go to the service's SocialNetwork, and the two after this one
        /// carry that network's access token, not the session ticket used further down.
        /// </summary>
        public Task<BackendResult<SocialSignInResult>> SocialSignInAsync(SocialSignInRequest request, CancellationToken ct = default) => service.SocialNetwork.SignInAsync(request, ct);

        public Task<BackendResult<IReadOnlyDictionary<string, string>>> SocialMeAsync(string accessToken, string? fields, CancellationToken ct = default) => service.SocialNetwork.MeAsync(accessToken, fields, ct);

        public Task<BackendResult<RevokeSessionResult>> SocialRevokeAsync(string accessToken, CancellationToken ct = default) => service.SocialNetwork.RevokeTokenAsync(accessToken, ct);

        public Task<BackendResult<LoginResult>> LoginWithDeviceAsync(DeviceLoginRequest? request, CancellationToken ct = default) => service.LoginWithDeviceAsync(request, ct);

        public Task<BackendResult<LoginResult>> LoginWithSocialAsync(SocialLoginRequest? request, CancellationToken ct = default) => service.LoginWithSocialAsync(request, ct);

        public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string? ticket, UpdateDisplayNameRequest? request, CancellationToken ct = default) => service.UpdateDisplayNameAsync(ticket, request, ct);

        public Task<BackendResult<AccountInfoResult>> GetAccountInfoAsync(string? ticket, CancellationToken ct = default) => service.GetAccountInfoAsync(ticket, ct);

        public Task<BackendResult<LinkSocialResult>> LinkSocialAsync(string? ticket, LinkSocialRequest? request, CancellationToken ct = default) => service.LinkSocialAsync(ticket, request, ct);

        public Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsAsync(string? ticket, UpdateStatisticsRequest? request, CancellationToken ct = default) => service.UpdateStatisticsAsync(ticket, request, ct);

        public Task<BackendResult<PlayerStatisticsResult>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct = default) => service.GetPlayerStatisticsAsync(ticket, ct);

        public Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string? ticket, ExecuteFunctionRequest? request, CancellationToken ct = default) => service.ExecuteFunctionAsync(ticket, request, ct);

        public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string? ticket, GetLeaderboardRequest? request, CancellationToken ct = default) => service.GetLeaderboardAsync(ticket, request, ct);

        public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string? ticket, GetLeaderboardAroundPlayerRequest? request, CancellationToken ct = default) => service.GetLeaderboardAroundPlayerAsync(ticket, request, ct);

        /// <summary>
        /// Takes no ticket, so configuration can be read before any log-in.
        /// </summary>
        public Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string? key, CancellationToken ct = default) => service.GetRemoteConfigAsync(key, ct);

        /// <summary>
        /// The run token in the result has to come back with SubmitGameAsync; without it the game
        /// counts as played on the client's own seed.
        /// </summary>
        public Task<BackendResult<RunResult>> CreateRunAsync(string? ticket, CreateRunRequest? request, CancellationToken ct = default) => service.CreateRunAsync(ticket, request, ct);

        public Task<BackendResult<SubmitGameResult>> SubmitGameAsync(string? ticket, SubmitGameRequest? request, CancellationToken ct = default) => service.SubmitGameAsync(ticket, request, ct);

        /// <summary>
        /// With a service built from Options, the day comes from this machine's clock, because
        /// TimeProvider stays at the system one.
        /// </summary>
        public Task<BackendResult<DailyInfoResult>> GetDailyAsync(string? ticket, CancellationToken ct = default) => service.GetDailyAsync(ticket, ct);

        public Task<BackendResult<DailyBoardResult>> GetDailyBoardAsync(string? ticket, DailyBoardRequest? request, CancellationToken ct = default) => service.GetDailyBoardAsync(ticket, request, ct);

        public Task<BackendResult<DailyRecordResult>> GetDailyRecordAsync(string? ticket, DailyRecordRequest? request, CancellationToken ct = default) => service.GetDailyRecordAsync(ticket, request, ct);

        public Task<BackendResult<AnalyticsEventResult>> RecordAnalyticsEventAsync(string? ticket, AnalyticsEventRequest? request, CancellationToken ct = default) => service.RecordAnalyticsEventAsync(ticket, request, ct);

        /// <summary>
        /// EmbeddedEvents.Open shares one service between this adapter and the event server, whose
        /// Dispose does nothing, so the service is ended here.
        /// </summary>
        public ValueTask DisposeAsync() => service.DisposeAsync();
    }
}
