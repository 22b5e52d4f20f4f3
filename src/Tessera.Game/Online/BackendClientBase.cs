/*
 * Turns each backend request into work on a thread-pool thread and exactly one answer posted to
 * the main-thread queue, unless the client closes first. A derived client supplies the actual
 * sending in the CoreAsync methods; the public methods name the operation and pass it through
 * Login or AsPlayer into Run, which does the sending and error mapping. A successful log-in stores
 * the session ticket that AsPlayer demands, so a log-in must be answered before any player request
 * is made. Closing cancels the shared token and clears the ticket.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The rules both backend clients share: work on the thread pool, answers posted to the main thread,
/// requests refused before a log-in, the session ticket held in memory only.
/// </summary>
public abstract class BackendClientBase : IGameBackendClient, IAsyncDisposable
{
    internal const string NotLoggedInMessage = "not logged in; a log-in to the game backend must succeed before this request.";

    /// <summary>
    /// Callbacks are posted here rather than called directly, so they run when this queue is worked
    /// off and not on a pool thread.
    /// </summary>
    private readonly MainThreadQueue _mainThread;
    private readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// Null means not logged in. Volatile, because DisposeAsync may clear it on another thread than
    /// the one that reads or sets it.
    /// </summary>
    private volatile string? _ticket;

    protected BackendClientBase(MainThreadQueue mainThread)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    }

    /// <summary>
    /// Turns true when the log-in answer is handled from the queue, just before the caller's
    /// onSuccess, not when the server replies. It tells only that a ticket is held, not that the
    /// server still accepts it.
    /// </summary>
    public bool IsLoggedIn => _ticket is not null;

    public void LoginWithDeviceId(DeviceLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure) =>
        Login("Device log-in", request, (r, ct) => LoginWithDeviceCoreAsync(r, ct), onSuccess, onFailure);

    public void LoginWithSocialToken(SocialLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure) =>
        Login("Social log-in", request, (r, ct) => LoginWithSocialCoreAsync(r, ct), onSuccess, onFailure);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Display-name update", request, UpdateDisplayNameCoreAsync, onSuccess, onFailure);

    /// <summary>
    /// There is nothing to send, but Run refuses a null request, so an empty object fills the place
    /// and the lambda drops it.
    /// </summary>
    public void GetAccountInfo(Action<AccountInfoResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer<object, AccountInfoResult>("Account information", new object(), (t, _, ct) => GetAccountInfoCoreAsync(t, ct), onSuccess, onFailure);

    public void UpdatePlayerStatistics(UpdateStatisticsRequest request, Action<UpdateStatisticsResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Statistics update", request, UpdateStatisticsCoreAsync, onSuccess, onFailure);

    public void ExecuteFunction(ExecuteFunctionRequest request, Action<ExecuteFunctionResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Server function", request, ExecuteFunctionCoreAsync, onSuccess, onFailure);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Leaderboard", request, GetLeaderboardCoreAsync, onSuccess, onFailure);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Leaderboard around player", request, GetLeaderboardAroundPlayerCoreAsync, onSuccess, onFailure);

    public void LinkSocialAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Social account link", request, LinkSocialCoreAsync, onSuccess, onFailure);

    public void CreateRun(CreateRunRequest request, Action<RunResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Run", request, CreateRunCoreAsync, onSuccess, onFailure);

    public void SubmitGame(SubmitGameRequest request, Action<SubmitGameResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Game submission", request, SubmitGameCoreAsync, onSuccess, onFailure);

    public void GetDaily(Action<DailyInfoResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer<object, DailyInfoResult>("Daily challenge", new object(), (t, _, ct) => GetDailyCoreAsync(t, ct), onSuccess, onFailure);

    public void GetDailyBoard(DailyBoardRequest request, Action<DailyBoardResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Daily board", request, GetDailyBoardCoreAsync, onSuccess, onFailure);

    public void GetDailyRecord(DailyRecordRequest request, Action<DailyRecordResult> onSuccess, Action<ClientError> onFailure) =>
        AsPlayer("Daily run", request, GetDailyRecordCoreAsync, onSuccess, onFailure);

    /// <summary>Stops answering: requests in flight end as failures nobody receives, later ones fail at once.</summary>
    public virtual async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so sends in flight are told to stop before the ticket goes. An
        // answer already posted to the queue is still delivered.
        await _closing.CancelAsync();
        _ticket = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The core methods run on a pool thread. They return a server refusal as a BackendResult,
    /// throw ClientFailureException to choose the error kind themselves, and should observe ct so
    /// that closing can end them.
    /// </summary>
    protected abstract Task<BackendResult<LoginResult>> LoginWithDeviceCoreAsync(DeviceLoginRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<LoginResult>> LoginWithSocialCoreAsync(SocialLoginRequest request, CancellationToken ct);

    /// <summary>
    /// From here on, ticket is the one held when the public method was called, never null.
    /// </summary>
    protected abstract Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameCoreAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<AccountInfoResult>> GetAccountInfoCoreAsync(string ticket, CancellationToken ct);

    protected abstract Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsCoreAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionCoreAsync(string ticket, ExecuteFunctionRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<LeaderboardResult>> GetLeaderboardCoreAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerCoreAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<LinkSocialResult>> LinkSocialCoreAsync(string ticket, LinkSocialRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<RunResult>> CreateRunCoreAsync(string ticket, CreateRunRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<SubmitGameResult>> SubmitGameCoreAsync(string ticket, SubmitGameRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<DailyInfoResult>> GetDailyCoreAsync(string ticket, CancellationToken ct);

    protected abstract Task<BackendResult<DailyBoardResult>> GetDailyBoardCoreAsync(string ticket, DailyBoardRequest request, CancellationToken ct);

    protected abstract Task<BackendResult<DailyRecordResult>> GetDailyRecordCoreAsync(string ticket, DailyRecordRequest request, CancellationToken ct);

    /// <summary>
    /// Log-ins need no ticket, so they skip AsPlayer and hand Run a null one that the lambda
    /// ignores. A later successful log-in replaces the ticket of an earlier one.
    /// </summary>
    private void Login<TRequest>(string operation, TRequest? request, Func<TRequest, CancellationToken, Task<BackendResult<LoginResult>>> send,
        Action<PlayerLogin> onSuccess, Action<ClientError> onFailure)
        where TRequest : class
    {
        Run(operation, request, null, (_, r, ct) => send(r, ct), login =>
        {
            // Taken over on the main thread, so a request made after this answer is made as this player.
            _ticket = login.SessionTicket;
            // Called after the ticket is stored, so the callback may send player requests at once,
            // as AccountLogin does with its display-name update. The ticket itself is not handed
            // on.
            onSuccess(new PlayerLogin(login.PlayerId, login.NewlyCreated));
        }, onFailure);
    }

    private void AsPlayer<TRequest, TResult>(string operation, TRequest? request, Func<string, TRequest, CancellationToken, Task<BackendResult<TResult>>> send,
        Action<TResult> onSuccess, Action<ClientError> onFailure)
        where TRequest : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        // Read once into a local: a log-in or a close that happens later does not change the
        // player this request is sent as.
        if (_ticket is not { } ticket)
        {
            // This check precedes the one for a missing request, so a null request without a
            // log-in is answered NotLoggedIn, not BadRequest.
            Fail(onFailure, new ClientError(ClientErrorKind.NotLoggedIn, operation, NotLoggedInMessage));
            return;
        }

        Run(operation, request, ticket, (t, r, ct) => send(t!, r, ct), onSuccess, onFailure);
    }

    /// <summary>
    /// Requests run side by side and answers are posted as they finish, so two calls may be
    /// answered in the other order; a caller that minds must check, as AccountLogin.GetAccountInfo
    /// does.
    /// </summary>
    private void Run<TRequest, TResult>(string operation, TRequest? request, string? ticket,
        Func<string?, TRequest, CancellationToken, Task<BackendResult<TResult>>> send, Action<TResult> onSuccess, Action<ClientError> onFailure)
        where TRequest : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        // A null callback throws, since there would be nobody to answer; a null request can still
        // be answered through onFailure.
        if (request is null)
        {
            Fail(onFailure, new ClientError(ClientErrorKind.BadRequest, operation, "the request is missing."));
            return;
        }

        if (_closing.IsCancellationRequested)
        {
            Fail(onFailure, new ClientError(ClientErrorKind.ClientFailure, operation, "the backend client has been closed."));
            return;
        }

        var ct = _closing.Token;
        // The task is discarded, so whatever send throws has to be caught inside.
        // CancellationToken.None lets the body start even if closing comes first; ct then acts
        // within it.
        _ = Task.Run(async () =>
        {
            ClientError? error;
            TResult? value = default;
            try
            {
                var result = await send(ticket, request, ct).ConfigureAwait(false);
                // A refusal is a normal result, not an exception; ClientError.From adds the
                // operation name to it.
                error = result.IsSuccess ? null : ClientError.From(operation, result.Error!);
                if (result.IsSuccess)
                {
                    value = result.Value;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Only closing ends here without an answer. A cancellation from another cause
                // fails the filter and is reported by the last catch as ClientFailure.
                return; // closed: nobody is waiting for this answer any more
            }
            catch (ClientFailureException e)
            {
                // The kind is kept because callers decide by it: Unreachable or Timeout on a
                // device log-in makes AccountLogin count as offline, while BadAnswer does not.
                error = new ClientError(e.Kind, operation, e.Message);
            }
            catch (Exception e)
            {
                // The type and message only: a stack trace or inner data could carry request contents.
                error = new ClientError(ClientErrorKind.ClientFailure, operation, $"unexpected {e.GetType().Name}: {e.Message}");
            }

            if (error is null)
            {
                // A null error means send succeeded, so value was set above.
                var answer = value!;
                _mainThread.Post(() => onSuccess(answer));
            }
            else
            {
                _mainThread.Post(() => onFailure(error));
            }
        }, CancellationToken.None);
    }

    // Refusals also arrive between frames, so callers see one order of events whatever the cause.
    private void Fail(Action<ClientError> onFailure, ClientError error) => _mainThread.Post(() => onFailure(error));
}
