using System.Data.Common;

namespace Tessera.Backend.Storage;

/// <summary>A game whose move record the server replayed: its key (the run, or the record itself for a game on the client's own seed), player, mode and score.</summary>
public sealed record VerifiedGame(string GameKey, string PlayerId, bool Survival, byte SeedSource, int Score, int Moves);

// Table verified_games: every game counted once, in the same transaction as the statistics it raised.
public abstract partial class SqlBackendStore
{
    public Task<(VerifiedGame Game, bool Counted, IReadOnlyList<AppliedStatistic> Applied)> RecordVerifiedGameAsync(VerifiedGame game,
        IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync<(VerifiedGame, bool, IReadOnlyList<AppliedStatistic>)>(async (c, tx, token) =>
        {
            if (await ReadVerifiedGameAsync(c, tx, game.GameKey, token) is { } earlier) return (earlier, false, []);
            var inserted = await ExecAsync(c, tx,
                """
                INSERT INTO verified_games (game_key, player_id, survival, seed_source, score, moves, verified_at)
                VALUES (@k, @p, @s, @src, @score, @m, @t) ON CONFLICT (game_key) DO NOTHING
                """, token, ("@k", game.GameKey), ("@p", game.PlayerId), ("@s", game.Survival ? 1 : 0), ("@src", (int)game.SeedSource),
                ("@score", game.Score), ("@m", game.Moves), ("@t", now.ToUnixTimeMilliseconds()));
            if (inserted == 0) throw new WriteConflictException("A parallel submission of the same game counted it first.");
            return (game, true, await ApplyStatisticsAsync(c, tx, game.PlayerId, updates, now, token));
        }, ct);

    private Task<VerifiedGame?> ReadVerifiedGameAsync(DbConnection c, DbTransaction tx, string key, CancellationToken ct) =>
        FirstAsync(c, tx, "SELECT game_key, player_id, survival, seed_source, score, moves FROM verified_games WHERE game_key = @k",
            r => new VerifiedGame(r.GetString(0), r.GetString(1), r.GetInt32(2) == 1, (byte)r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), ct, ("@k", key));
}
