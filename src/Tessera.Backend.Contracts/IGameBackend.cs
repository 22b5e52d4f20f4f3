using Tessera.Backend.Contracts;

namespace Tessera.Backend;

/// <summary>
/// The operations a game client makes, so the game can talk to the embedded embedded backend
/// or to a server over HTTP through one interface. Every operation but the log-ins acts as the ticket's player.
/// </summary>
public interface IGameBackend
{
    Task<BackendResult<LoginResult>> LoginWithDeviceAsync(DeviceLoginRequest? request, CancellationToken ct = default);

    Task<BackendResult<LoginResult>> LoginWithSocialAsync(SocialLoginRequest? request, CancellationToken ct = default);

    Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string? ticket, UpdateDisplayNameRequest? request, CancellationToken ct = default);

    Task<BackendResult<AccountInfoResult>> GetAccountInfoAsync(string? ticket, CancellationToken ct = default);

    Task<BackendResult<LinkSocialResult>> LinkSocialAsync(string? ticket, LinkSocialRequest? request, CancellationToken ct = default);

    Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsAsync(string? ticket, UpdateStatisticsRequest? request, CancellationToken ct = default);

    Task<BackendResult<PlayerStatisticsResult>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct = default);

    Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string? ticket, ExecuteFunctionRequest? request, CancellationToken ct = default);

    Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string? ticket, GetLeaderboardRequest? request, CancellationToken ct = default);

    Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string? ticket, GetLeaderboardAroundPlayerRequest? request, CancellationToken ct = default);

    Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string? key, CancellationToken ct = default);

    /// <summary>Hands out a run: a seed made by the server for the ticket's player, signed.</summary>
    Task<BackendResult<RunResult>> CreateRunAsync(string? ticket, CreateRunRequest? request, CancellationToken ct = default);

    /// <summary>Replays a finished game's move record, refuses one that breaks a rule, and ranks its score once.</summary>
    Task<BackendResult<SubmitGameResult>> SubmitGameAsync(string? ticket, SubmitGameRequest? request, CancellationToken ct = default);

    /// <summary>Today's daily challenge: its number, the time left and the caller's streak.</summary>
    Task<BackendResult<DailyInfoResult>> GetDailyAsync(string? ticket, CancellationToken ct = default);

    /// <summary>A day's board of ranked runs, with the caller's own.</summary>
    Task<BackendResult<DailyBoardResult>> GetDailyBoardAsync(string? ticket, DailyBoardRequest? request, CancellationToken ct = default);

    /// <summary>The move record of one ranked run of a day, to watch it.</summary>
    Task<BackendResult<DailyRecordResult>> GetDailyRecordAsync(string? ticket, DailyRecordRequest? request, CancellationToken ct = default);

    Task<BackendResult<AnalyticsEventResult>> RecordAnalyticsEventAsync(string? ticket, AnalyticsEventRequest? request, CancellationToken ct = default);
}
