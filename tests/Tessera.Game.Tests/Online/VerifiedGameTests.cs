/*
 * Plays whole games without a screen and checks that the backend confirms them from their recorded
 * moves. One test plays online on a seed that was in hand before the game began. The other plays
 * offline, keeps the finished game in a settings store, and then opens an online game over that
 * same store. Both use PlayToTheEnd, which picks each move from a replay of the record so far and
 * drops it in the running game. GameSession.score belongs to no single game object, so the offline
 * test copies it before the second game is opened.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Rules;
using Tessera.Rules;

namespace Tessera.Game.Tests.Online;

public sealed class VerifiedGameTests
{
    [Fact]
    public async Task A_game_played_to_its_end_on_a_run_fetched_ahead_is_verified_and_ranks_its_score()
    {
        await using var folder = await BackendFolder.OpenAsync(rankVerifiedOnly: true);
        await using var g = OnlineGame.Embedded(folder.Embedded, seed: null).Load(GameScenes.MenuName);
        g.Settle();
        var runs = g.GameServices.Runs;
        Assert.NotNull(runs.SeedFor(survival: false));
        Assert.NotNull(runs.SeedFor(survival: true));
        var seed = runs.SeedFor(survival: false)!.Value;

        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(3);
        var logic = g.Game.Find<GameLogic>();
        Assert.Equal(seed, logic.record!.Seed);
        PlayToTheEnd(g.Game, moves: 1);
        g.Settle();
        // Its first move takes the run out of the hand: a restart now would play another seed.
        Assert.NotEqual(seed, runs.SeedFor(survival: false));
        // Carries on with the same record: the move limit counts moves already made, while the
        // bot's random sequence starts afresh.
        PlayToTheEnd(g.Game);
        g.Settle();

        Assert.Contains($"verified a classic game of {logic.record.MoveCount} moves on a run's seed: score {GameSession.score}.", g.LogText);
        Assert.Empty(runs.Unsent);
        // A new run for the next game is in hand already.
        Assert.NotNull(runs.SeedFor(survival: false));
        // Another device asks for the board, and it has posted no score, so the single row it gets
        // must be the player's.
        var ticket = (await folder.Service.LoginWithDeviceAsync(new DeviceLoginRequest("someone else"))).Value!.SessionTicket;
        var board = (await folder.Service.GetLeaderboardAsync(ticket, new GetLeaderboardRequest(GameSession.remoteHighestScoreClassicMode, 0, 10))).Value!.Leaderboard;
        Assert.Equal(GameSession.score, Assert.Single(board).StatValue);
    }

    [Fact]
    public async Task A_game_finished_offline_waits_in_the_stored_settings_and_is_verified_on_its_own_seed_once_the_backend_is_reached()
    {
        var settings = new MemorySettingsStore();
        var offline = new HeadlessGame(GameScenes.BuildList(), seed: 21, settings).WithServices();
        GameWiring.StartIn(offline.Runtime, survival: true);
        offline.StepFrames(3);
        PlayToTheEnd(offline);
        Assert.Single(GameServices.Of(offline.Runtime).Runs.Unsent);
        var score = GameSession.score;

        await using var folder = await BackendFolder.OpenAsync(rankVerifiedOnly: true);
        await using var g = OnlineGame.Embedded(folder.Embedded, settings: settings).Load(GameScenes.MenuName);
        g.Settle();

        Assert.Contains($"verified a survival game of", g.LogText);
        Assert.Contains($"on the game's own seed: score {score}.", g.LogText);
        Assert.Empty(g.GameServices.Runs.Unsent);
    }

    /// <summary>
    /// Stops at game over, at the move limit, or when Choose finds no move. The default of 2000
    /// also marks a full game: only then does the method wait for game over, so a smaller limit
    /// returns with the game still open.
    /// </summary>
    private static void PlayToTheEnd(HeadlessGame game, int moves = 2000)
    {
        var logic = game.Find<GameLogic>();
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var bot = new Random(5);
        for (var attempt = 0; attempt < 2000 && !dealer.isGameOver && logic.record!.MoveCount < moves; attempt++)
        {
            // Replays the record from its seed before every move, so the choice rests on the
            // rules' own state and not on the scene's objects.
            var now = Replay.Run(logic.record!, RuleSet.Standard).Game;
            if (DifferentialGame.Choose(now, bot) is not { } move) break;
            DifferentialGame.Drop(game, move);
            game.StepFrames(3);
        }
        // Game over may show a few frames after the last drop, so up to 30 more are allowed.
        if (moves == 2000) game.StepUntil(() => dealer.isGameOver, 30);
    }
}
