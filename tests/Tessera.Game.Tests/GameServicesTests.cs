/*
 * Checks that runs of the application stay apart, both in the static state they share within the
 * process and in the services each one owns. The first test dirties the statics in a survival run
 * and then builds a second run to see them reset. The second compares the services of two runs and
 * loads a scene in a run that was given none.
 */
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests;

public sealed class GameServicesTests
{
    // A Classic test run after a Survival test once played in Survival: the mode flags leaked from one run to the next.
    [Fact]
    public void A_survival_run_leaves_nothing_behind_for_the_next_run()
    {
        var survival = new ModeGame(survival: true).Started();
        survival.Game.StepFrames(5);
        // Values unlike the fresh ones are planted in the statics, so the checks below can pass
        // only if something resets them.
        GameSession.classicScore = 12;
        AccountLogin.isLoggedIn = true;
        AccountLogin.playerID = "someone";
        (SocialAuth.isLoggedIn, SocialAuth.isSocialInitialized, SocialAuth.socialName) = (true, true, "Ann");
        Assert.True(GameLogic.isSurvivalMode);

        // The test loads no scene before the next checks, so building the run with its services
        // must be enough to clear the statics.
        var next = new HeadlessGame(GameScenes.BuildList()).WithServices();

        Assert.False(Mode.isSurvivalMode);
        Assert.False(Mode.isLoadingSave);
        Assert.False(GameLogic.isSurvivalMode);
        Assert.Equal((0, 0, 0), (GameSession.score, GameSession.classicScore, GameSession.survivalScore));
        Assert.Equal((false, null, null), (AccountLogin.isLoggedIn, AccountLogin.guestUsername, AccountLogin.playerID));
        Assert.Equal((false, false, ""), (SocialAuth.isLoggedIn, SocialAuth.isSocialInitialized, SocialAuth.socialName));
        next.Load(GameScenes.BasicModeName).StepFrames(2);
        Assert.False(GameLogic.isSurvivalMode);
        Assert.Empty(next.Find<GameLogic>().bombsOnBoard);
    }

    [Fact]
    public void Each_run_reaches_its_own_services_and_a_run_without_them_says_so()
    {
        var a = new HeadlessGame(GameScenes.BuildList()).WithServices();
        var b = new HeadlessGame(GameScenes.BuildList()).WithServices();
        Assert.NotSame(GameServices.Of(a.Runtime), GameServices.Of(b.Runtime));
        Assert.Same(a.Settings, GameServices.Of(a.Runtime).Settings);

        // Creating a run without services succeeds; the error comes when the menu scene loads.
        var bare = new HeadlessGame(GameScenes.BuildList());
        var e = Assert.Throws<InvalidOperationException>(() => bare.Load(GameScenes.MenuName));
        Assert.Contains("no GameServices", e.Message);
    }
}
