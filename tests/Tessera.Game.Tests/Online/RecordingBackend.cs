using Tessera.Backend.Contracts;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

/// <summary>
/// Passes every request to a real client and keeps what was sent, in order. Device log-ins can be held
/// back until the test lets them go.
/// </summary>
internal sealed class RecordingBackend(IGameBackendClient inner) : IGameBackendClient
{
    /// <summary>
    /// Sends not made yet: the inner client has not seen these requests.
    /// </summary>
    private readonly List<Action> _heldLogins = new();
    private bool _holdLogins;
    /// <summary>
    /// Answers that have already arrived, each with its value captured, waiting to be passed on.
    /// </summary>
    private readonly List<Action> _heldAccountAnswers = new();
    private bool _holdAccountAnswers;

    /// <summary>
    /// Filled before a request is forwarded, so a held log-in is listed too.
    /// </summary>
    public List<(string Operation, object? Request)> Sent { get; } = new();

    /// <summary>Called as each request goes out, with its operation's name.</summary>
    public Action<string>? OnSend { get; set; }

    /// <summary>Requests sent whose answer has not been delivered yet (held log-ins included).</summary>
    public int InFlight { get; private set; }

    public bool IsLoggedIn => inner.IsLoggedIn;

    /// <summary>
    /// OfType drops null requests, so account info calls never show up here and have to be counted
    /// by operation name.
    /// </summary>
    public IEnumerable<T> SentOf<T>() => Sent.Select(s => s.Request).OfType<T>();

    /// <summary>
    /// The name must match the text given to Track exactly; a mistyped one gives 0, not an error.
    /// </summary>
    public int Count(string operation) => Sent.Count(s => s.Operation == operation);

    /// <summary>
    /// Holds only device log-ins made from now on; social log-ins still pass.
    /// </summary>
    public void HoldLogins() => _holdLogins = true;

    public void ReleaseLogins()
    {
        // Cleared before the loop: if a send led to another log-in at once, that one would
        // otherwise be added to the list being enumerated, and the loop would throw.
        _holdLogins = false;
        foreach (var send in _heldLogins) send();
        _heldLogins.Clear();
    }

    public void LoginWithDeviceId(DeviceLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("device log-in", request, onSuccess, onFailure);
        // Tracking has already happened, so a held log-in counts as in flight until it is released
        // and answered.
        if (_holdLogins) _heldLogins.Add(() => inner.LoginWithDeviceId(request, ok, fail));
        else inner.LoginWithDeviceId(request, ok, fail);
    }

    public void LoginWithSocialToken(SocialLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("social log-in", request, onSuccess, onFailure);
        inner.LoginWithSocialToken(request, ok, fail);
    }

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("display name", request, onSuccess, onFailure);
        inner.UpdateDisplayName(request, ok, fail);
    }

    public void GetAccountInfo(Action<AccountInfoResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track<AccountInfoResult>("account info", null, onSuccess, onFailure);
        // The switch is read when the request goes out, not when its answer arrives, so earlier
        // requests are not held. Failures pass straight through. A held answer keeps InFlight up,
        // because only ok lowers it.
        if (_holdAccountAnswers) inner.GetAccountInfo(v => _heldAccountAnswers.Add(() => ok(v)), fail);
        else inner.GetAccountInfo(ok, fail);
    }

    /// <summary>Keeps account answers back as they arrive, until <see cref="ReleaseAccountAnswersNewestFirst"/>.</summary>
    public void HoldAccountAnswers() => _holdAccountAnswers = true;

    /// <summary>
    /// Lets a test wait until the answers it wants to reorder have all arrived before it releases
    /// them.
    /// </summary>
    public int HeldAccountAnswers => _heldAccountAnswers.Count;

    /// <summary>Delivers the held answers in the reverse of the order they were asked for.</summary>
    public void ReleaseAccountAnswersNewestFirst()
    {
        _holdAccountAnswers = false;
        // The list is in order of arrival, so with three held answers i runs 2, 1, 0. The flag is
        // already off, so an account request made by a callback goes directly to the inner client.
        for (var i = _heldAccountAnswers.Count - 1; i >= 0; i--) _heldAccountAnswers[i]();
        _heldAccountAnswers.Clear();
    }

    public void UpdatePlayerStatistics(UpdateStatisticsRequest request, Action<UpdateStatisticsResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("statistics", request, onSuccess, onFailure);
        inner.UpdatePlayerStatistics(request, ok, fail);
    }

    public void CreateRun(CreateRunRequest request, Action<RunResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("run", request, onSuccess, onFailure);
        inner.CreateRun(request, ok, fail);
    }

    public void SubmitGame(SubmitGameRequest request, Action<SubmitGameResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("game", request, onSuccess, onFailure);
        inner.SubmitGame(request, ok, fail);
    }

    public void GetDaily(Action<DailyInfoResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("daily", new object(), onSuccess, onFailure);
        inner.GetDaily(ok, fail);
    }

    public void GetDailyBoard(DailyBoardRequest request, Action<DailyBoardResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("daily board", request, onSuccess, onFailure);
        inner.GetDailyBoard(request, ok, fail);
    }

    public void GetDailyRecord(DailyRecordRequest request, Action<DailyRecordResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("daily record", request, onSuccess, onFailure);
        inner.GetDailyRecord(request, ok, fail);
    }

    public void ExecuteFunction(ExecuteFunctionRequest request, Action<ExecuteFunctionResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("function", request, onSuccess, onFailure);
        inner.ExecuteFunction(request, ok, fail);
    }

    public void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("leaderboard", request, onSuccess, onFailure);
        inner.GetLeaderboard(request, ok, fail);
    }

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("around player", request, onSuccess, onFailure);
        inner.GetLeaderboardAroundPlayer(request, ok, fail);
    }

    public void LinkSocialAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ClientError> onFailure)
    {
        var (ok, fail) = Track("link", request, onSuccess, onFailure);
        inner.LinkSocialAccount(request, ok, fail);
    }

    /// <summary>
    /// The caller must pass on the returned pair and not its own callbacks; otherwise InFlight
    /// would never fall and Settle would time out.
    /// </summary>
    private (Action<T>, Action<ClientError>) Track<T>(string operation, object? request, Action<T> onSuccess, Action<ClientError> onFailure)
    {
        Sent.Add((operation, request));
        InFlight++;
        // Runs after recording and before forwarding, so a handler already finds the request in
        // Sent and can act ahead of the backend.
        OnSend?.Invoke(operation);
        // The count falls before the callback runs, so it stays right even if the callback throws,
        // and a follow-up request sent from the callback raises it again before the next check.
        return (v => { InFlight--; onSuccess(v); }, e => { InFlight--; onFailure(e); });
    }
}

/// <summary>A social network that reports a logged-in user from the start and does nothing else.</summary>
internal sealed class SignedInSocialNetwork : ISocialNetworkClient
{
    public bool IsInitialized => true;

    public bool IsUserLoggedIn => true;

    public string? AccessToken => null;

    /// <summary>
    /// Calls back synchronously, before Initialize returns.
    /// </summary>
    public void Initialize(Action onInitialized) => onInitialized();

    /// <summary>
    /// The callback is never called, so a log-in started here stays unanswered.
    /// </summary>
    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
    }

    public void LogOut()
    {
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
    }

    public void LogAppEvent(string eventName)
    {
    }
}
