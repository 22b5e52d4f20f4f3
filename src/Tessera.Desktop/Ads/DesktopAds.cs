using Tessera.Backend.Ads;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;

namespace Tessera.Desktop.Ads;

/// <summary>The house ads of a desktop run: the client over the embedded inventory, or over the server's with --backend.</summary>
public sealed class DesktopAds : IDisposable
{
    private readonly HttpHouseAdSource? _http;

    private DesktopAds(HouseAdMediation client, AdConfig config, HttpHouseAdSource? http)
    {
        Client = client;
        Config = config;
        _http = http;
    }

    public HouseAdMediation Client { get; }

    public AdConfig Config { get; }

    public static DesktopAds Create(Uri? backend, AdConfig config, Log log)
    {
        if (backend is not null)
        {
            var http = new HttpHouseAdSource(backend);
            return new DesktopAds(new HouseAdMediation(http, log), config, http);
        }
        var inventory = new HouseAdInventory(new HouseAdOptions
        {
            BannerFillRate = Math.Clamp(config.BannerFillRate ?? 1.0, 0, 1),
            InterstitialFillRate = Math.Clamp(config.InterstitialFillRate ?? 0.9, 0, 1),
        });
        return new DesktopAds(new HouseAdMediation(new EmbeddedHouseAdSource(inventory), log), config, null);
    }

    /// <summary>Gives the run its ad services; before the first scene loads.</summary>
    public void Attach(GameRuntime runtime) => AdServices.Attach(runtime, new AdServices
    {
        Client = Client,
        ApplicationKey = Config.ApplicationKey,
        TimeBetweenInterstitials = Config.TimeBetweenInterstitials,
        RandomTimeDiffrence = Config.RandomTimeDiffrence,
    });

    public void Dispose()
    {
        Client.Dispose();
        _http?.Dispose();
    }
}
