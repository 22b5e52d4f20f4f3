using Tessera.Engine;
using Tessera.Game.Rules;
using Tessera.Rules;

namespace Tessera.Game.Save;

/// <summary>
/// The move record of the unfinished game of each mode, kept beside its saved board (the record's
/// base64 text under a key of its own), so that a game resumed after a pause or a crash can still be
/// replayed whole: the resumed game takes its random streams and counters from the replay.
/// </summary>
public static class MoveRecords
{
    public static readonly string survivalKey = "move_record_survival";
    public static readonly string classicKey = "move_record_classic";

    public static readonly string dailyKey = "move_record_daily";

    public static string KeyOf(bool isSurvivalMode, bool isDaily = false) => isDaily ? dailyKey : isSurvivalMode ? survivalKey : classicKey;

    /// <summary>
    /// Continues the stored record of the mode when its replay left the board the saved one restores;
    /// otherwise the game goes on without a record (it cannot be verified) and says why in the log.
    /// </summary>
    public static void Continue(GameRuntime runtime, GameLogic logic, bool survival, RestorePlan plan, int score)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(logic);
        ArgumentNullException.ThrowIfNull(plan);
        var key = KeyOf(survival, Mode.isDailyMode);
        var why = Mismatch(runtime.Settings.GetString(key), survival, plan, score, out var record, out var replayed);
        if (why is null)
        {
            logic.ContinueRules(record!, replayed);
            return;
        }
        logic.record = null;
        runtime.Log.Warning($"The restored game goes on without its move record under '{key}' ({why}); its score cannot be verified.");
    }

    private static string? Mismatch(string text, bool survival, RestorePlan plan, int score, out MoveRecord? record, out GameState replayed)
    {
        replayed = default;
        record = MoveRecord.Read(text, out var error);
        if (record is null) return error;
        if (record.IsSurvival != survival) return "it is a record of the other mode";
        var outcome = Replay.Run(record, RuleSet.Standard);
        if (!outcome.IsValid) return outcome.Error;
        // A game that ended (a kill in the frames between its last move and its end) goes on to end again, and is sent.
        replayed = outcome.Game;
        if (replayed.Score != score) return $"its replay scores {replayed.Score}, the saved board {score}";
        var saved = new Tessera.Rules.Board(replayed.Board.Size);
        var bombs = new HashSet<(int, int, int)>();
        foreach (var o in plan.Occupants)
        {
            if ((uint)o.point.x >= (uint)saved.Size || (uint)o.point.y >= (uint)saved.Size) return "the saved board is of another size";
            saved.Take(o.point.x, o.point.y);
            if (o.isBomb) bombs.Add((o.point.x, o.point.y, o.turnNumbers));
        }
        if (saved != replayed.Board) return "its replay leaves another board than the saved one";
        for (var i = 0; i < replayed.BombCount; i++)
            if (!bombs.Remove((replayed.BombAt(i).X, replayed.BombAt(i).Y, replayed.BombAt(i).Turns))) return "its replay leaves other bombs than the saved ones";
        return bombs.Count == 0 ? null : "its replay leaves other bombs than the saved ones";
    }
}
