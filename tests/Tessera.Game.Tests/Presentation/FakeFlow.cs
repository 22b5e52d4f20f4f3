/*
 * Lets tests replace what the presentation asks of the game and of the advertisements. FakeFlow
 * looks for a delegate on each call and otherwise hands the call to a real GameFlow, so a test
 * sets only the answers it cares about. FakeAds ignores nearly everything and just runs a callback
 * when the bottom banner is hidden.
 */
using Tessera.Engine;
using Tessera.Game.Presentation;

namespace Tessera.Game.Tests.Presentation;

/// <summary>The presentation's calls into the rest of the game, each replaceable by a test; the game's own answers otherwise.</summary>
internal sealed class FakeFlow : IGameFlow
{
    /// <summary>
    /// Each fake has its own real flow to fall back on.
    /// </summary>
    private readonly GameFlow _real = new();

    public Action<bool>? OnSetIsLoadingSave { get; set; }
    public Func<GameRuntime, bool, bool>? OnSaveValues { get; set; }
    public Func<GameRuntime, bool, bool>? OnSetMode { get; set; }
    public Func<GameRuntime, bool>? OnGetLeaderboardPlayer { get; set; }
    public Func<int>? Score { get; set; }
    public Func<bool>? Survival { get; set; }

    public void SetIsLoadingSave(bool value)
    {
        // An Action returns nothing to test with ??, so the choice is spelled out; only one of the
        // two runs.
        if (OnSetIsLoadingSave is { } f) f(value);
        else _real.SetIsLoadingSave(value);
    }

    /// <summary>
    /// The fallback runs only when no delegate is set: a false returned by the test is an answer
    /// and is kept.
    /// </summary>
    public bool SaveValues(GameRuntime runtime, bool isClear) => OnSaveValues?.Invoke(runtime, isClear) ?? _real.SaveValues(runtime, isClear);

    public bool SetMode(GameRuntime runtime, bool isSurvivalMode) => OnSetMode?.Invoke(runtime, isSurvivalMode) ?? _real.SetMode(runtime, isSurvivalMode);

    public bool GetLeaderboardPlayer(GameRuntime runtime) => OnGetLeaderboardPlayer?.Invoke(runtime) ?? _real.GetLeaderboardPlayer(runtime);

    public int GetScore() => Score?.Invoke() ?? _real.GetScore();

    public bool IsSurvivalMode => Survival?.Invoke() ?? _real.IsSurvivalMode;
}

/// <summary>Advertisements that record the banner being hidden and can claim a reload of their own.</summary>
internal sealed class FakeAds(Action onHideBanner) : Platform.IAdMediation
{
    public void SetExtraData(string key, string value) { }
    public void Initialize(string applicationKey, int adTypes, bool hasConsent) { }
    public void SetInterstitialListener(Platform.IInterstitialListener? listener) { }
    public void SetBannerListener(Platform.IBannerListener? listener) { }
    public void Show(int adType, string placement) { }
    public void Hide(int adType) { if (adType == Platform.AdTypes.BottomBanner) onHideBanner(); }
    /// <summary>
    /// Code that asks before showing an ad finds none ready, whatever the type.
    /// </summary>
    public bool IsLoaded(int adType) => false;
    public void OnResume(int adType) { }
}
