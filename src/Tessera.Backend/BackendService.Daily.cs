/*
 * Hands out, ranks and shows the runs of the daily challenge, with days counted as whole numbers
 * from 1 by the backend's UTC clock. CreateRunAsync passes daily requests to CreateDailyRun, whose
 * token carries the day and its seed. SubmitGameAsync checks that token against the record and
 * passes the game to SubmitDailyAsync, which replays it and lets the store decide whether it is
 * the player's ranked run. The public methods authenticate the ticket first and then read the
 * store for the streak, the board or one move record.
 */
using System.Globalization;
using Tessera.Backend.Contracts;
using Tessera.Backend.Runs;
using Tessera.Backend.Storage;
using Tessera.Rules;

namespace Tessera.Backend;

// The daily challenge: one Classic deal a UTC day for everyone, each player's first run of it ranked on the day's board.
public sealed partial class BackendService
{
    /// <summary>The longest streak counted back, in days.</summary>
    public const int MaxStreak = 366;

    private readonly DailyChallenge _daily;

    /// <summary>Today's number of the daily challenge by this backend's clock.</summary>
    public int Today => DailyChallenge.DayOf(_time.GetUtcNow());

    public async Task<BackendResult<DailyInfoResult>> GetDailyAsync(string? ticket, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // Read once, so that the day number and the seconds left agree even when midnight passes
        // during the store calls.
        var now = _time.GetUtcNow();
        var today = DailyChallenge.DayOf(now);
        // The code below relies on the days coming newest first and without repeats: days[0] is
        // tested for today, and a repeated day would end the streak early.
        var days = await Store.GetDailyDaysAsync(player.Value, today - MaxStreak, ct);
        var playedToday = days.Count > 0 && days[0] == today;
        // Today not played yet keeps yesterday's streak alive until midnight.
        var streak = 0;
        var expected = playedToday ? today : today - 1;
        // Each day must lie exactly one before the last. With today 100 and days 100, 99, 97 the
        // streak is 2, since 97 is not the expected 98. With 99, 98 and today unplayed it starts
        // from 99 and is also 2.
        foreach (var day in days)
        {
            if (day != expected - streak) break;
            streak++;
        }

        int? ranked = playedToday ? (await Store.GetDailyRankAsync(today, player.Value, ct))?.Game.Score : null;
        // Rounded up, so 0.2 seconds before midnight still reads as 1 and not as 0.
        var left = (long)Math.Ceiling((DailyChallenge.StartOf(today + 1) - now).TotalSeconds);
        return new DailyInfoResult(today, DailyChallenge.DateText(today), left, streak, ranked);
    }

    public async Task<BackendResult<DailyBoardResult>> GetDailyBoardAsync(string? ticket, DailyBoardRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        var today = Today;
        // A null request means today's board with MaxPageSize entries.
        var day = request?.Day ?? today;
        if (day < 1 || day > today)
        {
            return BackendError.NotFound($"There is no daily challenge #{day.ToString(CultureInfo.InvariantCulture)} yet.");
        }

        if (request is not null && request.MaxResultsCount is < 1 or > MaxPageSize)
        {
            return BackendError.BadRequest($"The count must be 1 to {MaxPageSize}.");
        }

        var (players, top) = await Store.GetDailyBoardAsync(day, request?.MaxResultsCount ?? MaxPageSize, ct);
        // Looked up apart from the page, so a caller ranked below the last returned entry still
        // sees their own place.
        var own = await Store.GetDailyRankAsync(day, player.Value, ct);
        // The rank is just the position in the list, so the store has to return the games best
        // first.
        var entries = top.Select((g, i) => Entry(g, i + 1)).ToList();
        // The last value tells the client whether the day's records may be watched; it is the same
        // condition GetDailyRecordAsync enforces.
        return new DailyBoardResult(day, players, entries, own is { } o ? Entry(o.Game, o.Rank) : null,
            own is not null || DailyChallenge.IsClosed(day, _time.GetUtcNow()));
    }

    /// <summary>A ranked run's move record, to watch: only once the caller ranked their own run that day, or the day is closed.</summary>
    public async Task<BackendResult<DailyRecordResult>> GetDailyRecordAsync(string? ticket, DailyRecordRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // Run ids are handed out as 32 hex digits, so the limit of 64 leaves room and still keeps
        // long text from the store.
        if (request?.RunId is not { Length: > 0 and <= 64 } runId)
        {
            return BackendError.BadRequest("The request names a day and a run.");
        }

        if (request.Day < 1 || request.Day > Today)
        {
            return BackendError.NotFound("There is no such run.");
        }

        // All runs of a day share one seed, so without this test a player could watch the best run
        // and repeat its moves before playing. A closed day skips the rank lookup.
        if (!DailyChallenge.IsClosed(request.Day, _time.GetUtcNow()) && await Store.GetDailyRankAsync(request.Day, player.Value, ct) is null)
        {
            return BackendError.Refused("The day's runs can be watched after your own ranked run of the day, or once the day is over.");
        }

        return await Store.GetDailyRunAsync(request.Day, runId, ct) is { } game
            ? new DailyRecordResult(game.Day, game.RunId, game.Score, game.Record)
            : BackendError.NotFound("There is no such run.");
    }

    /// <summary>
    /// Only today's run can be started, and a null day means today. Earlier runs are not looked up,
    /// so a player may start several; which one ranks is settled on submission.
    /// </summary>
    private BackendResult<RunResult> CreateDailyRun(string playerId, int? requested)
    {
        var today = Today;
        var day = requested ?? today;
        if (day > today)
        {
            return BackendError.Refused($"Daily #{day.ToString(CultureInfo.InvariantCulture)} opens at 00:00 UTC on {DailyChallenge.DateText(day)}.");
        }

        if (day < today)
        {
            return BackendError.Refused($"Daily #{day.ToString(CultureInfo.InvariantCulture)} is over; today's is #{today.ToString(CultureInfo.InvariantCulture)}.");
        }

        // The seed depends on the day alone, while the new Guid tells one run from another. The
        // day travels in the token, so a game begun before midnight is still filed under the day
        // it started.
        var run = new RunTicket(SeedSource.Daily, false, Guid.NewGuid(), _daily.SeedOf(day), day);
        return new RunResult(run.RunId.ToString("N"), run.Seed.ToString(CultureInfo.InvariantCulture), GameModes.Daily, _runs.Issue(run, playerId), day);
    }

    // A daily game may be sent unfinished: a ranked run left by a restart or a new game ends with its score so far.
    private async Task<BackendResult<SubmitGameResult>> SubmitDailyAsync(string playerId, RunTicket run, byte[] bytes, CancellationToken ct)
    {
        // The caller has already matched the record's seed and mode to the token, so only the
        // moves remain to be checked.
        var replay = Replay.Run(bytes, Rules);
        if (Refusal(replay) is { } refused)
        {
            return refused;
        }

        var now = _time.GetUtcNow();
        var runId = run.RunId.ToString("N");
        var score = replay.Game.Score;
        var moves = replay.Game.Moves;
        // A game of day 100 can rank until the start of day 101 plus the grace period; from that
        // instant on it is only verified, and nothing is stored.
        if (now >= DailyChallenge.StartOf(run.Day + 1) + DailyChallenge.Grace)
        {
            // Too late for the day's board: its runs can be watched by now.
            return new SubmitGameResult(score, GameModes.Daily, GameModes.Daily, moves, false, run.Day);
        }

        // The store answers with the player's ranked game of the day, which may be an earlier one
        // than the game just sent.
        var (ranked, counted) = await Store.RecordDailyGameAsync(new DailyGame(run.Day, playerId, runId, score, moves, Convert.ToBase64String(bytes), now.ToUnixTimeMilliseconds()), ct);
        // Comparing run ids, not scores, lets the ranked run be sent again and still get its rank
        // in the answer.
        if (ranked.RunId != runId)
        {
            // A later run of the day: practice, verified but not ranked.
            return new SubmitGameResult(score, GameModes.Daily, GameModes.Daily, moves, false, run.Day);
        }

        var rank = await Store.GetDailyRankAsync(run.Day, playerId, ct);
        // Asks for 0 entries because only the number of players is wanted.
        var (players, _) = await Store.GetDailyBoardAsync(run.Day, 0, ct);
        return new SubmitGameResult(ranked.Score, GameModes.Daily, GameModes.Daily, ranked.Moves, counted, run.Day, rank?.Rank, players);
    }

    private static DailyBoardEntry Entry(DailyGame g, int rank) => new(rank, g.DisplayName, g.PlayerId, g.Score, g.RunId);
}
