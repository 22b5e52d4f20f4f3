using System.Text.Json;

namespace Tessera.Backend.Contracts;

// Shared by the embedded backend, the HTTP server and its clients. Serialised with camelCase member names.

public sealed record DeviceLoginRequest(string DeviceId, bool CreateAccount = true);

public sealed record SocialLoginRequest(string AccessToken, bool CreateAccount = true);

public sealed record LoginResult(string SessionTicket, string PlayerId, bool NewlyCreated, DateTimeOffset ExpiresAt);

public sealed record RevokeSessionResult(bool Revoked);

/// <summary>How many sessions of the account were ended.</summary>
public sealed record RevokeAllSessionsResult(int Revoked);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResult(string DisplayName);

public sealed record AccountInfoResult(string PlayerId, string? DisplayName, bool HasDeviceLink, bool HasSocialLink);

public sealed record LinkSocialRequest(string AccessToken, bool ForceLink = false);

public sealed record LinkSocialResult(string PlayerId, bool TakenOver);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

public sealed record StatisticValue(string StatisticName, int Value);

/// <summary>The values after the update, one per distinct statistic named in the request.</summary>
public sealed record UpdateStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

public sealed record PlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

public sealed record ExecuteFunctionRequest(string FunctionName, JsonElement? FunctionParameter = null, bool GenerateServerEvent = false);

public sealed record ExecuteFunctionResult(string FunctionName, JsonElement? FunctionResult, bool ServerEventGenerated);

public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);

public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount, string? PlayerId = null);

public sealed record LeaderboardEntry(string? DisplayName, string PlayerId, int Position, int StatValue);

public sealed record LeaderboardResult(IReadOnlyList<LeaderboardEntry> Leaderboard);

public sealed record RemoteConfigResult(string Key, string Value);

/// <summary>An analytics event; <see cref="InstallationId"/> names the sending installation, which the intake bounds per day.</summary>
public sealed record AnalyticsEventRequest(string EventName, IReadOnlyDictionary<string, string>? Parameters = null, string? InstallationId = null);

public sealed record AnalyticsEventResult(bool Accepted);

// The stand-in social network's own messages.

/// <summary>Signs in to the stand-in social network. The first sign-in of a name claims it, with its password or without one.</summary>
public sealed record SocialSignInRequest(string Name, string? Password = null);

public sealed record SocialSignInResult(string AccessToken, string UserId, string Name, DateTimeOffset ExpiresAt);

public sealed record HealthResult(string Status);
