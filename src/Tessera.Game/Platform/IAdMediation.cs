namespace Tessera.Game.Platform;

/// <summary>The ad-mediation client's own ad-type numbers; they combine as bits.</summary>
public static class AdTypes
{
    public const int Interstitial = 3;
    public const int BottomBanner = 8;
}

/// <summary>Interstitial events. A client may call these on any thread; the listener hands them to the main thread.</summary>
public interface IInterstitialListener
{
    void OnInterstitialLoaded(bool isPrecache);
    void OnInterstitialFailedToLoad();
    void OnInterstitialShowFailed();
    void OnInterstitialShown();
    void OnInterstitialClosed();
    void OnInterstitialClicked();
    void OnInterstitialExpired();
}

/// <summary>Banner events, from any thread like the interstitial ones.</summary>
public interface IBannerListener
{
    void OnBannerLoaded(bool isPrecache);
    void OnBannerFailedToLoad();
    void OnBannerShown();
    void OnBannerClicked();
    void OnBannerExpired();
}

/// <summary>
/// The ad-mediation client: what the ad policy asks of an ad network. Outcomes come back as listener
/// events, never as return values; nothing here throws for a missing ad.
/// </summary>
public interface IAdMediation : IAdExtraData
{
    /// <summary>Starts the client with the game's application key for the given <see cref="AdTypes"/>.</summary>
    void Initialize(string applicationKey, int adTypes, bool hasConsent);

    void SetInterstitialListener(IInterstitialListener? listener);

    void SetBannerListener(IBannerListener? listener);

    /// <summary>Shows an ad of one type with a placement name; the outcome is an event.</summary>
    void Show(int adType, string placement);

    void Hide(int adType);

    bool IsLoaded(int adType);

    /// <summary>The window is back in front: a shown banner appears again.</summary>
    void OnResume(int adType);
}

/// <summary>No ad network: nothing loads, nothing shows, no event ever comes.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public void SetExtraData(string key, string value) { }
    public void Initialize(string applicationKey, int adTypes, bool hasConsent) { }
    public void SetInterstitialListener(IInterstitialListener? listener) { }
    public void SetBannerListener(IBannerListener? listener) { }
    public void Show(int adType, string placement) { }
    public void Hide(int adType) { }
    public bool IsLoaded(int adType) => false;
    public void OnResume(int adType) { }
}
