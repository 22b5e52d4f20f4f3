/*
 * Follows a finished game's score from the stored best to the leaderboard, and checks the separate
 * server function that sends both modes' scores. Each test opens a backend folder, runs a game
 * over it, and compares the requests the client recorded with what the board then holds. Log-in
 * must complete before a game ends, because an upload needs a player. Settle lets the answers
 * arrive before anything is checked.
 */
using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class HighScoreUploadTests
{
    private const string Classic = "Classic Mode High Score";
    private const string Survival = "Survival Mode High Score";

    /// <summary>
    /// Logs in from the menu and then moves to the game scene; the player id is static, so it
    /// outlives the scene change.
    /// </summary>
    private static OnlineGame LoggedInGame(BackendFolder folder)
    {
        var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();
        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(3);
        return g;
    }

    [Theory]
    [InlineData(false, 100, 120, true)]
    [InlineData(false, 120, 120, false)] // equal is not a new high score
    [InlineData(true, 300, 301, true)]
    [InlineData(true, 0, 0, false)]
    public async Task The_end_of_a_game_uploads_only_a_strictly_greater_score_and_only_as_its_modes_statistic(bool survival, int stored, int score, bool uploads)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInGame(folder);
        var key = survival ? GameSession.HIGHESTSCORESURVIVALMODE : GameSession.HIGHESTSCORECLASSICMODE;
        // The new score is compared with this stored value, so it must be set before the game
        // ends: 120 over 100 uploads, 120 over 120 does not.
        g.Game.Settings.SetInt(key, stored);

        g.EndGameWith(score, survival).Settle();

        var statistic = survival ? Survival : Classic;
        var sent = g.Backend.SentOf<UpdateStatisticsRequest>().ToList();
        if (!uploads)
        {
            Assert.Empty(sent);
            Assert.Empty(await folder.BoardAsync(statistic));
            return;
        }

        // The inner Single demands one request, the outer one statistic in it, so sending both
        // modes together would fail.
        var update = Assert.Single(Assert.Single(sent).Statistics);
        Assert.Equal(new StatisticUpdate(statistic, score), update);
        Assert.Equal([("Guest 12345678", score)], await folder.BoardAsync(statistic));
        Assert.Empty(await folder.BoardAsync(survival ? Classic : Survival));
        Assert.Contains("Stats Updated", g.LogText);
    }

    // The game opened straight away, without the menu, must log in itself or its score is never uploaded.
    [Fact]
    public async Task A_game_scene_opened_first_logs_in_and_uploads_its_new_high_score()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.BasicModeName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();

        // No mode is given, so the game ends as classic and the score belongs on that board.
        g.EndGameWith(55).Settle();

        Assert.Equal([("Guest 12345678", 55)], await folder.BoardAsync(Classic));
    }

    /// <summary>
    /// The classic form sends both scores, and a score of 0 is still written out; the survival form
    /// sends its own score alone.
    /// </summary>
    [Theory]
    [InlineData(false, """{"classicScore":0,"survivalScore":37}""")]
    [InlineData(true, """{"survivalScore":37}""")]
    public async Task The_server_function_gets_the_high_scores_held_at_the_time_of_the_call(bool survivalForm, string argument)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = LoggedInGame(folder);
        // The call takes its scores from these static fields, so no game has to be played; two
        // different values show up a mix-up.
        GameSession.classicScore = 0;
        GameSession.survivalScore = 37;

        if (survivalForm) UpdateHighScore.StartCloudUpdateSurvivalHighScore(g.GameServices);
        else UpdateHighScore.StartCloudUpdateClassicHighScore(g.GameServices);
        g.Settle();

        var call = Assert.Single(g.Backend.SentOf<ExecuteFunctionRequest>());
        Assert.Equal("UpdatePlayerStats", call.FunctionName);
        Assert.True(call.GenerateServerEvent);
        // Comparing the serialized text fixes the property names, their order and which are left
        // out.
        Assert.Equal(argument, JsonSerializer.Serialize(call.FunctionParameter));
        Assert.Contains("Updated Cloud", g.LogText);
    }
}
