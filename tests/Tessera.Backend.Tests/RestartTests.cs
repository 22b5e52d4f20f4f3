/*
 * Checks that a server restart loses nothing a player relies on, with the rank index held in
 * memory and with the one in SQL. The test fills two accounts, restarts the server, and compares
 * what new clients see with the state from before.
 */
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class RestartTests
{
    [Theory]
    [InlineData(RankIndexKind.Memory)]
    [InlineData(RankIndexKind.Sql)]
    public async Task A_restart_keeps_accounts_statistics_links_tickets_and_ranks(RankIndexKind ranks)
    {
        await using var server = await TestServer.StartAsync(o => o.RankIndex = ranks);
        using var alice = server.NewClient();
        using var bob = server.NewClient();
        await alice.LoginDeviceAsync("alice-device");
        await alice.SetNameAsync("Alice");
        await alice.UpdateAsync(Boards.Classic, 300);
        await alice.UpdateAsync(Boards.Survival, 12);
        var token = await alice.SocialSignInAsync("Alice Social");
        await alice.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token));
        await bob.LoginDeviceAsync("bob-device");
        // The same score as Alice, reached later, so the order of the two depends on the stored
        // sequence and not on the value.
        await bob.UpdateAsync(Boards.Classic, 300);
        var pageBefore = await bob.PageAsync(Boards.Classic, 0);

        await server.RestartAsync();
        using var aliceAgain = server.NewClient();
        // The old ticket is carried over without a new log-in, so the calls below work only if
        // sessions outlive the restart.
        aliceAgain.Ticket = alice.Ticket;
        using var bobAgain = server.NewClient();
        bobAgain.Ticket = bob.Ticket;

        Assert.Equal(new AccountInfoResult(alice.PlayerId!, "Alice", true, true), await aliceAgain.AccountAsync());
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 300, [Boards.Survival] = 12 }, await aliceAgain.StatisticsAsync());
        Assert.Equal(pageBefore, await bobAgain.PageAsync(Boards.Classic, 0));
        // The social token is still good and still leads to the linked account.
        using var fresh = server.NewClient();
        Assert.Equal(alice.PlayerId, (await fresh.LoginSocialAsync(token)).PlayerId);
        Assert.Equal(bob.PlayerId, (await fresh.LoginDeviceAsync("bob-device")).PlayerId);
        // A later tie still ranks after the earlier ones.
        await fresh.LoginDeviceAsync("carol-device");
        // Each log-in above switched this client to another account; it now acts for Carol. Her
        // 300 must rank third, which fails if the sequence starts again from the beginning after a
        // restart.
        await fresh.UpdateAsync(Boards.Classic, 300);
        Assert.Equal([alice.PlayerId, bob.PlayerId, fresh.PlayerId], (await fresh.PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));
    }
}
