/*
 * Runs one set of behaviour tests against two storage set-ups: log-ins, statistics and boards,
 * identities, sessions, bans, removal and deletion, search and counts. The abstract class holds
 * the tests and builds the common options; each derived class turns these into options for its own
 * engine. A test first calls Require, then OpenAsync, which can be called again to reopen the same
 * data. Most steps go through BackendService, and some go to its Store or Ranks directly to see
 * what was kept. Time moves only when a test advances the shared manual clock.
 */
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Backend.Tests;

/// <summary>
/// What every store promises, run against each: SQLite with the in-memory ranks, PostgreSQL with the Redis ranks.
/// Each test opens a fresh, empty backend.
/// </summary>
public abstract class StoreContract
{
    private const string Coins = "Coins";
    /// <summary>
    /// A fixed key of the bytes 1 to 64, the same at each open, so tickets given out before a
    /// reopen still work after it.
    /// </summary>
    private static readonly Secrets Secret = new(Enumerable.Range(1, 64).Select(i => (byte)i).ToArray());

    /// <summary>
    /// Starts at noon UTC, which the tests that count by day rely on.
    /// </summary>
    protected ManualClock Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Options for this engine over one place: the same place for every call within a test.</summary>
    protected abstract Task<BackendOptions> OptionsAsync(BackendOptions common);

    /// <summary>
    /// Kept for the whole test; xUnit makes a new instance of the class for each test, so nothing
    /// carries over to the next.
    /// </summary>
    private BackendOptions? _options;

    /// <summary>
    /// Opens a service over this test's data. A second call sees what the first one stored, even
    /// while the first service is still open.
    /// </summary>
    protected async Task<BackendService> OpenAsync()
    {
        // Asked for only once: the PostgreSQL options create a new database at each call, so
        // asking again would make a reopen find an empty store.
        _options ??= await OptionsAsync(new BackendOptions
        {
            Secrets = Secret,
            TimeProvider = Clock,
            PasswordHashIterations = 1_000,
            Statistics = [(Boards.Classic, StatisticAggregation.Max), (Boards.Survival, StatisticAggregation.Max), (Coins, StatisticAggregation.Sum)],
            // The store's own rules on plain statistic updates; ranking verified games has its own tests.
            RankVerifiedScoresOnly = false,
        });
        return await BackendService.OpenAsync(_options);
    }

    /// <summary>
    /// Called first in each test, before anything is opened, so that an engine that needs outside
    /// servers can stop the test there. The default asks for nothing.
    /// </summary>
    protected virtual void Require()
    {
    }

    [SkippableFact]
    public async Task Parallel_first_log_ins_with_one_device_make_one_account()
    {
        Require();
        await using var backend = await OpenAsync();

        // Task.Run puts the 24 log-ins on pool threads, so they really race for the same unused
        // device id.
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => backend.LoginWithDeviceAsync(new DeviceLoginRequest("shared")))));

        Assert.All(logins, l => Assert.True(l.IsSuccess));
        Assert.Single(logins.Select(l => l.Value.PlayerId).Distinct());
        // Every caller gets the one player, but only the caller that made the account is told it
        // is new.
        Assert.Single(logins, l => l.Value.NewlyCreated);
    }

    [SkippableFact]
    public async Task Parallel_submissions_of_one_game_count_it_once()
    {
        Require();
        await using var backend = await OpenAsync();
        var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("submitter"))).Value.SessionTicket;
        // One real game record, sent twelve times below; its text is identical in each request.
        var record = Tessera.Rules.Testing.GreedyPlayer.Play(99, survival: false).ToBase64();

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => backend.SubmitGameAsync(ticket, new SubmitGameRequest(record)))));

        Assert.All(answers, a => Assert.True(a.IsSuccess, a.Error?.Message));
        // A repeat is not an error: all the answers succeed, and just one says that the game
        // counted.
        Assert.Single(answers, a => a.Value.Counted);
        Assert.Equal(answers[0].Value.Score, (await Page(backend, ticket, 0, 10)).Single().StatValue);
    }

    [SkippableFact]
    public async Task Parallel_max_writes_keep_the_maximum_in_the_store_and_on_the_board()
    {
        Require();
        await using var backend = await OpenAsync();
        var tickets = new List<string>();
        for (var p = 0; p < 4; p++)
        {
            tickets.Add((await backend.LoginWithDeviceAsync(new DeviceLoginRequest("racer-" + p))).Value.SessionTicket);
        }

        // Mixes the values in a fixed way. 7919 leaves 6 when divided by 41, so the order follows
        // v * 6 mod 41 and begins 7, 14, 21. The highest value, 40, gives 35 and so stands 35th,
        // with lower values after it that must not replace it.
        var values = Enumerable.Range(1, 40).OrderBy(v => (v * 7919) % 41).ToArray();
        // The player's number is the last digit, so each player's highest is 400 + p and no two
        // players tie.
        await Task.WhenAll(tickets.SelectMany((t, p) => values.Select(v => Task.Run(() => Update(backend, t, Boards.Classic, v * 10 + p)))));

        for (var p = 0; p < 4; p++)
        {
            Assert.Equal(400 + p, (await backend.GetPlayerStatisticsAsync(tickets[p])).Value.Statistics.Single().Value);
        }

        // The board is checked apart from the statistics, because the rank index is updated in its
        // own step and could keep a lower value.
        Assert.Equal([403, 402, 401, 400], (await Page(backend, tickets[0], 0, 10)).Select(e => e.StatValue));
    }

    [SkippableFact]
    public async Task Equal_values_are_ordered_by_who_reached_them_first_and_stay_so_after_a_reopen()
    {
        Require();
        var names = new[] { "first", "second", "third" };
        var tickets = new Dictionary<string, string>();
        await using (var backend = await OpenAsync())
        {
            foreach (var name in names)
            {
                tickets[name] = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest(name))).Value.SessionTicket;
                await backend.UpdateDisplayNameAsync(tickets[name], new UpdateDisplayNameRequest(name));
            }

            // "third" gets a row on the board before the others. If ties went by who entered
            // first, it would lead, so this tells that rule from who reached 100 first.
            await Update(backend, tickets["third"], Boards.Classic, 50);
            foreach (var name in names)
            {
                await Update(backend, tickets[name], Boards.Classic, 100);
            }

            // A lower score and a repeat of the same score change nobody's place.
            await Update(backend, tickets["first"], Boards.Classic, 60);
            // A repeat that renewed the time would drop "second" behind "third".
            await Update(backend, tickets["second"], Boards.Classic, 100);
            Assert.Equal(names, (await Page(backend, tickets["first"], 0, 10)).Select(e => e.DisplayName));
        }

        await using (var reopened = await OpenAsync())
        {
            // After the reopen the order must come from what was stored, so the moment a value was
            // reached has to be stored with it.
            Assert.Equal(names, (await Page(reopened, tickets["first"], 0, 10)).Select(e => e.DisplayName));
            await Update(reopened, tickets["third"], Boards.Classic, 101);
            Assert.Equal(["third", "first", "second"], (await Page(reopened, tickets["first"], 0, 10)).Select(e => e.DisplayName));
            // One entry asked for around the player is the player's own row.
            var own = (await reopened.GetLeaderboardAroundPlayerAsync(tickets["second"], new GetLeaderboardAroundPlayerRequest(Boards.Classic, 1))).Value.Leaderboard;
            // Positions count from 0: "third" with 101 is at 0, "first" at 1 and "second" at 2.
            Assert.Equal((2, 100), (own.Single().Position, own.Single().StatValue));
        }
    }

    [SkippableFact]
    public async Task Parallel_forced_links_of_one_identity_leave_one_holder_and_an_audit_row_each()
    {
        Require();
        await using var backend = await OpenAsync();
        var a = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-a"))).Value;
        var b = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-b"))).Value;
        for (var round = 0; round < 5; round++)
        {
            // A new name each round gives an identity that no player holds yet.
            var token = (await backend.SocialNetwork.SignInAsync(new SocialSignInRequest("Contested " + round))).Value.AccessToken;
            var link = new LinkSocialRequest(token, ForceLink: true);
            var results = await Task.WhenAll(
                Task.Run(() => backend.LinkSocialAsync(a.SessionTicket, link)),
                Task.Run(() => backend.LinkSocialAsync(b.SessionTicket, link)));

            // Whichever link comes first finds the identity free and takes it from nobody; the
            // other then takes it over. Two takeovers, or none, would mean the links did not run
            // one after the other.
            Assert.Single(results, r => r.Value.TakenOver);
            var holder = results.Single(r => r.Value.TakenOver).Value.PlayerId;
            // The last taker must be the holder, so a log-in with the token leads to that player.
            Assert.Equal(holder, (await backend.LoginWithSocialAsync(new SocialLoginRequest(token, false))).Value.PlayerId);
        }

        var audit = await backend.Store.GetForceLinkAuditAsync();
        // Five rounds of two links make ten rows: a forced link is recorded even when the identity
        // was free.
        Assert.Equal(10, audit.Count);
        Assert.All(audit, r => Assert.Contains(r.ToPlayerId, new[] { a.PlayerId, b.PlayerId }));
    }

    [SkippableFact]
    public async Task An_update_whose_sum_overflows_stores_none_of_its_entries()
    {
        Require();
        await using var backend = await OpenAsync();
        var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("saver"))).Value.SessionTicket;
        // One below the int limit, so adding 2 goes one past it.
        await Update(backend, ticket, Coins, int.MaxValue - 1);

        // The valid entry stands first, so a store that wrote entry by entry would already have
        // kept the 500 when the sum fails.
        var result = await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate(Boards.Classic, 500), new StatisticUpdate(Coins, 2)]));

        Assert.Equal(BackendErrorKind.BadRequest, result.Error?.Kind);
        Assert.Equal([(Coins, int.MaxValue - 1)], (await backend.GetPlayerStatisticsAsync(ticket)).Value.Statistics.Select(s => (s.StatisticName, s.Value)));
        // The board must be empty too: nothing may reach the ranks before the whole update is
        // accepted.
        Assert.Empty(await Page(backend, ticket, 0, 10));
    }

    [SkippableFact]
    public async Task A_revoked_ticket_is_refused_while_the_players_other_ticket_works()
    {
        Require();
        await using var backend = await OpenAsync();
        var first = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("phone"))).Value;
        var second = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("phone"))).Value;

        Assert.True((await backend.RevokeSessionAsync(first.SessionTicket)).IsSuccess);

        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.GetAccountInfoAsync(first.SessionTicket)).Error?.Kind);
        // An ended ticket cannot be used to end itself again; it is refused like any other dead
        // ticket.
        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.RevokeSessionAsync(first.SessionTicket)).Error?.Kind);
        Assert.Equal(first.PlayerId, (await backend.GetAccountInfoAsync(second.SessionTicket)).Value.PlayerId);
        // The second ticket was never revoked, so after 25 hours it is refused for its age.
        Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.GetAccountInfoAsync(second.SessionTicket)).Error?.Kind);
    }

    [SkippableFact]
    public async Task Sessions_past_the_cap_end_oldest_first_and_log_out_everywhere_ends_the_rest()
    {
        Require();
        await using var backend = await OpenAsync();
        var tickets = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            tickets.Add((await backend.LoginWithDeviceAsync(new DeviceLoginRequest("phone"))).Value.SessionTicket);
            // Separate start times make the order of ending depend on age alone; ties have their
            // own test below.
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var other = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("tablet"))).Value.SessionTicket;
        // The refresh replaces the newest ticket. It swaps one session for another, so it pushes
        // no older one out at the cap.
        var refreshed = (await backend.RefreshSessionAsync(tickets[^1])).Value.SessionTicket;

        var alive = new List<bool>();
        foreach (var ticket in tickets)
        {
            alive.Add((await backend.GetAccountInfoAsync(ticket)).IsSuccess);
        }

        // Ten kept at most: the first two ended at the cap, the last one by its refresh.
        Assert.Equal([false, false, .. Enumerable.Repeat(true, 9), false], alive);
        // Nine of the tickets are still alive, and the refreshed one makes ten.
        Assert.Equal(10, (await backend.RevokeAllSessionsAsync(refreshed)).Value.Revoked);
        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.GetAccountInfoAsync(tickets[5])).Error?.Kind);
        Assert.True((await backend.GetAccountInfoAsync(other)).IsSuccess);
    }

    [SkippableFact]
    public async Task Sessions_started_in_the_same_millisecond_end_by_ticket_hash_at_the_cap_and_a_replaced_one_goes_too()
    {
        Require();
        await using var backend = await OpenAsync();
        // Only the player id is needed: the sessions below are written straight to the store under
        // hashes chosen by the test.
        var player = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("phone"))).Value.PlayerId;
        // After the log-in's own session, which is the oldest and ends first.
        var now = Clock.GetUtcNow().AddSeconds(1);
        foreach (var hash in new[] { "a", "b", "c", "d", "e" })
        {
            // The cap of 3 is applied at each insert: "c" ends the log-in's session, "d" ends "a"
            // and "e" ends "b".
            await backend.Store.CreateSessionAsync(hash, player, now, now.AddDays(1), keepAtMost: 3);
        }

        // At each tie the higher hash counts as the newer one, so "a" and then "b" end.
        await backend.Store.CreateSessionAsync("f", player, now, now.AddDays(1), keepAtMost: 3, replacing: "d");

        var alive = new List<string>();
        foreach (var hash in new[] { "a", "b", "c", "d", "e", "f" })
        {
            if (await backend.Store.FindSessionAsync(hash) is not null)
            {
                alive.Add(hash);
            }
        }

        // Before "f", the sessions left are "c", "d" and "e". "f" takes the place of "d", so there
        // are still three and "c" stays; counting before the replacement would have ended "c" as
        // well.
        Assert.Equal(["c", "e", "f"], alive);
    }

    [SkippableFact]
    public async Task Social_users_lock_after_wrong_passwords_and_their_tokens_can_be_revoked()
    {
        Require();
        await using var backend = await OpenAsync();
        var social = backend.SocialNetwork;
        var token = (await social.SignInAsync(new SocialSignInRequest("Ann", "pw"))).Value.AccessToken;
        var login = (await backend.LoginWithSocialAsync(new SocialLoginRequest(token))).Value;

        var kinds = new List<BackendErrorKind?>();
        for (var i = 0; i < 5; i++)
        {
            kinds.Add((await social.SignInAsync(new SocialSignInRequest("Ann", "bad"))).Error?.Kind);
        }

        // The fifth wrong password brings the lock and is already answered as TooMany.
        Assert.Equal([.. Enumerable.Repeat<BackendErrorKind?>(BackendErrorKind.Unauthorized, 4), BackendErrorKind.TooMany], kinds);
        Assert.Equal(BackendErrorKind.TooMany, (await social.SignInAsync(new SocialSignInRequest("Ann", "pw"))).Error?.Kind);
        // Long enough for the lock to have ended; the right password works again.
        Clock.Advance(TimeSpan.FromMinutes(16));
        var again = (await social.SignInAsync(new SocialSignInRequest("Ann", "pw"))).Value.AccessToken;
        // The lock and the new token leave the user's identity as it was, so the log-in finds the
        // same player.
        Assert.Equal(login.PlayerId, (await backend.LoginWithSocialAsync(new SocialLoginRequest(again))).Value.PlayerId);

        // Both tokens count: the lock did not end the one given out before it.
        Assert.Equal(2, (await social.RevokeAllTokensAsync(again)).Value.Revoked);
        Assert.Null(await social.VerifyAsync(token));
        Assert.Null(await social.VerifyAsync(again));
    }

    // A ban must end the sessions, leave the player off every board (the index and the store's own reads) and refuse
    // the log-in; an unban or the ban's end puts the rows back where they were.
    [SkippableFact]
    public async Task A_ban_ends_sessions_hides_the_rows_and_refuses_log_ins_until_lifted_or_ended()
    {
        Require();
        await using var backend = await OpenAsync();
        // The device name serves as the account: logging in with "a" again returns to the same
        // player unless that player was deleted.
        var (a, b, c) = (await LoginAsync(backend, "a"), await LoginAsync(backend, "b"), await LoginAsync(backend, "c"));
        await Update(backend, a.SessionTicket, Boards.Classic, 30);
        await Update(backend, b.SessionTicket, Boards.Classic, 20);
        await Update(backend, c.SessionTicket, Boards.Classic, 10);
        // The board is read with the ticket of "c", who stays unbanned until the last step.
        Assert.Equal(Names(a, b, c), Ids(await Page(backend, c.SessionTicket, 0, 10)));

        Assert.Equal(1, (await backend.BanPlayerAsync(a.PlayerId, Clock.GetUtcNow().AddDays(1), "cheat", "ops")).Value);

        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.GetAccountInfoAsync(a.SessionTicket)).Error?.Kind);
        // The ban must also stop a fresh log-in from the same device, or ending the sessions would
        // achieve little.
        var refused = await backend.LoginWithDeviceAsync(new DeviceLoginRequest("a"));
        Assert.Equal(BackendErrorKind.Forbidden, refused.Error?.Kind);
        Assert.Contains("banned until", refused.Error!.Message);
        var page = await Page(backend, c.SessionTicket, 0, 10);
        Assert.Equal(Names(b, c), Ids(page));
        // The remaining players move up and leave no gap: "b" goes from 1 to 0 and "c" from 2 to
        // 1.
        Assert.Equal([0, 1], page.Select(e => e.Position));
        // Asks the rank index itself, which shows that the row is gone from there and not merely
        // filtered out of the page.
        Assert.Equal(2, await backend.Ranks.CountAsync(backend.Statistics.Single(s => s.Name == Boards.Classic).Id));
        // A restart loads the index from the store, which leaves the banned rows out as well.
        await using (var reopened = await OpenAsync())
        {
            Assert.Equal(Names(b, c), Ids(await Page(reopened, c.SessionTicket, 0, 10)));
        }

        Assert.True((await backend.UnbanPlayerAsync(a.PlayerId)).Value);
        // The ban ended the old ticket for good, so lifting it does not revive the session and a
        // new log-in is needed.
        var back = await LoginAsync(backend, "a");
        Assert.Equal(Names(a, b, c), Ids(await Page(backend, back.SessionTicket, 0, 10)));

        // A ban for a time ends by itself: the next log-in after it lifts it.
        await backend.BanPlayerAsync(b.PlayerId, Clock.GetUtcNow().AddHours(1), null, "ops");
        Assert.Equal(Names(a, c), Ids(await Page(backend, back.SessionTicket, 0, 10)));
        // One hour past the end of the ban.
        Clock.Advance(TimeSpan.FromHours(2));
        Assert.True((await backend.LoginWithDeviceAsync(new DeviceLoginRequest("b"))).IsSuccess);
        // The log-in removes the stored ban, and the page below shows the row back in its old
        // place.
        Assert.Null(await backend.Store.GetBanAsync(b.PlayerId));
        Assert.Equal(Names(a, b, c), Ids(await Page(backend, back.SessionTicket, 0, 10)));

        // A ban without an end does not lapse: ten years later the log-in is still refused, with a
        // message that names no date.
        await backend.BanPlayerAsync(c.PlayerId, null, null, "ops");
        Clock.Advance(TimeSpan.FromDays(3650));
        Assert.Equal("This account is banned.", (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("c"))).Error?.Message);
    }

    [SkippableFact]
    public async Task A_removed_record_leaves_the_board_into_the_audit_table_and_a_deleted_player_leaves_nothing()
    {
        Require();
        await using var backend = await OpenAsync();
        var (a, b) = (await LoginAsync(backend, "a"), await LoginAsync(backend, "b"));
        await backend.UpdateDisplayNameAsync(a.SessionTicket, new UpdateDisplayNameRequest("Ann"));
        await Update(backend, a.SessionTicket, Boards.Classic, 50);
        await Update(backend, a.SessionTicket, Boards.Survival, 5);
        await Update(backend, b.SessionTicket, Boards.Classic, 40);
        // An event, a verified game and daily games give the player rows in several tables, so the
        // export and the deletion have something to find in each.
        Assert.True((await backend.RecordAnalyticsEventAsync(a.SessionTicket, new AnalyticsEventRequest("game start"))).IsSuccess);
        // A survival game with a score of 120 in 31 moves, the figures the export must give back.
        await backend.Store.RecordVerifiedGameAsync(new VerifiedGame("run-1", a.PlayerId, true, 0, 120, 31), [], Clock.GetUtcNow());
        await backend.Store.RecordDailyGameAsync(new DailyGame(7, a.PlayerId, "daily-run-1", 80, 20, "", Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        // A game of another player on the same day, which the deletion must leave alone.
        await backend.Store.RecordDailyGameAsync(new DailyGame(7, b.PlayerId, "daily-run-2", 60, 20, "", Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        Assert.Equal([(7, 2L)], await backend.Store.CountDailyPlayersAsync(6, 8));
        // Twelve hours either way from noon is the whole UTC day, midnight to midnight.
        var today = (Clock.GetUtcNow().AddHours(-12), Clock.GetUtcNow().AddHours(12));
        // Days are numbered from the Unix epoch: whole milliseconds divided by 86,400,000, where
        // integer division drops the time of day.
        Assert.Equal([(Clock.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000, true, 1L)], await backend.Store.CountVerifiedGamesPerDayAsync(today.Item1, today.Item2));

        var removed = (await backend.RemoveRecordAsync(Boards.Classic, a.PlayerId, "impossible score", "ops")).Value;
        // The removal keeps the name and value as they were, together with who removed the record
        // and why.
        Assert.Equal(("Ann", 50, "ops", "impossible score"), (removed.DisplayName, removed.Value, removed.RemovedBy, removed.Reason));
        Assert.Equal(Names(b), Ids(await Page(backend, b.SessionTicket, 0, 10)));
        // The first removal took the record away, so there is nothing left to remove.
        Assert.Equal(BackendErrorKind.NotFound, (await backend.RemoveRecordAsync(Boards.Classic, a.PlayerId, null, "ops")).Error?.Kind);
        // The stored audit row must equal the answer given to the caller, and there must be only
        // one.
        Assert.Equal(removed, Assert.Single(await backend.Store.GetLeaderboardRemovalsAsync(10)));

        var export = System.Text.Json.JsonDocument.Parse((await backend.ExportPlayerAsync(a.PlayerId))!).RootElement;
        Assert.Equal("Ann", export.GetProperty("displayName").GetString());
        // The classic record has been removed, so the survival value comes first.
        Assert.Equal(5, export.GetProperty("statistics")[0].GetProperty("value").GetInt32());
        Assert.Equal("device", export.GetProperty("linkedIdentities")[0].GetProperty("kind").GetString());
        Assert.Equal("game start", export.GetProperty("events")[0].GetProperty("name").GetString());
        Assert.Equal(("survival", 120, 31), (export.GetProperty("verifiedGames")[0].GetProperty("mode").GetString(),
            export.GetProperty("verifiedGames")[0].GetProperty("score").GetInt32(), export.GetProperty("verifiedGames")[0].GetProperty("moves").GetInt32()));
        // The export is meant to be handed out, so it must not carry a ticket that still works.
        Assert.DoesNotContain(a.SessionTicket, export.GetRawText());

        Assert.True(await backend.DeletePlayerAsync(a.PlayerId));
        // A deleted player is unknown, not empty: both the details and the export give null.
        Assert.Null(await backend.GetPlayerDetailsAsync(a.PlayerId));
        Assert.Null(await backend.ExportPlayerAsync(a.PlayerId));
        Assert.Equal(BackendErrorKind.Unauthorized, (await backend.GetAccountInfoAsync(a.SessionTicket)).Error?.Kind);
        Assert.Empty(await backend.Store.GetPlayerEventsAsync(a.PlayerId, 10));
        Assert.Empty(await backend.Store.CountVerifiedGamesPerDayAsync(today.Item1, today.Item2));
        // The count falls from two to one, since the other player's game stays.
        Assert.Equal([(7, 1L)], await backend.Store.CountDailyPlayersAsync(6, 8));
        // The audit row outlives the player but loses the name.
        Assert.Null((await backend.Store.GetLeaderboardRemovalsAsync(10))[0].DisplayName);
        var survival = (await backend.GetLeaderboardAsync(b.SessionTicket, new GetLeaderboardRequest(Boards.Survival, 0, 10))).Value.Leaderboard;
        Assert.Empty(survival);
        // The same device makes a new account, not the old one back.
        Assert.NotEqual(a.PlayerId, (await LoginAsync(backend, "a")).PlayerId);
    }

    [SkippableFact]
    public async Task Search_finds_players_by_id_by_part_of_the_name_in_any_case_and_by_social_name()
    {
        Require();
        await using var backend = await OpenAsync();
        var ann = await LoginAsync(backend, "ann");
        // The name holds both of LIKE's wildcards, so a search that did not escape them would show
        // itself.
        await backend.UpdateDisplayNameAsync(ann.SessionTicket, new UpdateDisplayNameRequest("Annabel_%"));
        var token = (await backend.SocialNetwork.SignInAsync(new SocialSignInRequest("Zed"))).Value.AccessToken;
        var zed = (await backend.LoginWithSocialAsync(new SocialLoginRequest(token))).Value;
        await backend.UpdateDisplayNameAsync(zed.SessionTicket, new UpdateDisplayNameRequest("Quiet one"));

        // In turn: the exact id, a middle part of the name in the other case, the wildcards as
        // plain text, and a social name that differs from the player's display name.
        foreach (var (text, expected) in new[] { (ann.PlayerId, ann.PlayerId), ("NABEL", ann.PlayerId), ("_%", ann.PlayerId), ("Zed", zed.PlayerId) })
        {
            Assert.Equal([expected], (await backend.SearchPlayersAsync(text)).Select(p => p.PlayerId));
        }

        // LIKE's wildcards are the text's own characters: "l%" is not in "Annabel_%".
        Assert.Empty(await backend.SearchPlayersAsync("l%"));
        // A blank search finds nobody, where a plain "contains" search would match everybody.
        Assert.Empty(await backend.SearchPlayersAsync("  "));
    }

    [SkippableFact]
    public async Task Names_come_in_the_order_asked_from_the_table_and_from_what_is_kept()
    {
        Require();
        // Declared outside the block, because the ids are used after the first service is closed.
        string[] ids;
        await using (var backend = await OpenAsync())
        {
            var ann = await LoginAsync(backend, "names-ann");
            var bo = await LoginAsync(backend, "names-bo");
            await backend.UpdateDisplayNameAsync(ann.SessionTicket, new UpdateDisplayNameRequest("Ann"));
            // Holds an unknown id and repeats, in an order that is not that of creation, so sorted
            // or de-duplicated rows would not fit.
            ids = [bo.PlayerId, "NO-SUCH-PLAYER", ann.PlayerId, bo.PlayerId, ann.PlayerId];
        }

        // A fresh open keeps nothing yet: the first read is the table's, the second what it kept.
        await using var reopened = await OpenAsync();
        for (var read = 0; read < 2; read++)
        {
            // One entry for each id asked, in the same place. A player without a name and an
            // unknown id both give null, so the list can be matched to the ids by index.
            Assert.Equal(new string?[] { null, null, "Ann", null, "Ann" }, await reopened.Store.GetDisplayNamesInOrderAsync(ids));
        }
    }

    [SkippableFact]
    public async Task Accounts_are_counted_per_utc_day_for_the_dashboard()
    {
        Require();
        await using var backend = await OpenAsync();
        // Midnight at the start of the day on which the clock begins at noon, so "before" is
        // created twelve hours after it.
        var day0 = new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);
        await LoginAsync(backend, "before");
        Clock.Advance(TimeSpan.FromHours(11) + TimeSpan.FromMinutes(59)); // 23:59 on the 1st
        await LoginAsync(backend, "late");
        Clock.Advance(TimeSpan.FromMinutes(1)); // midnight: the 2nd
        await LoginAsync(backend, "midnight");
        // Two days on from midnight is the start of the 4th, so no account is created on the 3rd.
        Clock.Advance(TimeSpan.FromDays(2));
        await LoginAsync(backend, "fourth");

        // The range runs from the start of the 2nd to the start of the 5th. The account made
        // exactly at the first bound is counted, so the start belongs to the range.
        var perDay = await backend.Store.CountAccountsPerDayAsync(day0.AddDays(1), day0.AddDays(4));
        var days = (day0.AddDays(1).ToUnixTimeMilliseconds() / 86_400_000, day0.AddDays(3).ToUnixTimeMilliseconds() / 86_400_000);
        // The 3rd has no row at all rather than a zero, so a reader that wants every day must fill
        // the gaps.
        Assert.Equal([(days.Item1, 1L), (days.Item2, 1L)], perDay);
        // "before" and "late" only: the account made exactly at midnight is not before it.
        Assert.Equal(2, await backend.Store.CountAccountsCreatedBeforeAsync(day0.AddDays(1)));
    }

    private static async Task<LoginResult> LoginAsync(BackendService backend, string device) =>
        (await backend.LoginWithDeviceAsync(new DeviceLoginRequest(device))).Value;

    /// <summary>
    /// Player ids in the order given; compared with Ids, this checks both who is on a page and in
    /// which order.
    /// </summary>
    private static string[] Names(params LoginResult[] logins) => [.. logins.Select(l => l.PlayerId)];

    private static string[] Ids(IReadOnlyList<LeaderboardEntry> entries) => [.. entries.Select(e => e.PlayerId)];

    /// <summary>
    /// Asserts success, so a rejected update stops the test here and does not show up later as an
    /// odd board.
    /// </summary>
    private static async Task Update(BackendService backend, string ticket, string statistic, int value) =>
        Assert.True((await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate(statistic, value)]))).IsSuccess);

    /// <summary>
    /// Reads the classic board only; the survival board is asked for directly where it is needed.
    /// </summary>
    private static async Task<IReadOnlyList<LeaderboardEntry>> Page(BackendService backend, string ticket, int start, int count) =>
        (await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest(Boards.Classic, start, count))).Value.Leaderboard;
}

/// <summary>
/// Runs the tests on a SQLite file in a folder of its own. Require is left as it is, since no
/// server is needed.
/// </summary>
public sealed class SqliteStoreContractTests : StoreContract, IDisposable
{
    /// <summary>
    /// A new name for each instance, and so for each test, which gives an empty database and lets
    /// test classes run side by side.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"));

    protected override Task<BackendOptions> OptionsAsync(BackendOptions common) => Task.FromResult(new BackendOptions
    {
        DatabasePath = Path.Combine(_folder, "backend.db"),
        Secrets = common.Secrets,
        TimeProvider = common.TimeProvider,
        Statistics = common.Statistics,
        RankVerifiedScoresOnly = common.RankVerifiedScoresOnly,
    });

    /// <summary>
    /// xUnit calls this after the test, when the services opened with await using are already
    /// closed.
    /// </summary>
    public void Dispose() => PostgresEngine.TryDelete(_folder);
}

/// <summary>
/// Runs the same tests on PostgreSQL with ranks in Redis. The engines come from a fixture and
/// outlive a single test, so each test separates its data by a database and a key prefix of its
/// own.
/// </summary>
[Collection("Engines")]
public sealed class PostgresStoreContractTests(EnginesFixture engines) : StoreContract, IAsyncLifetime
{
    /// <summary>
    /// Kept so that it can be closed after the test, since the options only borrow it.
    /// </summary>
    private RedisLink? _redis;

    /// <summary>
    /// Runs ahead of OptionsAsync, which takes the engines' addresses as present.
    /// </summary>
    protected override void Require() => engines.RequireEngines();

    /// <summary>
    /// Each call makes a new database and a new prefix, so the base class calls it once per test
    /// and keeps the result.
    /// </summary>
    protected override async Task<BackendOptions> OptionsAsync(BackendOptions common)
    {
        // One connection serves both the store's generations and the rank index, under a prefix
        // that keeps this test's keys apart from those of others.
        var redis = _redis = await RedisLink.ConnectAsync(engines.Redis!.Address, RedisEngine.NewPrefix());
        // The database is created here, outside OpenStore, so a reopen connects to the same one.
        var address = PostgresAddress.ToConnectionString(await engines.Postgres!.CreateDatabaseAsync());
        return new BackendOptions
        {
            OpenStore = () => new PostgresBackendStore(address, new RedisGenerations(redis)),
            Secrets = common.Secrets,
            TimeProvider = common.TimeProvider,
            PasswordHashIterations = common.PasswordHashIterations,
            Statistics = common.Statistics,
            RankVerifiedScoresOnly = common.RankVerifiedScoresOnly,
            RankIndex = RankIndexKind.Shared,
            OpenRankIndex = store => new RedisRankIndex(redis, store),
        };
    }

    /// <summary>
    /// There is nothing to prepare: the connection is made when the test first opens a backend.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Null when the test stopped before it opened a backend, for example in Require.
        if (_redis is not null)
        {
            await _redis.DisposeAsync();
        }
    }
}
