using Tessera.Backend.Ads;
using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;

namespace Tessera.Desktop.Ads;

/// <summary>The house ads of a desktop run: the client over the embedded inventory, or over the server's with --backend.</summary>
public sealed class DesktopAds
{
    private DesktopAds(HouseAdMediation client, AdConfig config)
    {
        Client = client;
        Config = config;
    }

    /// <summary>The run's ad client; the run's services close it.</summary>
    public HouseAdMediation Client { get; }

    public AdConfig Config { get; }

    public AdSettings Settings => new()
    {
        ApplicationKey = Config.ApplicationKey,
        TimeBetweenInterstitials = Config.TimeBetweenInterstitials,
        RandomTimeDiffrence = Config.RandomTimeDiffrence,
    };

    public static DesktopAds Create(Uri? backend, AdConfig config, Log log)
    {
        if (backend is not null) return new DesktopAds(new HouseAdMediation(new HttpHouseAdSource(backend), log), config);
        var inventory = new HouseAdInventory(new HouseAdOptions
        {
            BannerFillRate = Math.Clamp(config.BannerFillRate ?? 1.0, 0, 1),
            InterstitialFillRate = Math.Clamp(config.InterstitialFillRate ?? 0.9, 0, 1),
        });
        return new DesktopAds(new HouseAdMediation(new EmbeddedHouseAdSource(inventory), log), config);
    }
}
