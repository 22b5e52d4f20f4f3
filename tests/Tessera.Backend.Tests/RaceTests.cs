/*
 * Fires competing requests at one server and checks that the outcome is the same whichever of them
 * wins. The contested things are a device's first log-in, a player's best score and the link to a
 * social identity. Each test starts its calls together with Task.WhenAll, then compares the
 * answers with the state read back afterwards, since either alone could hide a lost or doubled
 * write.
 */
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class RaceTests
{
    [Fact]
    public async Task Parallel_first_log_ins_with_one_device_make_exactly_one_account()
    {
        await using var server = await TestServer.StartAsync();
        var clients = Enumerable.Range(0, 24).Select(_ => server.NewClient()).ToList();

        // WhenAll enumerates the lazy Select, so all 24 log-ins are started before any is awaited.
        var logins = await Task.WhenAll(clients.Select(c => c.LoginDeviceAsync("shared-device")));

        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        Assert.Single(logins, l => l.NewlyCreated);
        // One account, but a separate session for each of the 24 callers.
        Assert.Equal(logins.Length, logins.Select(l => l.SessionTicket).Distinct().Count());
        clients.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task Parallel_max_writes_keep_the_maximum_in_the_store_and_on_the_board()
    {
        await using var server = await TestServer.StartAsync();
        using var reader = server.NewClient();
        await reader.LoginDeviceAsync("reader");
        var players = new List<Client>();
        for (var p = 0; p < 4; p++)
        {
            var c = server.NewClient();
            await c.LoginDeviceAsync("racer-" + p);
            players.Add(c);
        }

        // Shuffled so that large values often arrive before small ones; a plain overwrite would
        // then lose the maximum.
        var values = Enumerable.Range(1, 40).OrderBy(_ => Random.Shared.Next()).ToArray();
        // Player p writes v * 10 + p: player 0 ends at 400 and player 3 at 403. The offset keeps
        // scores distinct, so the board has one possible order.
        await Task.WhenAll(players.SelectMany((c, p) => values.Select(v => c.UpdateAsync(Boards.Classic, v * 10 + p))));

        foreach (var (c, p) in players.Select((c, p) => (c, p)))
        {
            Assert.Equal(400 + p, (await c.StatisticsAsync())[Boards.Classic]);
        }

        // The reader never posted a score, so it has no entry.
        Assert.Equal([403, 402, 401, 400], (await reader.PageAsync(Boards.Classic, 0)).Select(e => e.StatValue));
        players.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task Two_accounts_force_linking_one_identity_leave_exactly_one_holder()
    {
        await using var server = await TestServer.StartAsync();
        using var a = server.NewClient();
        using var b = server.NewClient();
        using var probe = server.NewClient();
        await a.LoginDeviceAsync("device-a");
        await b.LoginDeviceAsync("device-b");

        for (var round = 0; round < 10; round++)
        {
            // A new name each round gives a new identity, and both accounts then contest the same
            // token.
            var token = await probe.SocialSignInAsync("Contested " + round);
            var link = new LinkSocialRequest(token, ForceLink: true);

            var results = await Task.WhenAll(
                a.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", link),
                b.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", link));

            // Exactly one took it from the other; the holder is who the social log-in finds.
            Assert.Single(results, r => r.TakenOver);
            var holder = results.Single(r => r.TakenOver).PlayerId;
            Assert.Equal(holder, (await probe.LoginSocialAsync(token)).PlayerId);
            // The probe's session counts against the holder's cap; ten kept ones would end the holder's own.
            await probe.CallAsync<RevokeSessionResult>(HttpMethod.Delete, "/auth/session");
            probe.Ticket = null;
            var infos = new[] { await a.AccountAsync(), await b.AccountAsync() };
            // Descending order puts true first, so the holder leads and must be the only one
            // linked.
            Assert.Equal([true, false], infos.OrderByDescending(i => i.PlayerId == holder).Select(i => i.HasSocialLink));
        }

        // Every forced link is audited: one from nobody (or the previous round's holder) and one take-over per round.
        Assert.Equal(20, (await server.Backend.Store.GetForceLinkAuditAsync()).Count);
    }
}
