namespace Tessera.Backend.Contracts;

/// <summary>One house advertisement handed to a client: which creative to draw and how long the fill stays valid.</summary>
/// <param name="FillId">Unique per fill, so a client can tell two fills of the same creative apart.</param>
/// <param name="Format"><see cref="HouseAdRoutes.BannerFormat"/> or <see cref="HouseAdRoutes.InterstitialFormat"/>.</param>
/// <param name="CreativeId">Which of the game's own pictures the client draws: "survival", "classic", "leaderboard" or "social".</param>
/// <param name="TtlSeconds">Seconds after receipt at which an unshown fill expires.</param>
public sealed record HouseAdFill(string FillId, string Format, string CreativeId, string Headline, string Body, int TtlSeconds);

/// <summary>A fill as the server recorded it when it handed it out, so a reported impression can be checked against it.</summary>
public sealed record AdFillRecord(string FillId, string Format, string Placement, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>The house-ad route and its formats: GET with format, placement and keywords; 204 when there is no fill.</summary>
public static class HouseAdRoutes
{
    public const string Fill = "ads/fill";
    public const string BannerFormat = "banner";
    public const string InterstitialFormat = "interstitial";

    public static string FillFor(string format, string placement, string? keywords)
    {
        var query = $"{Fill}?format={Uri.EscapeDataString(format)}&placement={Uri.EscapeDataString(placement)}";
        return string.IsNullOrEmpty(keywords) ? query : query + "&keywords=" + Uri.EscapeDataString(keywords);
    }
}
