using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Desktop.Ads;

/// <summary>
/// The ad settings of the game: the ad-mediation application key, and values designers and tests
/// tune (the ad-break wait, the house inventory's fill rates, how soon an interstitial can be closed).
/// Read from ads.json beside the program, or from the file named by <see cref="FileVariable"/>.
/// </summary>
public sealed record AdConfig
{
    public const string FileName = "ads.json";
    public const string FileVariable = "TESSERA_ADS_CONFIG";
    public static readonly TimeSpan DefaultCloseDelay = TimeSpan.FromSeconds(5);

    public string ApplicationKey { get; init; } = "";
    public float? TimeBetweenInterstitials { get; init; }
    public float? RandomTimeDiffrence { get; init; }
    public double? BannerFillRate { get; init; }
    public double? InterstitialFillRate { get; init; }
    public double? CloseDelaySeconds { get; init; }

    // Worked out, never read from the file: left out of the generated reader, whose TimeSpan members
    // would be compiled at start-up for nothing.
    [JsonIgnore]
    public TimeSpan CloseDelay => CloseDelaySeconds is > 0 and < 60 ? TimeSpan.FromSeconds(CloseDelaySeconds.Value) : DefaultCloseDelay;


    /// <summary>The settings in use; a missing or broken file means no ads, with one log line.</summary>
    public static AdConfig Load(Log log, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } named ? named : Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            var config = JsonSerializer.Deserialize(File.ReadAllText(path), AdConfigJson.Default.AdConfig) ?? new AdConfig();
            if (config.TimeBetweenInterstitials is <= 0 or float.NaN)
            {
                log.Warning($"Ads: {path} has a wait between ad breaks that is not positive; the scene's own is used.");
                config = config with { TimeBetweenInterstitials = null };
            }
            return config;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Warning($"Ads: the ad settings in {path} cannot be read ({e.Message}); no ads are shown.");
            return new AdConfig();
        }
    }
}

// Read at start-up on the way to the first scene: a generated reader spares the serializer's first,
// reflective look at the type.
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdConfig))]
internal sealed partial class AdConfigJson : JsonSerializerContext;
