using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Ads;

/// <summary>An ad client whose loaded state the test sets and whose events it raises from a worker thread, as a network's client does.</summary>
internal sealed class ScriptedAds : IAdMediation
{
    public bool InterstitialLoaded { get; set; }
    public List<string> Calls { get; } = new();
    /// <summary>When each interstitial loaded-check was made, in game seconds.</summary>
    public List<float> LoadedChecks { get; } = new();
    public Func<float> Clock { get; set; } = static () => 0f;
    public IInterstitialListener? Interstitial { get; private set; }
    public IBannerListener? Banner { get; private set; }

    public void SetExtraData(string key, string value) => Calls.Add($"extra {key}={value}");
    public void Initialize(string applicationKey, int adTypes, bool hasConsent) => Calls.Add($"init {applicationKey} {adTypes} {hasConsent}");
    public void SetInterstitialListener(IInterstitialListener? listener) => Interstitial = listener;
    public void SetBannerListener(IBannerListener? listener) => Banner = listener;
    public void Show(int adType, string placement) => Calls.Add($"show {adType} {placement}");
    public void Hide(int adType) => Calls.Add($"hide {adType}");
    public void OnResume(int adType) => Calls.Add($"resume {adType}");

    public bool IsLoaded(int adType)
    {
        if (adType == AdTypes.Interstitial) LoadedChecks.Add(Clock());
        return adType == AdTypes.Interstitial && InterstitialLoaded;
    }

    public IEnumerable<string> Shows => Calls.Where(static c => c.StartsWith("show 3 ", StringComparison.Ordinal));

    /// <summary>Raises an interstitial event on a worker thread and waits until it was handed over.</summary>
    public void Raise(Action<IInterstitialListener> e) => RaiseOn(Interstitial ?? throw new InvalidOperationException("No interstitial listener."), e);

    public static void RaiseOn(IInterstitialListener listener, Action<IInterstitialListener> e) => Task.Run(() => e(listener)).Wait();

    public void RaiseBanner(Action<IBannerListener> e) => Task.Run(() => e(Banner ?? throw new InvalidOperationException("No banner listener."))).Wait();
}
