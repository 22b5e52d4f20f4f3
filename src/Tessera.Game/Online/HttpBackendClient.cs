/*
 * Turns backend calls into HTTP requests: the overrides pair a verb and a route with a request
 * body, a ticket or both, and pass them to one shared BackendHttpTransport. The base class takes
 * the main thread queue and hands the ticket to the Core methods; the type argument of SendAsync
 * names the result that comes back in the BackendResult. The transport is the one piece of state
 * here, created with the client and disposed after the base class.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>The backend client over HTTP to a backend server (for players on many machines).</summary>
public sealed class HttpBackendClient : BackendClientBase
{
    /// <summary>
    /// Applies when the constructor gets no timeout; an explicit value replaces it.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly BackendHttpTransport _http;

    /// <param name="baseUrl">The server's address, e.g. http://127.0.0.1:5080; anything but an absolute http(s) address is refused here.</param>
    public HttpBackendClient(Uri baseUrl, MainThreadQueue mainThread, TimeSpan? timeout = null)
        : base(mainThread)
    {
        // Nothing before this line looks at the address, so a refused one surfaces as a failure of
        // this constructor.
        _http = new BackendHttpTransport(baseUrl, timeout ?? DefaultTimeout);
    }

    public Uri BaseUrl => _http.BaseUrl;

    /// <summary>
    /// The base goes first because the calls it manages run through _http; disposing the transport
    /// earlier would take it from under them.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }

    /// <summary>
    /// A log-in has no ticket to show yet, so null stands in the ticket's place.
    /// </summary>
    protected override Task<BackendResult<LoginResult>> LoginWithDeviceCoreAsync(DeviceLoginRequest request, CancellationToken ct) =>
        _http.SendAsync<LoginResult>(HttpMethod.Post, BackendRoutes.AuthDevice, request, null, ct);

    protected override Task<BackendResult<LoginResult>> LoginWithSocialCoreAsync(SocialLoginRequest request, CancellationToken ct) =>
        _http.SendAsync<LoginResult>(HttpMethod.Post, BackendRoutes.AuthSocial, request, null, ct);

    /// <summary>
    /// SendAsync takes the body before the ticket, the reverse of the parameter order here.
    /// </summary>
    protected override Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameCoreAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct) =>
        _http.SendAsync<UpdateDisplayNameResult>(HttpMethod.Put, BackendRoutes.DisplayName, request, ticket, ct);

    /// <summary>
    /// With no body, the ticket is the one argument that can tell the server whose account is
    /// meant.
    /// </summary>
    protected override Task<BackendResult<AccountInfoResult>> GetAccountInfoCoreAsync(string ticket, CancellationToken ct) =>
        _http.SendAsync<AccountInfoResult>(HttpMethod.Get, BackendRoutes.Account, null, ticket, ct);

    protected override Task<BackendResult<RunResult>> CreateRunCoreAsync(string ticket, CreateRunRequest request, CancellationToken ct) =>
        _http.SendAsync<RunResult>(HttpMethod.Post, BackendRoutes.Runs, request, ticket, ct);

    protected override Task<BackendResult<SubmitGameResult>> SubmitGameCoreAsync(string ticket, SubmitGameRequest request, CancellationToken ct) =>
        _http.SendAsync<SubmitGameResult>(HttpMethod.Post, BackendRoutes.Games, request, ticket, ct);

    protected override Task<BackendResult<DailyInfoResult>> GetDailyCoreAsync(string ticket, CancellationToken ct) =>
        _http.SendAsync<DailyInfoResult>(HttpMethod.Get, BackendRoutes.Daily, null, ticket, ct);

    /// <summary>
    /// A read sent as POST, since its request object travels in the body.
    /// </summary>
    protected override Task<BackendResult<DailyBoardResult>> GetDailyBoardCoreAsync(string ticket, DailyBoardRequest request, CancellationToken ct) =>
        _http.SendAsync<DailyBoardResult>(HttpMethod.Post, BackendRoutes.DailyBoard, request, ticket, ct);

    protected override Task<BackendResult<DailyRecordResult>> GetDailyRecordCoreAsync(string ticket, DailyRecordRequest request, CancellationToken ct) =>
        _http.SendAsync<DailyRecordResult>(HttpMethod.Post, BackendRoutes.DailyRecord, request, ticket, ct);

    protected override Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsCoreAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct) =>
        _http.SendAsync<UpdateStatisticsResult>(HttpMethod.Post, BackendRoutes.Statistics, request, ticket, ct);

    protected override Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionCoreAsync(string ticket, ExecuteFunctionRequest request, CancellationToken ct) =>
        _http.SendAsync<ExecuteFunctionResult>(HttpMethod.Post, BackendRoutes.ExecuteFunction, request, ticket, ct);

    protected override Task<BackendResult<LeaderboardResult>> GetLeaderboardCoreAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct) =>
        _http.SendAsync<LeaderboardResult>(HttpMethod.Post, BackendRoutes.LeaderboardPage, request, ticket, ct);

    /// <summary>
    /// Serves GameSession.GetLeaderboardPlayer, which sends a statistic, a count of 1 and a player
    /// ID that is null for the logged-in player; it reads an empty Leaderboard list as no score
    /// yet.
    /// </summary>
    protected override Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerCoreAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct) =>
        _http.SendAsync<LeaderboardResult>(HttpMethod.Post, BackendRoutes.LeaderboardAroundPlayer, request, ticket, ct);

    protected override Task<BackendResult<LinkSocialResult>> LinkSocialCoreAsync(string ticket, LinkSocialRequest request, CancellationToken ct) =>
        _http.SendAsync<LinkSocialResult>(HttpMethod.Post, BackendRoutes.LinkSocial, request, ticket, ct);
}
