/*
 * Checks how the backend's answer about the player's own leaderboard entry changes the high scores
 * kept in the settings and in GameSession's static fields. Each test opens a temporary backend,
 * loads the menu over it, plants local scores that can be told apart, triggers the query and
 * settles until the answer has been applied. The cases are a score found, no score on the board, a
 * failed query and a query refused before log-in. Because the scores and the player ID are static,
 * a test relies on the game's disposal to reset them.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class OwnRankTests
{
    /// <summary>
    /// The game does not own the folder's backend, so a test declares the folder first; await using
    /// disposes in reverse, which ends the game before the backend.
    /// </summary>
    private static OnlineGame LoggedInMenu(BackendFolder folder)
    {
        var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName);
        // The log-in is answered on the thread pool, so the ID appears only after some frames.
        // Settle then drains the follow-up requests, so they do not mix with those of the test.
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();
        return g;
    }

    /// <summary>
    /// Both orders are needed to tell replacing from keeping the larger score: with 150 local and
    /// 80 remote, a maximum would leave 150.
    /// </summary>
    [Theory]
    [InlineData(false, 150, 80)]
    [InlineData(false, 80, 150)]
    [InlineData(true, 150, 80)]
    [InlineData(true, 80, 150)]
    public async Task The_backends_score_replaces_the_local_high_score_whether_higher_or_lower(bool survival, int local, int remote)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInMenu(folder);
        var (key, otherKey, statistic) = survival
            ? (GameSession.HIGHESTSCORESURVIVALMODE, GameSession.HIGHESTSCORECLASSICMODE, GameSession.remoteHighestScoreSurvivalMode)
            : (GameSession.HIGHESTSCORECLASSICMODE, GameSession.HIGHESTSCORESURVIVALMODE, GameSession.remoteHighestScoreClassicMode);
        // The score has to be on the backend before the query goes out; the folder is opened with
        // rankVerifiedOnly false, so this plain update ranks.
        g.Backend.UpdatePlayerStatistics(new UpdateStatisticsRequest([new StatisticUpdate(statistic, remote)]), _ => { }, e => Assert.Fail(e.ErrorReport));
        g.Settle();
        g.Game.Settings.SetInt(key, local);
        // A marker for the mode not queried: if it is still 5 at the end, the answer wrote only
        // its own mode's key.
        g.Game.Settings.SetInt(otherKey, 5);
        Tessera.Game.Save.Mode.isSurvivalMode = survival;

        // As a play button does, through the hook.
        Assert.True(g.GameServices.Flow.GetLeaderboardPlayer(g.Runtime));
        g.Settle();

        // Single fails on a repeated query as well as on a missing one.
        var query = Assert.Single(g.Backend.SentOf<GetLeaderboardAroundPlayerRequest>());
        Assert.Equal(new GetLeaderboardAroundPlayerRequest(statistic, 1, AccountLogin.playerID), query);
        Assert.Equal(remote, g.Game.Settings.GetInt(key));
        Assert.Equal(remote, survival ? GameSession.survivalScore : GameSession.classicScore);
        Assert.Equal(5, g.Game.Settings.GetInt(otherKey));
        // The other mode's field stays 0 although its stored score is 5, so the answer does not
        // reload both modes.
        Assert.Equal(0, survival ? GameSession.classicScore : GameSession.survivalScore);
    }

    /// <summary>
    /// The statistic names are spelled out here instead of read from GameSession, which pins the
    /// exact text sent to the backend.
    /// </summary>
    [Theory]
    [InlineData("Classic Button", "Classic Mode High Score")]
    [InlineData("Survival Button", "Survival Mode High Score")]
    public async Task A_play_button_asks_for_the_rank_on_the_board_of_the_mode_it_chose(string button, string statistic)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInMenu(folder);

        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == button).Click();
        g.Settle();

        Assert.Equal([new GetLeaderboardAroundPlayerRequest(statistic, 1, AccountLogin.playerID)], g.Backend.SentOf<GetLeaderboardAroundPlayerRequest>());
        Assert.Equal(GameScenes.BasicModeName, g.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The player is logged in but has posted nothing, so an answer without a score must not
    /// overwrite 150 with 0 in either place.
    /// </summary>
    [Fact]
    public async Task A_player_with_no_score_on_the_board_keeps_the_local_high_score()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInMenu(folder);
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, 150);
        GameSession.classicScore = 150;

        g.Game.Find<GameSession>().GetLeaderboardPlayer(AccountLogin.playerID);
        g.Settle();

        Assert.Equal(150, g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
        Assert.Equal(150, GameSession.classicScore);
    }

    [Fact]
    public async Task A_failed_query_takes_the_in_memory_high_score_from_the_stored_one_and_changes_nothing_stored()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInMenu(folder);
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, 150);
        // Memory starts at 0 and the settings at 150, so a 150 in memory afterwards can only have
        // come from the settings.
        GameSession.classicScore = 0;

        // The backend answers "no such player".
        g.Game.Find<GameSession>().GetLeaderboardPlayer("no-such-player");
        g.Settle();

        Assert.Equal(150, g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
        Assert.Equal(150, GameSession.classicScore);
        Assert.Contains("[Error] Failed with connection", g.LogText);
    }

    [Fact]
    public async Task A_query_refused_before_the_log_in_changes_nothing()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded);
        // The hold must be on before the menu loads, or the log-in would go out and the query
        // would no longer be refused.
        g.Backend.HoldLogins();
        g.Load(GameScenes.MenuName);
        g.Game.StepFrames(2);
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, 150);
        // 42 differs from the stored 150, so the copy from the settings that a failed query makes
        // would show up here.
        GameSession.classicScore = 42;

        g.Game.Find<GameSession>().GetLeaderboardPlayer(null);
        // Settle would time out here, as it waits for zero and a held log-in counts as in flight.
        g.StepUntil(() => g.Backend.InFlight == 1); // only the held log-in is left

        Assert.Equal(42, GameSession.classicScore);
        Assert.Equal(150, g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
        Assert.DoesNotContain("Failed with connection", g.LogText);
        Assert.Contains("Leaderboard around player failed: not logged in", g.LogText);
        g.Backend.ReleaseLogins();
        g.Settle();
    }
}
