/*
 * Checks the daily deal through the server's HTTP API. A test opens a run with DailyAsync, which
 * gives a seed and a token, lets GreedyPlayer play that seed into a move record, and sends the
 * record with its token through SubmitAsync. It then reads the day's info, board or a stored
 * record back. Expected scores come from replaying the records or from the server's earlier
 * answers, not from typed-in numbers. Days pass only as a test advances the server's clock, so the
 * order of plays and advances is what each test is about.
 */
using System.Globalization;
using System.Net;
using Tessera.Backend.Contracts;
using Tessera.Rules;
using Tessera.Rules.Testing;

namespace Tessera.Backend.Tests;

/// <summary>One Classic deal a UTC day for everyone, each player's first run of it ranked on the day's own board.</summary>
public sealed class DailyTests
{
    [Fact]
    public async Task Every_player_gets_the_days_seed_only_from_its_midnight_and_a_new_one_after_the_next()
    {
        await using var server = await TestServer.StartAsync();
        using var a = server.NewClient();
        using var b = server.NewClient();
        await a.LoginDeviceAsync("device-a");
        await b.LoginDeviceAsync("device-b");
        // The test clock starts at 12:00 UTC on 1 June 2026: day 152 counted from 1 January 2026.
        var info = await a.CallAsync<DailyInfoResult>(HttpMethod.Get, "/daily");
        // January to May 2026 have 31 + 28 + 31 + 30 + 31 = 151 days, so 1 June is day 152 when 1
        // January is day 1. The ranked score is null, not 0, as long as there is no ranked run.
        Assert.Equal((152, "2026-06-01", 12 * 3600L, 0, (int?)null), (info.Day, info.Date, info.SecondsLeft, info.Streak, info.RankedScore));

        var first = await DailyAsync(a);
        var other = await DailyAsync(b);
        Assert.Equal((GameModes.Daily, 152, first.Seed), (first.Mode, first.Day, other.Seed));
        Assert.NotEqual(first.RunId, other.RunId);

        // Tomorrow and yesterday are both refused with 422, so the wording is what tells them
        // apart.
        foreach (var (day, said) in new[] { (153, "opens at 00:00 UTC on 2026-06-02"), (151, "is over") })
        {
            var refused = await a.SendAsync(HttpMethod.Post, "/runs", new CreateRunRequest(GameModes.Daily, day));
            Assert.Contains(said, await Client.ProblemAsync(refused, HttpStatusCode.UnprocessableEntity));
        }

        // Brings the clock to 23:59:59, the last second of the day, when the seed must still be
        // the same.
        server.Clock.Advance(TimeSpan.FromHours(12) - TimeSpan.FromSeconds(1));
        Assert.Equal(first.Seed, (await DailyAsync(a)).Seed);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Asks for day 153 by number, which was refused above and is allowed from midnight on.
        var next = await DailyAsync(b, 153);
        Assert.Equal(153, next.Day);
        Assert.NotEqual(first.Seed, next.Seed);
        // Exactly at midnight a full day is left: 86,400 seconds.
        Assert.Equal(24 * 3600L, (await a.CallAsync<DailyInfoResult>(HttpMethod.Get, "/daily")).SecondsLeft);
    }

    [Fact]
    public async Task The_first_run_ranks_even_unfinished_a_later_one_is_practice_and_a_forged_statistic_never_reaches_the_board()
    {
        await using var server = await TestServer.StartAsync(o => o.RankVerifiedScoresOnly = true);
        using var a = server.NewClient();
        using var b = server.NewClient();
        await a.LoginDeviceAsync("device-a");
        await b.LoginDeviceAsync("device-b");
        var runA = await DailyAsync(a);
        var seed = ulong.Parse(runA.Seed, CultureInfo.InvariantCulture);

        // Left by a restart after a few moves: it ends with its score so far, and that is the ranked one.
        var left = GreedyPlayer.Play(seed, survival: false, maxMoves: 6);
        var ranked = await SubmitAsync(a, left, runA.Token);
        // Replaying the same record under the standard rules gives the score the server should
        // have reached by itself.
        var leftScore = Replay.Run(left, RuleSet.Standard).Game.Score;
        Assert.Equal((leftScore, true, 152, (int?)1, (int?)1), (ranked.Score, ranked.Counted, ranked.Day, ranked.Rank, ranked.Players));

        // A second run that day, played to its end and better: practice, verified, not ranked.
        var second = await DailyAsync(a);
        var whole = GreedyPlayer.Play(seed, survival: false);
        var practice = await SubmitAsync(a, whole, second.Token);
        // Without a better score the next check would prove little: the later run must stay
        // unranked although it beats the first.
        Assert.True(practice.Score > leftScore);
        Assert.Equal((false, (int?)null), (practice.Counted, practice.Rank));
        // Sent again, the ranked run answers as it was ranked.
        Assert.Equal((false, (int?)1), ((await SubmitAsync(a, left, runA.Token)).Counted, (await SubmitAsync(a, left, runA.Token)).Rank));

        var runB = await DailyAsync(b);
        // Both players have the same seed, so the record that was practice for a fits b's run as
        // well. It is b's first, so it ranks, and its higher score takes first place.
        Assert.Equal((int?)1, (await SubmitAsync(b, whole, runB.Token)).Rank);
        // A forged classic statistic goes nowhere near the day's board.
        await a.SendRawAsync(HttpMethod.Post, "/statistics", $$"""{"statistics":[{"statisticName":"{{Boards.Classic}}","value":2147483647}]}""");

        // No day is named, and the answer is the board of the current day.
        var board = await a.CallAsync<DailyBoardResult>(HttpMethod.Post, "/daily/board", new DailyBoardRequest());
        Assert.Equal(2, board.Players);
        // Player a has sent two different games but has one entry, the six-move one. Player b's
        // score equals a's practice score because it is the same record.
        Assert.Equal([(1, practice.Score, runB.RunId), (2, leftScore, runA.RunId)],
            board.Entries.Select(e => (e.Rank, e.Score, e.RunId)));
        Assert.Equal((2, leftScore), (board.Own!.Rank, board.Own.Score));

        // A daily token does not carry another seed's game, nor a Survival one.
        var third = await DailyAsync(a);
        // One game is from the neighbouring seed, the other has the right seed but is played as
        // Survival. The token is from a fresh run, so the refusals are not about a token already
        // used.
        foreach (var wrong in new[] { GreedyPlayer.Play(seed + 1, false), GreedyPlayer.Play(seed, true) })
            await Client.ProblemAsync(await a.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(wrong.ToBase64(), third.Token)), HttpStatusCode.UnprocessableEntity);
    }

    [Fact]
    public async Task A_days_runs_are_watched_only_after_ones_own_ranked_run_or_once_the_day_is_closed_and_replay_to_their_score()
    {
        await using var server = await TestServer.StartAsync();
        using var a = server.NewClient();
        using var b = server.NewClient();
        using var late = server.NewClient();
        await a.LoginDeviceAsync("device-a");
        await b.LoginDeviceAsync("device-b");
        await late.LoginDeviceAsync("device-late");
        var runA = await DailyAsync(a);
        var played = GreedyPlayer.Play(ulong.Parse(runA.Seed, CultureInfo.InvariantCulture), survival: false);
        await SubmitAsync(a, played, runA.Token);
        var ask = new DailyRecordRequest(152, runA.RunId);

        // Player b has no ranked run yet, so the board itself can be read, but the runs on it
        // cannot be watched.
        Assert.False((await b.CallAsync<DailyBoardResult>(HttpMethod.Post, "/daily/board", new DailyBoardRequest(152))).CanWatch);
        Assert.Contains("after your own ranked run", await Client.ProblemAsync(await b.SendAsync(HttpMethod.Post, "/daily/record", ask), HttpStatusCode.UnprocessableEntity));

        var runB = await DailyAsync(b);
        // Two moves are enough: a short run counts as ranked and opens the others' runs to b.
        await SubmitAsync(b, GreedyPlayer.Play(ulong.Parse(runB.Seed, CultureInfo.InvariantCulture), false, maxMoves: 2), runB.Token);
        var watched = await b.CallAsync<DailyRecordResult>(HttpMethod.Post, "/daily/record", ask);
        var replayed = Replay.Run(Convert.FromBase64String(watched.Record), RuleSet.Standard).Game;
        // The stored record must lead to the score shown with it and have as many moves as were
        // played.
        Assert.Equal((watched.Score, played.Moves().Count()), (replayed.Score, replayed.Moves));
        Assert.Equal(Replay.Run(played, RuleSet.Standard).Game.Board, replayed.Board);

        // After midnight the day's board still takes runs begun before it, for an hour; then anyone may watch.
        server.Clock.Advance(TimeSpan.FromHours(12.5));
        // It is 00:30 on 2 June: day 152 is over but still takes runs, and this player has none of
        // their own.
        await Client.ProblemAsync(await late.SendAsync(HttpMethod.Post, "/daily/record", ask), HttpStatusCode.UnprocessableEntity);
        // Now it is exactly 01:00, and the day already counts as closed at that moment.
        server.Clock.Advance(TimeSpan.FromHours(0.5));
        Assert.True((await late.CallAsync<DailyBoardResult>(HttpMethod.Post, "/daily/board", new DailyBoardRequest(152))).CanWatch);
        Assert.Equal(watched.Record, (await late.CallAsync<DailyRecordResult>(HttpMethod.Post, "/daily/record", ask)).Record);
        // The current day is 153, so 154 has not begun and its board is answered with 404.
        await Client.ProblemAsync(await late.SendAsync(HttpMethod.Post, "/daily/board", new DailyBoardRequest(154)), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task The_streak_counts_consecutive_days_with_a_ranked_run_and_a_missed_day_breaks_it()
    {
        await using var server = await TestServer.StartAsync();
        using var a = server.NewClient();
        await a.LoginDeviceAsync("device-a");

        // A session lasts less than the days between; the same device logs in again.
        async Task<int> PlayAndStreak()
        {
            await a.LoginDeviceAsync("device-a");
            var run = await DailyAsync(a);
            await SubmitAsync(a, GreedyPlayer.Play(ulong.Parse(run.Seed, CultureInfo.InvariantCulture), false, maxMoves: 3), run.Token);
            return (await a.CallAsync<DailyInfoResult>(HttpMethod.Get, "/daily")).Streak;
        }

        // Reads the streak without playing, which shows what it is before the day's run.
        async Task<int> Streak()
        {
            await a.LoginDeviceAsync("device-a");
            return (await a.CallAsync<DailyInfoResult>(HttpMethod.Get, "/daily")).Streak;
        }

        Assert.Equal(1, await PlayAndStreak());
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Today not played yet: yesterday's streak holds until midnight.
        Assert.Equal(1, await Streak());
        Assert.Equal(2, await PlayAndStreak());
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(3, await PlayAndStreak());
        // A day missed: the next run starts over.
        server.Clock.Advance(TimeSpan.FromDays(2));
        // The last run was on day 154 and it is now day 156. Day 155 was missed, so the streak is
        // 0 even before today's run, which then starts it at 1.
        Assert.Equal(0, await Streak());
        Assert.Equal(1, await PlayAndStreak());
    }

    /// <summary>
    /// With day left null the server picks the day, which the first test shows to be the current
    /// one.
    /// </summary>
    private static Task<RunResult> DailyAsync(Client client, int? day = null) =>
        client.CallAsync<RunResult>(HttpMethod.Post, "/runs", new CreateRunRequest(GameModes.Daily, day));

    /// <summary>
    /// The token says which run the record belongs to, so it has to come from the run whose seed
    /// was played.
    /// </summary>
    private static Task<SubmitGameResult> SubmitAsync(Client client, MoveRecord record, string? token) =>
        client.CallAsync<SubmitGameResult>(HttpMethod.Post, "/games", new SubmitGameRequest(record.ToBase64(), token));
}
