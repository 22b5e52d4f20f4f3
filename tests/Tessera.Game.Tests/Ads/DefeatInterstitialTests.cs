/*
 * Checks how the restart, menu and home controls work around an interstitial: a loaded one holds
 * the scene change back until it closes, and without one the change happens at once. Tests set
 * InterstitialLoaded on the scripted client, press the scene's buttons, raise a close or failure
 * event and step so that the game handles it. The pending reload is static state in AdsInit, so it
 * outlives a scene and has to be cleared on each of these paths.
 */
using Tessera.Game.Ads;
using Tessera.Game.Presentation;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Ads;

public sealed class DefeatInterstitialTests
{
    private const string PlayAgain = "Restart Button";
    private const string Menu = "Menu Button";

    [Theory]
    [InlineData(PlayAgain, true, GameScenes.BasicModeName)]  // the reload waits, then happens on close
    [InlineData(PlayAgain, false, GameScenes.BasicModeName)] // none loaded: the reload goes ahead at once
    [InlineData(Menu, true, GameScenes.MenuName)]            // the close leads to the menu
    [InlineData(Menu, false, GameScenes.MenuName)]           // none loaded: the menu at once
    public void The_end_of_game_controls_show_the_interstitial_first_when_one_is_loaded(string button, bool loaded, string after)
    {
        var g = new AdsGame();
        g.Ads.InterstitialLoaded = loaded;
        // A reload keeps the scene name, so only the load count can show that it happened.
        var loads = g.Loads;

        g.ShowEndOfGame().Press(button);

        if (loaded)
        {
            Assert.Equal(["show 3 defeat"], g.Ads.Shows);
            // Only the restart control marks a reload as pending; for the menu control the flag
            // stays false and the close leads to the menu.
            Assert.Equal(button == PlayAgain, AdsInit.GetIsReloadingScene());
            g.Step(5);
            Assert.Equal((GameScenes.BasicModeName, loads), (g.Scene, g.Loads)); // held back while it shows
            g.Ads.Raise(l => l.OnInterstitialClosed());
            g.Step(2);
        }
        else Assert.Empty(g.Ads.Shows);

        // Exactly one load on each path: the press that was held back and the later close must not
        // both load a scene.
        Assert.Equal((after, loads + 1), (g.Scene, g.Loads));
        Assert.False(AdsInit.GetIsReloadingScene());
    }

    [Fact]
    public void A_defeat_interstitial_with_a_reload_request_reloads_on_close_even_through_the_reload_control()
    {
        var g = new AdsGame();
        g.Ads.InterstitialLoaded = true;
        var loads = g.Loads;

        g.Init.ShowDefeatInterstitial(true);
        // While the reload waits for the ad, a direct reload request must not get past it, nor add
        // a second load once the ad closes.
        g.Game.Find<LevelManager>().ReloadCurrentScene();
        g.Step(3);
        Assert.Equal(loads, g.Loads);

        g.Ads.Raise(l => l.OnInterstitialClosed());
        g.Step(2);
        Assert.Equal(loads + 1, g.Loads);
    }

    public static TheoryData<string> Failures => new() { "failed to load", "failed to show", "expired" };

    /// <summary>
    /// The default arm stands for "expired". The call returns once the listener has been handed the
    /// event, so callers still have to step.
    /// </summary>
    private static void RaiseFailure(AdsGame g, string failure) => g.Ads.Raise(failure switch
    {
        "failed to load" => static l => l.OnInterstitialFailedToLoad(),
        "failed to show" => static l => l.OnInterstitialShowFailed(),
        _ => static l => l.OnInterstitialExpired(),
    });

    [Theory]
    [MemberData(nameof(Failures))]
    public void After_an_interstitial_failure_the_home_control_opens_the_menu_without_an_ad(string failure)
    {
        var g = new AdsGame();
        var home = g.Init.homeButton!;
        var listeners = home.ListenerCount;

        RaiseFailure(g, failure);
        Assert.Equal(listeners, home.ListenerCount); // handed over, not yet handled
        g.Step();
        // Handling the failure adds exactly one listener to the home button, and that listener
        // opens the menu without asking for an ad.
        Assert.Equal(listeners + 1, home.ListenerCount);
        Assert.True(g.Init.HasHomeMenuListener);

        g.Ads.InterstitialLoaded = true; // even with one loaded since
        g.PressHome().Step();
        Assert.Equal(GameScenes.MenuName, g.Scene);
        Assert.Empty(g.Ads.Shows);
    }

    [Fact]
    public void Before_any_failure_the_home_control_shows_the_interstitial_when_one_is_loaded_and_leaves_at_once_otherwise()
    {
        var g = new AdsGame();
        g.Ads.InterstitialLoaded = true;
        g.PressHome().Step();
        Assert.Equal(["show 3 defeat"], g.Ads.Shows);
        Assert.Equal(GameScenes.BasicModeName, g.Scene);
        g.Ads.Raise(l => l.OnInterstitialClosed());
        g.Step(2);
        Assert.Equal(GameScenes.MenuName, g.Scene);

        // A new AdsGame has its own scripted client, whose InterstitialLoaded starts as false.
        var none = new AdsGame();
        none.PressHome().Step();
        Assert.Equal(GameScenes.MenuName, none.Scene);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_pending_reload_is_cleared_by_every_failure(string failure)
    {
        var g = new AdsGame();
        g.Ads.InterstitialLoaded = true;
        var loads = g.Loads;
        g.ShowEndOfGame().Press(PlayAgain);
        Assert.True(AdsInit.GetIsReloadingScene());

        RaiseFailure(g, failure);
        g.Step(2);
        Assert.False(AdsInit.GetIsReloadingScene());
        // Accepts two outcomes: the failure may itself carry out the waiting reload, or leave the
        // scene as it was. In the second case the restart is pressed again with no ad loaded, so
        // both end at one load more than before.
        if (g.Loads == loads)
        {
            // The restart control works again.
            g.Ads.InterstitialLoaded = false;
            g.Press(PlayAgain).Step();
        }
        Assert.Equal(loads + 1, g.Loads);
    }
}
