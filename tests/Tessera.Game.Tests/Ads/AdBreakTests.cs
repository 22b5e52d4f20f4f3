/*
 * Checks the timed ad break of the game scene from its wait to the panel's closing, and that it
 * stays away from the menu, a held piece and a finished game. AdsGame runs the game with recorded
 * ad calls: the tests step time, read LoadedChecks and Shows, and raise the listener's callbacks
 * themselves to play the part of the ad. The mean wait is in minutes, so most tests shorten it to
 * 0.05, which is three seconds.
 */
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Ads;

public sealed class AdBreakTests
{
    [Theory]
    [InlineData(null, 1, 9.5f, 10.5f)]  // the scene's defaults, 10 and 0.5
    [InlineData(null, 2, 9.5f, 10.5f)]
    [InlineData(null, 3, 9.5f, 10.5f)]
    [InlineData(0f, 1, 10f, 10f)]      // no spread: exactly the mean
    public void The_first_wait_of_the_game_scene_lies_within_the_spread(float? spread, int seed, float low, float high)
    {
        var g = new AdsGame(spread: spread, seed: seed);
        Assert.Equal((10f, spread ?? 0.5f), (g.Init.timeBetweenInterstitials, g.Init.randomTimeDiffrence));
        var started = g.Runtime.Time.Now;

        // The end of the wait is seen by its first question whether an interstitial is loaded;
        // eleven minutes leaves room beyond the longest wait of 10.5.
        g.StepMinutesUntil(() => g.Ads.LoadedChecks.Count > 0, 11f);

        // The recorded times are in seconds, so they are divided by 60 to compare with the limits
        // in minutes.
        var minutes = (g.Ads.LoadedChecks[0] - started) / 60f;
        Assert.InRange(minutes, low - 0.01f, high + 0.01f);
    }

    [Fact]
    public void The_menu_has_no_ad_break_and_no_banner()
    {
        var g = new AdsGame(GameScenes.MenuName);
        g.Ads.InterstitialLoaded = true;

        // Half-second frames make 120 a minute, so the long wait takes 1,320 steps.
        g.Game.Delta = 0.5f;
        g.Game.StepFrames(11 * 120); // eleven minutes

        Assert.Empty(g.Ads.LoadedChecks);
        Assert.DoesNotContain(g.Ads.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        Assert.Null(g.Ads.Interstitial); // no listener outside the game scenes
    }

    [Fact]
    public void A_wait_that_ends_with_no_interstitial_loaded_shows_no_panel_and_waits_again()
    {
        var g = new AdsGame(spread: 0f);

        g.StepMinutesUntil(() => g.Ads.LoadedChecks.Count == 1, 11f).Step(2);

        Assert.False(g.Panel.ActiveSelf);
        Assert.Empty(g.Ads.Shows);
        // Two frames after the check the flag is down again, and the second check below proves
        // that the new wait runs its course.
        Assert.False(g.Init.isTimerStarted); // the next wait is already running
        g.StepMinutesUntil(() => g.Ads.LoadedChecks.Count == 2, 11f);
        // Ten minutes with no spread is 600 seconds; the margin allows for the length of a frame.
        Assert.InRange(g.Ads.LoadedChecks[1] - g.Ads.LoadedChecks[0], 599.5f, 600.6f);
        Assert.False(g.Panel.ActiveSelf);
    }

    [Fact]
    public void An_ad_break_plays_the_intro_shows_the_interstitial_and_leaves_the_game_as_it_was()
    {
        var g = new AdsGame(mean: 0.05f, spread: 0f);
        // Gives the game a score and a changed board, so the comparison at the end would notice a
        // reset.
        g.PlaceAPiece();
        var before = g.Snapshot();
        // Compared at the end to show that the scene was not loaded again during the break.
        var loads = g.Loads;
        Assert.NotEqual(0, GameSession.score);
        g.Ads.InterstitialLoaded = true;

        g.Game.StepUntil(() => g.Panel.ActiveSelf, 400);
        var animator = g.Panel.GetComponent<Animator>()!;
        g.Step();
        Assert.Equal(HandleAdBreak.introAnimation, animator.CurrentStateName);
        Assert.Empty(g.Ads.Shows); // not before the intro has played
        Assert.Same(g.Panel.GetComponent<UiPanel>(), g.Runtime.Ui.TopPanel); // the board and the controls take no input
        g.Game.PressKey(Key.Escape);
        g.Step();
        Assert.True(g.Panel.ActiveSelf); // Escape does not cut the break short

        g.Game.StepUntil(() => g.Ads.Shows.Any(), 200);
        Assert.Equal(["show 3 ad-break"], g.Ads.Shows);
        // The shown and closed events come only when the test raises them, so the panel stays in
        // the break until then.
        g.Ads.Raise(l => l.OnInterstitialShown());
        g.Step();
        Assert.Contains("Interstitial shown", g.Analytics.Events);

        g.Ads.Raise(l => l.OnInterstitialClosed());
        g.Step();
        Assert.True(animator.IsInState(AdObjects.OutroState));
        g.Step(60);

        Assert.False(g.Panel.ActiveSelf); // the outro's end hid it
        Assert.Equal((GameScenes.BasicModeName, loads), (g.Scene, g.Loads));
        Assert.Equal(before, g.Snapshot());
        Assert.Contains(g.Game.LogSink.Entries, e => e.Message == "Interstitial closed");
    }

    [Fact]
    public void A_second_ad_break_shows_the_panel_again_in_full()
    {
        var g = new AdsGame(mean: 0.05f, spread: 0f);
        g.Ads.InterstitialLoaded = true;
        var image = g.Panel.GetComponent<UiImage>()!;
        // Read before the first break, as the value each later showing must reach again after the
        // outro has played.
        var alpha = image.Color.a;

        for (var round = 0; round < 2; round++)
        {
            // Round 0 waits for the first show and round 1 for the second, since the list keeps
            // growing.
            g.Game.StepUntil(() => g.Ads.Shows.Count() > round, 600);
            Assert.Equal(alpha, image.Color.a, 3);
            g.Ads.Raise(l => l.OnInterstitialClosed());
            g.Game.StepUntil(() => !g.Panel.ActiveSelf, 120);
        }
    }

    [Fact]
    public void An_ad_break_waits_while_a_piece_is_held()
    {
        var g = new AdsGame(mean: 0.05f, spread: 0f);
        g.Ads.InterstitialLoaded = true;
        var point = g.Game.Find<SetupStartingPointsBlocks>().startingPoints[1].Position;
        g.Game.PointerDown(new System.Numerics.Vector2(point.X, point.Y)).StepFrames(2);
        Assert.True(g.Game.Find<ClickManager>().isHold);

        // At 60 frames a second this is six seconds, twice the wait, so the break is due well
        // before the piece is let go.
        g.Step(60 * 6);
        Assert.False(g.Panel.ActiveSelf);
        Assert.Empty(g.Ads.Shows);

        // Letting go is enough to bring on the overdue break.
        g.Game.PointerUp(new System.Numerics.Vector2(point.X, point.Y)).StepFrames(1);
        g.Game.StepUntil(() => g.Ads.Shows.Any(), 300);
        Assert.True(g.Panel.ActiveSelf);
    }

    // The wait ran on after the game ended: the AD BREAK card lay over GAME OVER, and an ad break that
    // fired as MENU was pressed closed back onto GAME OVER.
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the game ends while the card's intro plays
    public void No_ad_break_comes_once_the_game_is_over_and_the_next_game_waits_afresh(bool duringIntro)
    {
        var g = new AdsGame(mean: 0.05f, spread: 0f);
        g.Ads.InterstitialLoaded = true;
        var dealer = g.Game.Find<SetupStartingPointsBlocks>();
        // Without this the game ends during the wait; with it, the panel is already up and must be
        // taken down without showing an ad.
        if (duringIntro) g.Game.StepUntil(() => g.Panel.ActiveSelf, 400);
        dealer.GameOver();

        // Twelve seconds at 60 frames a second, four times the wait, so a timer still running
        // would show itself.
        g.Step(60 * 12);
        Assert.Empty(g.Ads.Shows);
        Assert.False(g.Panel.ActiveSelf);
        Assert.True(dealer.losePopUp!.ActiveSelf);

        // Restarting shows an interstitial of its own, marked defeat, which must be closed before
        // the next game's wait can be observed.
        g.Press("Restart Button");
        Assert.Equal(["show 3 defeat"], g.Ads.Shows);
        g.Ads.Raise(l => l.OnInterstitialClosed());
        g.Step(2);
        // The second show is the new game's ad break, so ending a game stops the breaks for that
        // game only.
        g.Game.StepUntil(() => g.Ads.Shows.Count() == 2, 400);
        Assert.Equal(["show 3 defeat", "show 3 ad-break"], g.Ads.Shows);
    }
}
