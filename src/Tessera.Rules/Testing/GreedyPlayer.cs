namespace Tessera.Rules.Testing;

/// <summary>
/// Plays whole games by the rules, for tests and benchmarks that need real move records: each move is
/// the one that scores most at once (the lowest, then the leftmost, on a tie), with a few frames
/// between moves so Survival's bombs come as they do in play.
/// </summary>
public static class GreedyPlayer
{
    /// <summary>A finished game's record; <paramref name="maxMoves"/> bounds a game that would not end.</summary>
    public static MoveRecord Play(ulong seed, bool survival, RuleSet? rules = null, int framesBetweenMoves = 3, int maxMoves = 10_000)
    {
        rules ??= RuleSet.Standard;
        var game = GameState.Start(rules, seed, survival);
        var record = new MoveRecord(seed, survival);
        var frames = survival ? framesBetweenMoves : 0;
        for (var k = 0; k < maxMoves; k++)
        {
            var now = game;
            now.Wait(frames);
            now.Settle();
            if (now.IsOver || Best(now) is not { } move) break;
            game.Wait(frames);
            game.Play(move.Slot, move.X, move.Y);
            record.FramesSinceMove = frames;
            record.Add(move.Slot, move.X, move.Y);
        }
        record.FramesSinceMove = frames;
        return record;
    }

    /// <summary>The move that scores most at once, or null when no piece fits.</summary>
    public static RecordedMove? Best(in GameState game)
    {
        RecordedMove? best = null;
        var bestGain = -1;
        var n = game.Board.Size;
        for (var slot = 0; slot < game.StartingPoints; slot++)
        {
            if (game.Waiting(slot).IsEmpty) continue;
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var trial = game;
                    if (trial.Play(slot, x, y) != MoveProblem.None) continue;
                    var gain = trial.Score - game.Score;
                    if (gain <= bestGain) continue;
                    bestGain = gain;
                    best = new RecordedMove(0, slot, x, y);
                }
        }
        return best;
    }
}
