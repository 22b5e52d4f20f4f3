/*
 * Plays whole games with GreedyPlayer, sends them as encoded move records and checks that the
 * ranking follows the replayed score. Verifying starts a server that ranks verified scores only,
 * RunAsync obtains a seed and token, and SubmitAsync posts a record with that token, or with none
 * for a game on its own seed. The order matters: log in, take a run, then play on that run's seed,
 * because a token is tied to its player, seed and mode. One further test covers the write limit on
 * a server without verified ranking.
 */
using System.Globalization;
using System.Net;
using Tessera.Backend.Contracts;
using Tessera.Rules;
using Tessera.Rules.Testing;

namespace Tessera.Backend.Tests;

/// <summary>The server believes no score a client states: it replays the moves a client sends.</summary>
public sealed class VerifiedGameTests
{
    /// <summary>
    /// Each row pairs a mode with the board its verified score lands on; the two arguments must
    /// change together.
    /// </summary>
    [Theory]
    [InlineData(false, Boards.Classic)]
    [InlineData(true, Boards.Survival)]
    public async Task A_game_on_a_run_ranks_its_replayed_score_and_a_forged_statistic_ranks_no_higher(bool survival, string board)
    {
        await using var server = await Verifying();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");

        // Before any verified game, a stated score ranks nothing.
        await client.UpdateAsync(board, int.MaxValue);
        // Single shows that the update did put the player on the board, but with 0 instead of the
        // stated value.
        Assert.Equal(0, (await client.PageAsync(board, 0)).Single().StatValue);

        var run = await RunAsync(client, survival);
        // The seed arrives as decimal text. The game must be played on exactly this seed, or the
        // server refuses it as not belonging to the run.
        var record = GreedyPlayer.Play(ulong.Parse(run.Seed, CultureInfo.InvariantCulture), survival);
        var result = await SubmitAsync(client, record, run.Token);
        // The expected score comes from a local replay under the standard rules, so the server's
        // result is compared with the rules and not with a claim in the request.
        var replayed = Replay.Run(record, RuleSet.Standard).Game;

        Assert.Equal((replayed.Score, "run", true, GameModes.Of(survival), replayed.Moves), (result.Score, result.SeedSource, result.Counted, result.Mode, result.Moves));
        // A game worth 0 would look the same on the board as the unverified 0 above, and the next
        // check would prove nothing.
        Assert.True(result.Score > 0);
        Assert.Equal(result.Score, (await client.PageAsync(board, 0)).Single().StatValue);

        // The request of the report: any ticket, the largest value. It ranks at most the verified best.
        var forged = await client.SendRawAsync(HttpMethod.Post, "/statistics", $$"""{"statistics":[{"statisticName":"{{board}}","value":2147483647}]}""");
        // The forged update is accepted with 200; what must not change is the ranked value.
        Assert.Equal(HttpStatusCode.OK, forged.StatusCode);
        Assert.Equal(result.Score, (await client.PageAsync(board, 0)).Single().StatValue);
        // Nor can the verified best itself be written by a client.
        var direct = await client.SendAsync(HttpMethod.Post, "/statistics", new UpdateStatisticsRequest(
            [new StatisticUpdate(survival ? BackendOptions.SurvivalVerifiedScore : BackendOptions.ClassicVerifiedScore, int.MaxValue)]));
        Assert.Contains("written only by the server", await Client.ProblemAsync(direct, HttpStatusCode.BadRequest));
    }

    [Fact]
    public async Task A_record_with_one_cell_moved_is_refused_naming_its_first_bad_move_and_stores_nothing()
    {
        await using var server = await Verifying();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        var run = await RunAsync(client, survival: false);
        var record = GreedyPlayer.Play(ulong.Parse(run.Seed, CultureInfo.InvariantCulture), survival: false);
        // The index is zero-based, while the server's message counts from one: for index 4 the
        // text sought below is "move 5 ", whose closing space keeps it from matching "move 50".
        var (tampered, bad) = WithOneCellMoved(record);

        var refused = await client.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(tampered.ToBase64(), run.Token));

        var detail = await Client.ProblemAsync(refused, HttpStatusCode.UnprocessableEntity);
        Assert.Contains($"move {bad + 1} ", detail);
        // Empty, not a single 0: no statistic was sent in this test, so the player must not appear
        // at all.
        Assert.Empty(await client.PageAsync(Boards.Classic, 0));
        Assert.Empty(await client.StatisticsAsync());
        // Nothing was kept of it: the run's true record still counts.
        Assert.True((await SubmitAsync(client, record, run.Token)).Counted);
    }

    [Fact]
    public async Task A_game_sent_twice_counts_once_on_a_run_and_offline_on_its_own_seed()
    {
        await using var server = await Verifying();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        var run = await RunAsync(client, survival: false);
        var onRun = GreedyPlayer.Play(ulong.Parse(run.Seed, CultureInfo.InvariantCulture), survival: false);
        // Played in the other mode, so its score lands on the survival board, where the run's
        // classic games cannot hide it.
        var offline = GreedyPlayer.Play(12345, survival: true);

        var first = await SubmitAsync(client, onRun, run.Token);
        var again = await SubmitAsync(client, onRun, run.Token);
        // Another record on the same run is that run's game too.
        var other = await SubmitAsync(client, GreedyPlayer.Play(ulong.Parse(run.Seed, CultureInfo.InvariantCulture), false, framesBetweenMoves: 9), run.Token);
        var own = await SubmitAsync(client, offline, token: null);
        var ownAgain = await SubmitAsync(client, offline, token: null);

        // Repeats are answered with 200 and Counted false, not refused; SubmitAsync would already
        // have failed on a refusal.
        Assert.Equal((true, false, false), (first.Counted, again.Counted, other.Counted));
        Assert.Equal(first.Score, again.Score);
        Assert.Equal(("own", true, false), (own.SeedSource, own.Counted, ownAgain.Counted));
        Assert.Equal(own.Score, (await client.PageAsync(Boards.Survival, 0)).Single().StatValue);
    }

    [Fact]
    public async Task A_run_is_refused_for_another_player_another_seed_or_an_unfinished_game()
    {
        await using var server = await Verifying();
        using var ann = server.NewClient();
        using var bob = server.NewClient();
        await ann.LoginDeviceAsync("device-ann");
        await bob.LoginDeviceAsync("device-bob");
        var run = await RunAsync(ann, survival: false);
        var seed = ulong.Parse(run.Seed, CultureInfo.InvariantCulture);
        var record = GreedyPlayer.Play(seed, survival: false);
        // At most three moves: the record is legal as far as it goes, so the refusal rests on the
        // game not having ended.
        var unfinished = GreedyPlayer.Play(seed, survival: false, maxMoves: 3);

        // Bob sends a finished record that fits the run, so only the owner of the token is wrong.
        Assert.Contains("not one this server handed out to this player", await Client.ProblemAsync(
            await bob.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(record.ToBase64(), run.Token)), HttpStatusCode.BadRequest));
        // This game is valid on its own seed; just the match with the run fails.
        Assert.Contains("seed and in the mode of its run", await Client.ProblemAsync(
            await ann.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(GreedyPlayer.Play(seed + 1, false).ToBase64(), run.Token)), HttpStatusCode.UnprocessableEntity));
        Assert.Contains("has not ended", await Client.ProblemAsync(
            await ann.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(unfinished.ToBase64(), run.Token)), HttpStatusCode.UnprocessableEntity));
        Assert.Contains("cannot be read", await Client.ProblemAsync(
            await ann.SendAsync(HttpMethod.Post, "/games", new SubmitGameRequest(Convert.ToBase64String([1, 0, 2]))), HttpStatusCode.BadRequest));
        Assert.Contains("mode must be", await Client.ProblemAsync(
            await ann.SendAsync(HttpMethod.Post, "/runs", new CreateRunRequest("weekly")), HttpStatusCode.BadRequest));
        // None of the refusals above may use up the run, so Ann's true record must still count.
        Assert.True((await SubmitAsync(ann, record, run.Token)).Counted);
    }

    [Fact]
    public async Task Writes_are_limited_per_ticket()
    {
        // With 3 permits, updates 0 to 2 pass and 3 and 4 get 429. The login beforehand takes none
        // of them, or fewer than three would pass.
        await using var server = await TestServer.StartAsync(o => o.WritePermitsPerMinute = 3);
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            answers.Add((await client.SendAsync(HttpMethod.Post, "/statistics", new UpdateStatisticsRequest([new StatisticUpdate(Boards.Classic, i)]))).StatusCode);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
    }

    /// <summary>
    /// Turns back on what TestServer's defaults switch off; this works because the callback runs
    /// after those defaults.
    /// </summary>
    private static Task<TestServer> Verifying() => TestServer.StartAsync(o => o.RankVerifiedScoresOnly = true);

    private static Task<RunResult> RunAsync(Client client, bool survival) =>
        client.CallAsync<RunResult>(HttpMethod.Post, "/runs", new CreateRunRequest(GameModes.Of(survival)));

    /// <summary>
    /// Goes through CallAsync, so any status but 200 fails the test. Tests that expect a refusal
    /// use SendAsync and ProblemAsync instead.
    /// </summary>
    private static Task<SubmitGameResult> SubmitAsync(Client client, MoveRecord record, string? token) =>
        client.CallAsync<SubmitGameResult>(HttpMethod.Post, "/games", new SubmitGameRequest(record.ToBase64(), token));

    // The first move that one cell to the right (or left) makes illegal, moved so.
    private static (MoveRecord Record, int Move) WithOneCellMoved(MoveRecord record)
    {
        var moves = record.Moves().ToList();
        for (var k = 0; k < moves.Count; k++)
        {
            foreach (var dx in new[] { 1, -1 })
            {
                // Every attempt starts from a fresh copy, so exactly one move can differ from the
                // true record.
                var copy = new MoveRecord(record.Seed, record.IsSurvival);
                for (var i = 0; i < moves.Count; i++)
                {
                    var m = moves[i];
                    // Set before Add, so that the copied move goes in with its own frame count.
                    copy.FramesSinceMove = m.FramesBefore;
                    // Clamping keeps X within 0 to 15. At X = 15 a step right changes nothing, the
                    // copy stays valid and is passed over, and the step left is tried next.
                    copy.Add(m.Slot, i == k ? Math.Clamp(m.X + dx, 0, 15) : m.X, m.Y);
                }
                // Carries over the frames after the last move, so timing stays as recorded.
                copy.FramesSinceMove = record.FramesSinceMove;
                // The bad move must be the moved one. If shifting move 2 is itself legal but makes
                // move 5 illegal, BadMove is 5 and the copy is rejected, so the returned index is
                // both the changed move and the first bad one.
                if (Replay.Run(copy, RuleSet.Standard) is { IsValid: false, BadMove: var bad } && bad == k) return (copy, k);
            }
        }
        // Fails the test loudly instead of letting it submit a record that is still legal.
        throw new InvalidOperationException("No move of the record is made illegal by moving it one cell.");
    }
}
