/*
 * Checks when the ad policy in the real scenes initialises the ad client, and what it does with
 * pauses, focus changes and the client's events. Each test builds an AdsGame, which loads a scene
 * and steps two frames, then drives the runtime or raises events through ScriptedAds and reads
 * back recorded calls, settings, analytics or log entries. The scripted client raises events on a
 * worker thread and waits only until the listener returns, so the game has to be stepped before an
 * event's effect can be seen.
 */
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Ads;

public sealed class AdsStartTests
{
    /// <summary>
    /// Must match the text ScriptedAds.Initialize records. The 11 combines 3, the type recorded for
    /// interstitial shows, with 8, the type recorded for the banner.
    /// </summary>
    private static readonly string Init = $"init {AdsGame.Key} 11 True";

    [Fact]
    public void The_first_start_after_installation_does_not_initialise_the_client_the_next_after_a_focus_change_does()
    {
        var g = new AdsGame(GameScenes.MenuName);
        Assert.DoesNotContain(Init, g.Ads.Calls);
        Assert.Equal(0, g.Game.Settings.GetInt(AdsInit.isOpening));

        // Losing focus stores isOpening as 1, but nothing acts on it until the next scene load.
        g.Runtime.Focus(false);
        Assert.Equal(1, g.Game.Settings.GetInt(AdsInit.isOpening));
        g.Game.Find<LevelManager>().LoadSceneByName(GameScenes.BasicModeName);
        g.Step(2);

        Assert.Single(g.Ads.Calls, Init);
        // The start that initialises the client also resets the setting to 0, which is why the
        // menu load below adds no second init call.
        Assert.Equal(0, g.Game.Settings.GetInt(AdsInit.isOpening));
        g.Game.Find<LevelManager>().LoadSceneByName(GameScenes.MenuName);
        g.Step(2);
        Assert.Single(g.Ads.Calls, Init); // not again until the next pause or focus change
    }

    [Fact]
    public void A_pause_marks_the_next_start_and_a_regained_focus_resumes_the_banner()
    {
        var g = new AdsGame();
        g.Runtime.Pause(true);
        g.Runtime.Pause(false);
        // Resuming does not undo the mark: the pause set it to 1 and it stays until a start uses
        // it.
        Assert.Equal(1, g.Game.Settings.GetInt(AdsInit.isOpening));
        g.Runtime.Focus(true);
        Assert.Contains("resume 8", g.Ads.Calls);
    }

    [Fact]
    public void The_game_scene_hands_over_the_attribution_id_listens_and_shows_the_banner()
    {
        // With opening set, the setting is already 1 when the scene loads, so the first load
        // initialises the client.
        var g = new AdsGame(opening: true);

        // Compares the whole list, so order counts: extra data goes in before initialisation, and
        // the banner is requested after it.
        Assert.Equal(["extra attribution_id=", Init, "show 8 banner"], g.Ads.Calls);
        Assert.Same(g.Init, g.Ads.Interstitial);
        Assert.Same(g.Init, g.Ads.Banner);

        g.Ads.RaiseBanner(l => l.OnBannerShown());
        Assert.DoesNotContain("Banner shown", g.Analytics.Events); // handed to the main thread first
        g.Step();
        Assert.Contains("Banner shown", g.Analytics.Events);

        g.Game.Find<LevelManager>().LoadSceneByName(GameScenes.MenuName);
        g.Step();
        Assert.Equal("hide 8", g.Ads.Calls[^1]);
    }

    [Theory]
    [InlineData("Interstitial loaded")]
    [InlineData("Interstitial failed")]
    [InlineData("Interstitial show failed")]
    [InlineData("Interstitial opened")]
    [InlineData("Interstitial closed")]
    [InlineData("Interstitial clicked")]
    [InlineData("Interstitial expired")]
    [InlineData("Banner loaded")]
    [InlineData("Banner failed to load")]
    [InlineData("Banner shown")]
    [InlineData("Banner clicked")]
    [InlineData("Banner expired")]
    public void Every_event_of_the_client_writes_its_log_line(string line)
    {
        var g = new AdsGame();
        // Banner lines give null here and go to the second switch, whose default arm stands for
        // "Banner expired".
        Action<IInterstitialListener>? i = line switch
        {
            "Interstitial loaded" => static l => l.OnInterstitialLoaded(false),
            "Interstitial failed" => static l => l.OnInterstitialFailedToLoad(),
            "Interstitial show failed" => static l => l.OnInterstitialShowFailed(),
            "Interstitial opened" => static l => l.OnInterstitialShown(),
            "Interstitial closed" => static l => l.OnInterstitialClosed(),
            "Interstitial clicked" => static l => l.OnInterstitialClicked(),
            "Interstitial expired" => static l => l.OnInterstitialExpired(),
            _ => null,
        };
        if (i is not null) g.Ads.Raise(i);
        else g.Ads.RaiseBanner(line switch
        {
            "Banner loaded" => static l => l.OnBannerLoaded(false),
            "Banner failed to load" => static l => l.OnBannerFailedToLoad(),
            "Banner shown" => static l => l.OnBannerShown(),
            "Banner clicked" => static l => l.OnBannerClicked(),
            _ => static l => l.OnBannerExpired(),
        });
        g.Step();

        Assert.Contains(g.Game.LogSink.Entries, e => e.Level == LogLevel.Info && e.Message == line);
    }

    [Fact]
    public void Events_for_a_scene_that_is_gone_are_dropped()
    {
        var g = new AdsGame();
        // Keeps the listener of the first scene, so that the event can be raised on it after that
        // scene is gone, whatever the client holds by then.
        var old = g.Ads.Interstitial!;
        g.Game.Find<LevelManager>().LoadSceneByName(GameScenes.MenuName);
        g.Step(2);

        ScriptedAds.RaiseOn(old, static l => l.OnInterstitialClosed());
        g.Step(3);

        Assert.Equal(GameScenes.MenuName, g.Scene);
        Assert.DoesNotContain(g.Game.LogSink.Entries, e => e.Message == "Interstitial closed");
    }
}
