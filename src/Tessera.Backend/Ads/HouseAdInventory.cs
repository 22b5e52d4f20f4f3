using Tessera.Backend.Contracts;

namespace Tessera.Backend.Ads;

/// <summary>A creative of the house inventory; its picture is drawn by the client from <see cref="Id"/>.</summary>
public sealed record HouseCreative(string Id, string Headline, string Body);

public enum HouseAdAnswerKind
{
    Filled,
    NoFill,
    BadRequest,
}

/// <summary>The inventory's answer: a fill, no fill, or a refused request with its reason.</summary>
public sealed record HouseAdAnswer(HouseAdAnswerKind Kind, HouseAdFill? Fill = null, string? Error = null);

/// <summary>How the inventory fills. Fill rates below 1 leave some requests unfilled, as a real ad network does.</summary>
public sealed record HouseAdOptions
{
    public TimeSpan BannerTtl { get; init; } = TimeSpan.FromMinutes(2);
    public TimeSpan InterstitialTtl { get; init; } = TimeSpan.FromMinutes(15);
    public double BannerFillRate { get; init; } = 1.0;
    public double InterstitialFillRate { get; init; } = 0.9;
    /// <summary>Seeds the fill decisions; null for an unseeded source.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The game's own advertisements (house ads): the other mode, the leaderboards, the social log-in.
/// Served by the embedded backend in-process or by the server over HTTP; the fill rotates through
/// the creatives and sometimes comes back empty.
/// </summary>
public sealed class HouseAdInventory
{
    public const string BannerFormat = HouseAdRoutes.BannerFormat;
    public const string InterstitialFormat = HouseAdRoutes.InterstitialFormat;
    public const int MaxPlacementLength = 32;
    public const int MaxKeywordsLength = 64;

    public static readonly IReadOnlyList<HouseCreative> Creatives =
    [
        new("survival", "SURVIVAL MODE", "Bombs land as you play: clear their lines before they blow."),
        new("classic", "CLASSIC MODE", "No bombs, just lines: how far can you go?"),
        new("leaderboard", "LEADERBOARDS", "See where your best score ranks among all players."),
        new("social", "SIGN IN", "Sign in to keep your name on the leaderboards."),
    ];

    private readonly HouseAdOptions _options;
    private readonly Random _random;
    private readonly Lock _gate = new();
    private int _nextBanner;
    private int _nextInterstitial;

    public HouseAdInventory(HouseAdOptions? options = null)
    {
        _options = options ?? new HouseAdOptions();
        if (_options.BannerFillRate is < 0 or > 1 || _options.InterstitialFillRate is < 0 or > 1)
            throw new ArgumentOutOfRangeException(nameof(options), "Fill rates lie between 0 and 1.");
        _random = _options.Seed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>A fill for one request of <paramref name="format"/>; placement and keywords are checked but do not change the choice.</summary>
    public HouseAdAnswer Fill(string? format, string? placement = null, string? keywords = null)
    {
        var isBanner = string.Equals(format, BannerFormat, StringComparison.Ordinal);
        if (!isBanner && !string.Equals(format, InterstitialFormat, StringComparison.Ordinal))
            return new HouseAdAnswer(HouseAdAnswerKind.BadRequest, Error: $"The format must be \"{BannerFormat}\" or \"{InterstitialFormat}\".");
        if (placement is { Length: > MaxPlacementLength })
            return new HouseAdAnswer(HouseAdAnswerKind.BadRequest, Error: $"The placement is longer than {MaxPlacementLength} characters.");
        if (keywords is { Length: > MaxKeywordsLength })
            return new HouseAdAnswer(HouseAdAnswerKind.BadRequest, Error: $"The keywords are longer than {MaxKeywordsLength} characters.");

        HouseCreative creative;
        lock (_gate)
        {
            var rate = isBanner ? _options.BannerFillRate : _options.InterstitialFillRate;
            if (rate < 1 && _random.NextDouble() >= rate) return new HouseAdAnswer(HouseAdAnswerKind.NoFill);
            var index = isBanner ? _nextBanner++ : _nextInterstitial++;
            creative = Creatives[index % Creatives.Count];
        }
        var ttl = isBanner ? _options.BannerTtl : _options.InterstitialTtl;
        var fill = new HouseAdFill(Guid.NewGuid().ToString("N"), format!, creative.Id, creative.Headline, creative.Body,
            (int)Math.Max(1, Math.Round(ttl.TotalSeconds)));
        return new HouseAdAnswer(HouseAdAnswerKind.Filled, fill);
    }
}
