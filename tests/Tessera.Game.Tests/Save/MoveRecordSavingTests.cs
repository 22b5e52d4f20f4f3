/*
 * Plays headless games with a seeded random bot, breaks off, and starts a second game on the same
 * settings store to see what becomes of the stored move record. Start builds a game and PlayMoves
 * drives it; the shared store is what carries progress from one to the other. Replay.Run, fed with
 * the record alone, is the yardstick for moves, score and game over.
 */
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Rules;
using Tessera.Rules;

namespace Tessera.Game.Tests.Save;

public sealed class MoveRecordSavingTests
{
    // A game that crashed and was resumed must still replay whole, or its score could never be verified.
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void A_game_killed_after_some_moves_and_resumed_replays_from_its_stored_record_to_the_score_it_ends_with(bool survival, int seed)
    {
        var settings = new MemorySettingsStore();
        var first = Start(seed, survival, settings);
        var bot = new Random(seed);
        Assert.True(PlayMoves(first, bot, 6) == 6, "the first part of the game ended early");
        var stored = settings.GetString(MoveRecords.KeyOf(survival));
        Assert.Equal(6, MoveRecord.Read(stored, out _)!.MoveCount);

        // The process dies here; the next one starts another seed, but the resumed game keeps the stored one.
        var second = Start(seed + 1000, survival, settings);
        var logic = second.Find<GameLogic>();
        // With seed 11 the second game was started on 1011, so finding 11 here shows that the
        // record came from the store.
        Assert.Equal((ulong)seed, logic.record!.Seed);
        PlayMoves(second, bot, 500);
        second.StepUntil(() => second.Find<SetupStartingPointsBlocks>().isGameOver, 50);

        var replay = Replay.Run(logic.record, RuleSet.Standard);
        Assert.True(replay.IsValid, replay.Error);
        Assert.True(replay.Game.Moves > 6);
        Assert.Equal(GameSession.score, replay.Game.Score);
        Assert.True(replay.Game.IsOver);
        Assert.Equal("", settings.GetString(MoveRecords.KeyOf(survival))); // the finished game leaves no record to resume
    }

    [Fact]
    public void A_stored_record_that_does_not_make_the_saved_board_is_dropped_and_the_game_goes_on_without_one()
    {
        var settings = new MemorySettingsStore();
        var first = Start(5, survival: false, settings);
        PlayMoves(first, new Random(5), 3);
        // This record has another seed and none of the moves just played, so replaying it cannot
        // give the saved board.
        var other = new MoveRecord(77, survival: false);
        settings.SetString(MoveRecords.KeyOf(false), other.ToBase64());

        var second = Start(6, survival: false, settings);

        Assert.Null(second.Find<GameLogic>().record);
        Assert.Contains(second.LogSink.Entries, e => e.Message.Contains("goes on without its move record", StringComparison.Ordinal));
    }

    private static HeadlessGame Start(int seed, bool survival, ISettingsStore settings)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed, settings).WithServices();
        GameWiring.StartIn(game.Runtime, survival);
        game.StepFrames(4);
        return game;
    }

    /// <summary>
    /// Returns how many moves entered the record, which can be fewer than asked. Attempts stop at
    /// twice the count, so 6 moves get at most 12 tries and refused drops cannot loop forever.
    /// </summary>
    private static int PlayMoves(HeadlessGame game, Random bot, int count)
    {
        var logic = game.Find<GameLogic>();
        var played = 0;
        for (var attempt = 0; attempt < count * 2 && played < count && !game.Find<SetupStartingPointsBlocks>().isGameOver; attempt++)
        {
            var now = Replay.Run(logic.record!, RuleSet.Standard).Game;
            if (DifferentialGame.Choose(now, bot) is not { } move) break;
            var before = logic.record!.MoveCount;
            DifferentialGame.Drop(game, move);
            // Waits 2 to 4 frames, drawn from the same bot, so the varied timing repeats for a
            // given seed.
            game.StepFrames(2 + bot.Next(3));
            if (logic.record.MoveCount > before) played++;
        }
        return played;
    }
}
