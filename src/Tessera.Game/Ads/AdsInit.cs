using System.Collections;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Reporting;
using Tessera.Game.Rules;

namespace Tessera.Game.Ads;

/// <summary>
/// When advertisements appear and what the game does around them: the banner outside the menu, the
/// timed ad break of the game scene with its panel, and the end-of-game interstitial before a restart
/// or the way to the menu. One per scene that shows ads ("Menu" and "Basic Mode").
/// </summary>
public sealed class AdsInit : Component, IInterstitialListener, IBannerListener
{
    /// <summary>Mean wait between two ad breaks, in minutes.</summary>
    public float timeBetweenInterstitials = 10f;
    /// <summary>The most the wait may differ from the mean, in minutes, either way (0 … 1).</summary>
    public float randomTimeDiffrence = 0.5f;
    /// <summary>Hidden until an ad break begins; an animator with "Intro" and the trigger "isOutro", and a <see cref="HandleAdBreak"/>.</summary>
    public SceneObject? adBreakPanel;
    /// <summary>The game scene's way back to the menu.</summary>
    public UiButton? homeButton;
    public string attributionId = "";
    /// <summary>True while no ad-break routine runs; the next frame in the game scene starts one.</summary>
    public bool isTimerStarted;

    /// <summary>A reload of the game scene waits for the end-of-game interstitial to close.</summary>
    public static bool isReloadingScene;
    public static readonly string isOpening = "isOpening";
    public static readonly string gameScene = "Basic Mode";
    public static readonly string defeatInterstitial = "defeat";
    public static readonly string adBreakInterstitial = "ad-break";
    public static readonly string bannerPlacement = "banner";
    public static readonly string menuScene = "Menu";
    public static readonly string attributionIdKey = "attribution_id";
    public const int adTypes = AdTypes.Interstitial | AdTypes.BottomBanner;

    private GameServices services = null!;
    private IAdMediation client = null!;
    private ClickManager? clickManager;
    private SetupStartingPointsBlocks? dealer;
    // A stream of its own, so the ad breaks never shift a rule's draws.
    private RandomStream adWait = null!;
    private const ulong AdWaitStreamId = 0xAD;
    private bool hasHomeMenuListener;
    // The placement of the interstitial asked for last, so its close does what that placement means.
    private string? shownPlacement;

    /// <summary>Whether the home control already leads to the menu by itself (after an interstitial failure).</summary>
    public bool HasHomeMenuListener => hasHomeMenuListener;

    public static bool GetIsReloadingScene() => isReloadingScene;

    /// <summary>Puts the static back to its start value, for a new run.</summary>
    public static void ResetStatics() => isReloadingScene = false;

    /// <summary>Hides the bottom banner of the run <paramref name="runtime"/> belongs to.</summary>
    public static void HideBanner(GameRuntime runtime) => GameServices.Of(runtime).Ads.Hide(AdTypes.BottomBanner);

    protected override void Awake()
    {
        services = GameServices.Of(Runtime);
        client = services.Ads;
        if (services.AdSettings.TimeBetweenInterstitials is { } mean) timeBetweenInterstitials = mean;
        if (services.AdSettings.RandomTimeDiffrence is { } spread) randomTimeDiffrence = spread;
    }

    protected override void Start()
    {
        isTimerStarted = true;
        isReloadingScene = false;
        clickManager = FindObjectOfType<ClickManager>();
        dealer = FindObjectOfType<SetupStartingPointsBlocks>();
        adWait = new RandomStream(RandomStream.Mix((ulong)Runtime.Random.GameSeed, AdWaitStreamId));

        attributionId = AttributionId();
        client.SetExtraData(attributionIdKey, attributionId);

        var settings = Runtime.Settings;
        if (settings.GetInt(isOpening) == 1)
        {
            settings.SetInt(isOpening, 0);
            client.Initialize(services.AdSettings.ApplicationKey, adTypes, true);
        }

        if (!IsMenu)
        {
            client.SetInterstitialListener(this);
            client.SetBannerListener(this);
        }
        ShowBanner();
    }

    protected override void Update()
    {
        if (!isTimerStarted || Runtime.Scenes.ActiveSceneName != gameScene) return;
        var spread = Math.Clamp(randomTimeDiffrence, 0f, 1f);
        var minutes = spread == 0f ? timeBetweenInterstitials : adWait.Range(timeBetweenInterstitials - spread, timeBetweenInterstitials + spread);
        StartRoutine(WaitRandomTimeAndDisplayAd(minutes));
    }

    protected override void OnPause(bool paused) => Runtime.Settings.SetInt(isOpening, 1);

    protected override void OnFocus(bool focused)
    {
        Runtime.Settings.SetInt(isOpening, 1);
        if (focused) client.OnResume(AdTypes.BottomBanner);
    }

    public void ShowBanner()
    {
        if (IsMenu) return;
        client.Show(AdTypes.BottomBanner, bannerPlacement);
    }

    public void ShowDefeatInterstitial(bool isReloadingScene)
    {
        if (!client.IsLoaded(AdTypes.Interstitial)) return;
        AdsInit.isReloadingScene = isReloadingScene;
        shownPlacement = defeatInterstitial;
        client.Show(AdTypes.Interstitial, defeatInterstitial);
    }

    public void ShowAdBreakInterstitial()
    {
        if (!client.IsLoaded(AdTypes.Interstitial)) return;
        shownPlacement = adBreakInterstitial;
        client.Show(AdTypes.Interstitial, adBreakInterstitial);
    }

    /// <summary>Whether an interstitial is ready, for the controls that show one before they act.</summary>
    public bool IsInterstitialLoaded => client.IsLoaded(AdTypes.Interstitial);

    public IEnumerator WaitRandomTimeAndDisplayAd(float minutes)
    {
        isTimerStarted = false;
        yield return new WaitForSeconds(minutes * 60f);
        // A drag is never cut short by an ad. Once the game is over the break waits for the next game
        // (a restart or the menu load the scene again, with a wait of its own): over the end-of-game
        // panel it hid GAME OVER, and its close undid MENU.
        if (IsPieceHeld || IsGameOver) yield return new WaitUntil(() => !IsPieceHeld && !IsGameOver);
        if (!client.IsLoaded(AdTypes.Interstitial))
        {
            isTimerStarted = true;
            yield break;
        }

        var animator = adBreakPanel?.GetComponent<Animator>();
        if (adBreakPanel is not null) adBreakPanel.SetActive(true);
        if (animator is not null)
        {
            while (!animator.IsInState(HandleAdBreak.introAnimation)) yield return null;
            while (animator.IsInState(HandleAdBreak.introAnimation)) yield return null;
        }
        if (IsPieceHeld) yield return new WaitUntil(() => !IsPieceHeld);

        // The ad went away, or the game ended, during the intro: no interstitial will close the panel.
        if (client.IsLoaded(AdTypes.Interstitial) && !IsGameOver) ShowAdBreakInterstitial();
        else PlayOutro();
        isTimerStarted = true;
    }

    private string AttributionId() => services.Attribution.AttributionId ?? "";

    private bool IsMenu => Runtime.Scenes.ActiveSceneName == menuScene;

    private bool IsPieceHeld => clickManager is { isHold: true };

    private bool IsGameOver => dealer is { isGameOver: true } || dealer?.losePopUp is { ActiveSelf: true };

    private void PlayOutro()
    {
        if (adBreakPanel is { ActiveInHierarchy: true } panel) panel.GetComponent<Animator>()?.SetTrigger(HandleAdBreak.outroTrigger);
    }

    private void AddHomeMenuListener()
    {
        if (hasHomeMenuListener || homeButton is null) return;
        hasHomeMenuListener = true;
        homeButton.AddListener(() => FindObjectOfType<LevelManager>()?.LoadSceneByName(menuScene));
    }

    // ---- the client's events, handed to the main thread -------------------------------------

    private void OnMain(Action handler) => Runtime.MainThread.Post(() =>
    {
        if (!SceneObject.IsDestroyed) handler();
    });

    public void OnInterstitialLoaded(bool isPrecache) => OnMain(() => Runtime.Log.Info("Interstitial loaded"));

    public void OnInterstitialFailedToLoad() => OnMain(() =>
    {
        isReloadingScene = false;
        AddHomeMenuListener();
        Runtime.Log.Info("Interstitial failed");
    });

    public void OnInterstitialShowFailed() => OnMain(() =>
    {
        AddHomeMenuListener();
        Runtime.Log.Info("Interstitial show failed");
        // What the player asked for still happens, only without the ad.
        var failed = shownPlacement;
        shownPlacement = null;
        if (failed == adBreakInterstitial) PlayOutro();
        else if (failed == defeatInterstitial) FinishDefeat();
    });

    public void OnInterstitialShown() => OnMain(() =>
    {
        LogEventsHandler.SendLogs(services, "Interstitial shown", "af_event_start");
        Runtime.Log.Info("Interstitial opened");
    });

    public void OnInterstitialClosed() => OnMain(() =>
    {
        Runtime.Log.Info("Interstitial closed");
        PlayOutro();
        var closed = shownPlacement;
        shownPlacement = null;
        // An ad break leaves the player in the running game; only the end-of-game one leads on.
        if (isReloadingScene || closed != adBreakInterstitial) FinishDefeat();
    });

    public void OnInterstitialClicked() => OnMain(() => Runtime.Log.Info("Interstitial clicked"));

    public void OnInterstitialExpired() => OnMain(() =>
    {
        Runtime.Log.Info("Interstitial expired");
        isReloadingScene = false;
        AddHomeMenuListener();
    });

    public void OnBannerLoaded(bool isPrecache) => OnMain(() => Runtime.Log.Info("Banner loaded"));

    public void OnBannerFailedToLoad() => OnMain(() => Runtime.Log.Info("Banner failed to load"));

    public void OnBannerShown() => OnMain(() =>
    {
        LogEventsHandler.SendLogs(services, "Banner shown", "af_event_start");
        Runtime.Log.Info("Banner shown");
    });

    public void OnBannerClicked() => OnMain(() => Runtime.Log.Info("Banner clicked"));

    public void OnBannerExpired() => OnMain(() => Runtime.Log.Info("Banner expired"));

    // After the end-of-game interstitial: the restart it held back, or the menu.
    private void FinishDefeat()
    {
        var levels = FindObjectOfType<LevelManager>();
        if (isReloadingScene)
        {
            isReloadingScene = false;
            levels?.ReloadCurrentScene();
        }
        else levels?.LoadSceneByName(menuScene);
    }
}
