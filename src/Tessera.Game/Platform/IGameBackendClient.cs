using Tessera.Backend.Contracts;

namespace Tessera.Game.Platform;

/// <summary>What a successful log-in tells the game. The session ticket stays inside the client.</summary>
public sealed record PlayerLogin(string PlayerId, bool NewlyCreated);

/// <summary>
/// The game's side of the game backend. Every answer and every failure reaches its handler on the main
/// thread between frames, never on the calling thread during the call. All requests but the two log-ins
/// are refused with <see cref="ClientErrorKind.NotLoggedIn"/> until a log-in has succeeded; after one,
/// they are made as the player of the latest successful log-in.
/// </summary>
public interface IGameBackendClient
{
    /// <summary>True once a log-in answer has been delivered as a success on this client.</summary>
    bool IsLoggedIn { get; }

    void LoginWithDeviceId(DeviceLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure);

    void LoginWithSocialToken(SocialLoginRequest request, Action<PlayerLogin> onSuccess, Action<ClientError> onFailure);

    void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<ClientError> onFailure);

    void GetAccountInfo(Action<AccountInfoResult> onSuccess, Action<ClientError> onFailure);

    void UpdatePlayerStatistics(UpdateStatisticsRequest request, Action<UpdateStatisticsResult> onSuccess, Action<ClientError> onFailure);

    void ExecuteFunction(ExecuteFunctionRequest request, Action<ExecuteFunctionResult> onSuccess, Action<ClientError> onFailure);

    void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>With no player id the backend answers for the logged-in player.</summary>
    void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onSuccess, Action<ClientError> onFailure);

    void LinkSocialAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>A run to play next: a seed the server made, signed.</summary>
    void CreateRun(CreateRunRequest request, Action<RunResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>A finished game's move record, which the backend replays and ranks.</summary>
    void SubmitGame(SubmitGameRequest request, Action<SubmitGameResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>Today's daily challenge: its number, the time left, the player's streak.</summary>
    void GetDaily(Action<DailyInfoResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>A day's board of ranked daily runs, with the player's own.</summary>
    void GetDailyBoard(DailyBoardRequest request, Action<DailyBoardResult> onSuccess, Action<ClientError> onFailure);

    /// <summary>The move record of a ranked daily run, to watch it.</summary>
    void GetDailyRecord(DailyRecordRequest request, Action<DailyRecordResult> onSuccess, Action<ClientError> onFailure);
}
