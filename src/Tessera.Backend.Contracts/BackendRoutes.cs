namespace Tessera.Backend.Contracts;

/// <summary>
/// The server's routes, named once for the server and its clients. They are relative, so a client whose
/// server sits under a path behind a proxy resolves them against that address.
/// </summary>
public static class BackendRoutes
{
    public const string Health = "health";
    public const string AuthDevice = "auth/device";
    public const string AuthSocial = "auth/social";
    public const string AuthSession = "auth/session";
    public const string AuthRefresh = "auth/session/refresh";
    public const string AuthSessions = "auth/sessions";
    public const string Account = "account";
    public const string DisplayName = "account/display-name";
    public const string LinkSocial = "account/link-social";
    public const string Statistics = "statistics";
    public const string ExecuteFunction = "functions/execute";
    public const string LeaderboardPage = "leaderboards/page";
    public const string LeaderboardAroundPlayer = "leaderboards/around-player";
    public const string RemoteConfig = "config/{key}";
    public const string AnalyticsEvents = "analytics/events";
    public const string SocialSignIn = "social/sign-in";
    public const string SocialMe = "social/me";
    public const string SocialToken = "social/token";
    public const string SocialTokens = "social/tokens";
    public const string Runs = "runs";
    public const string Games = "games";
    public const string Daily = "daily";
    public const string DailyBoard = "daily/board";
    public const string DailyRecord = "daily/record";

    /// <summary>The remote configuration route for one key.</summary>
    public static string RemoteConfigFor(string key) => "config/" + Uri.EscapeDataString(key);

    /// <summary>The social profile route, asking for the given fields when any.</summary>
    public static string SocialMeWith(string? fields) => fields is null ? SocialMe : SocialMe + "?fields=" + Uri.EscapeDataString(fields);
}
