/*
 * Works the operator console in a real Chromium page and checks the outcome from the other side as
 * well: through the game's own API, the store or the log. xUnit makes a new instance of the class
 * for each test, so each has its own server and browser context, while the ConsoleBrowser fixture
 * keeps one browser for them all. InitializeAsync runs even where no browser was found and then
 * leaves the context null, so a test has to call chromium.Require() before it opens a page. Most
 * tests seed players over the API, sign in with SignedInPageAsync and then use the forms.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Playwright;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests.Console;

/// <summary>The console as an operator uses it: a real server on loopback and Debian's chromium.</summary>
public sealed class ConsoleBrowserTests(ConsoleBrowser chromium) : IClassFixture<ConsoleBrowser>, IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// Stays null where no browser is available, which is why DisposeAsync checks it although its
    /// type says it cannot be null.
    /// </summary>
    private IBrowserContext _context = null!;

    private TestServer Server => _server;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(o =>
        {
            o.OperatorKey = ConsoleClient.Key;
            // A browser loads pages quickly one after another, and a 429 in the middle of a test
            // would look like a broken page.
            o.OperatorPermitsPerMinute = 10_000;
        });
        if (chromium.Browser is not null)
        {
            // BaseURL lets the tests pass bare paths such as /console to GotoAsync. A new context
            // starts without cookies, so no sign-in carries over from another test.
            _context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions
            {
                BaseURL = Server.BaseAddress.ToString(),
                ViewportSize = new ViewportSize { Width = 1280, Height = 800 },
                AcceptDownloads = true,
            });
        }
    }

    public async Task DisposeAsync()
    {
        // The context goes first, so that its pages are closed before the server they talk to
        // shuts down.
        if (_context is not null)
        {
            await _context.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_wrong_key_is_refused_and_the_right_one_lets_the_operator_in()
    {
        chromium.Require();
        var page = await _context.NewPageAsync();
        await page.GotoAsync("/console/players");
        // %2Fconsole%2Fplayers is the escaped path of the page first asked for.
        Assert.EndsWith("/console/sign-in?ReturnUrl=%2Fconsole%2Fplayers", page.Url);

        await SignInAsync(page, "a-wrong-key-of-some-length-000");
        // TextContentAsync waits for the element to appear, so no separate wait is needed after
        // the click; Trim drops the white space of the markup.
        Assert.Equal("That is not the operator key.", (await page.Locator("[role=alert]").TextContentAsync())?.Trim());
        Assert.Contains("/console/sign-in", page.Url);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "sign-in-refused-1280x800.png") });

        // The return address has to survive the refused attempt, because this sign-in must end on
        // the players page and not on the dashboard.
        await SignInAsync(page, ConsoleClient.Key);
        Assert.EndsWith("/console/players", page.Url);
        Assert.Equal("Players", await page.Locator("h1").TextContentAsync());

        await page.ClickAsync("button:has-text('Sign out')");
        // Opening the dashboard again proves that the session is gone, which the page shown after
        // signing out would not.
        await page.GotoAsync("/console");
        Assert.Contains("/console/sign-in", page.Url);
        Assert.Contains(Server.Logs.Lines, l => l.Contains("Console action by Robin from 127.0.0.1") && l.Contains("sign-out"));
    }

    [SkippableFact]
    public async Task A_banned_player_is_refused_at_log_in_and_gone_from_the_board_the_game_reads_and_a_rename_shows()
    {
        chromium.Require();
        using var ann = Server.NewClient();
        await ann.LoginDeviceAsync("ann-device");
        await ann.SetNameAsync("Annika");
        // Annika's 900 stands above Bob's 500, so both her disappearance and her return change the
        // top of the board.
        await ann.UpdateAsync(Boards.Classic, 900);
        using var bob = Server.NewClient();
        await bob.LoginDeviceAsync("bob-device");
        await bob.UpdateAsync(Boards.Classic, 500);
        var page = await SignedInPageAsync();

        await page.GotoAsync("/console/players");
        // Lower case and one letter short: the search has to ignore case and match a part of the
        // name.
        await page.FillAsync("input[name=q]", "annik");
        await page.ClickAsync("button:has-text('Search')");
        await page.ClickAsync("#found a:has-text('Annika')");
        Assert.Equal(ann.PlayerId, await page.Locator("#player-id").TextContentAsync());

        await page.FillAsync("input[name=displayName]", "Anni the Great");
        await page.ClickAsync("button:has-text('Rename')");
        Assert.Contains("Renamed to “Anni the Great”.", await page.Locator("[role=status]").TextContentAsync());
        // Read through the game's API, so the new name is known to be stored and not merely shown
        // on the page.
        Assert.Equal("Anni the Great", (await ann.AccountAsync()).DisplayName);
        // The name rules hold here too.
        await page.FillAsync("input[name=displayName]", "   ");
        // With the attribute gone, the browser's required check has no part in the outcome, and
        // the alert has to come from the server.
        await page.Locator("input[name=displayName]").EvaluateAsync("e => e.removeAttribute('required')");
        await page.ClickAsync("button:has-text('Rename')");
        // The locator call waits for an alert and fails by timing out when none comes; that wait
        // is the real check here.
        Assert.NotNull(await page.Locator("[role=alert]").TextContentAsync());
        Assert.Equal("Anni the Great", (await ann.AccountAsync()).DisplayName);

        await page.SelectOptionAsync("select[name=length]", "forever");
        await page.FillAsync("input[name=reason]", "cheating");
        await page.ClickAsync("button:has-text('Ban')");
        // The one session is the login at the top of the test.
        Assert.Contains("Banned; 1 session(s) ended.", await page.Locator("[role=status]").TextContentAsync());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "player-1280x800.png"), FullPage = true });

        var refused = await ann.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("ann-device", true));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("This account is banned.", await refused.Content.ReadAsStringAsync());
        // Bob reads the board as a game client does: with Annika's 900 hidden, only his own entry
        // is left.
        Assert.Equal([bob.PlayerId], (await bob.PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));

        await page.ClickAsync("button:has-text('Lift the ban')");
        // The ban ended her session, so she has to log in anew, and that works only once the ban
        // is lifted.
        await ann.LoginDeviceAsync("ann-device");
        // Her 900 is back in first place without being sent again, so a ban hides a score and does
        // not delete it.
        Assert.Equal([ann.PlayerId, bob.PlayerId], (await bob.PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));
    }

    [SkippableFact]
    public async Task A_removed_record_leaves_the_board_and_is_listed_as_removed()
    {
        chromium.Require();
        var players = new List<Client>();
        for (var i = 0; i < 3; i++)
        {
            var c = Server.NewClient();
            await c.LoginDeviceAsync("device-" + i);
            await c.SetNameAsync("Player " + i);
            // The scores are 100, 200 and 300, so the board runs Player 2, Player 1, Player 0.
            await c.UpdateAsync(Boards.Classic, 100 * (i + 1));
            players.Add(c);
        }

        var page = await SignedInPageAsync();
        await page.GotoAsync("/console/leaderboards");
        Assert.Equal(["Player 2", "Player 1", "Player 0"], await page.Locator("#board tbody tr td:nth-child(2)").AllTextContentsAsync());
        await page.FillAsync("input[name=q]", "player 1");
        await page.ClickAsync("button:has-text('Search')");
        // The row is found by player id. A locator is looked up afresh at each use, so it stays
        // valid when the page is loaded again.
        var row = page.Locator($"#board tr[data-player='{players[1].PlayerId}']");
        // The first cell is the place on the whole board: Player 1's 200 is second behind 300, and
        // searching for the name does not renumber it.
        Assert.Equal("2", await row.Locator("td").First.TextContentAsync());
        await row.Locator("input[name=reason]").FillAsync("impossible run");
        await row.Locator("button:has-text('Remove')").ClickAsync();

        Assert.Contains("Removed Player 1's 200", await page.Locator("[role=status]").TextContentAsync());
        Assert.Equal(["Player 2", "Player 0"], await page.Locator("#board tbody tr td:nth-child(2)").AllTextContentsAsync());
        // Skip(1) passes over the first cell; the others are the player, the score, the name given
        // at sign-in and the reason. Comparing the cells of the whole table also proves that it
        // holds a single removal.
        Assert.Equal(["Player 1", "200", "Robin", "impossible run"], (await page.Locator("#removals tbody tr td").AllTextContentsAsync()).Skip(1));
        // The order the game reads must agree with the console's: 300, then 100.
        Assert.Equal([players[2].PlayerId, players[0].PlayerId], (await players[0].PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));
        await page.SetViewportSizeAsync(800, 600);
        await page.GotoAsync("/console/leaderboards");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "leaderboards-800x600.png"), FullPage = true });
        players.ForEach(p => p.Dispose());
    }

    [SkippableFact]
    public async Task A_push_from_the_form_arrives_at_a_connected_client_with_the_count_delivered()
    {
        chromium.Require();
        const string installation = "0123456789abcdef0123456789abcdef";
        using var client = Server.NewClient();
        // Registering the installation returns the token that the stream request below sends as
        // its bearer.
        var token = (await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(installation))).Token;
        using var streamRequest = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        streamRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The stream stays open, so waiting for the complete body would block; with
        // ResponseHeadersRead the call returns as soon as the headers are in.
        using var response = await client.Http.SendAsync(streamRequest, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
        // Waiting for the ready event makes sure the connection is open before the push is sent;
        // otherwise the count could be 0.
        Assert.Equal("event: ready", await reader.ReadLineAsync());

        var page = await SignedInPageAsync();
        await page.GotoAsync("/console/push");
        await page.FillAsync("input[name=text]", "Double points tonight!");
        await page.FillAsync("input[name=sender]", "Tessera team");
        await page.FillAsync("input[name=installationId]", installation);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "push-1280x800.png") });
        await page.ClickAsync("button:has-text('Send')");
        Assert.Equal("Delivered to 1 open connection(s).", (await page.Locator("#delivered").TextContentAsync())?.Trim());

        string? line;
        // Passes over lines that are not JSON data, such as event names and blank separators. If
        // the stream ends, line is null and the comparison below fails.
        while ((line = await reader.ReadLineAsync()) is not null && !line.StartsWith("data: {", StringComparison.Ordinal))
        {
        }

        Assert.Equal("""data: {"sender":"Tessera team","text":"Double points tonight!"}""", line);

        // Now the push goes to everyone instead of one installation. Only one stream is open, so
        // the count is again 1.
        await page.CheckAsync("input[value=all]");
        await page.ClickAsync("button:has-text('Send')");
        Assert.Equal("Delivered to 1 open connection(s).", (await page.Locator("#delivered").TextContentAsync())?.Trim());
    }

    [SkippableFact]
    public async Task A_players_data_is_exported_as_json_and_deleted_after_asking_twice()
    {
        chromium.Require();
        using var ann = Server.NewClient();
        await ann.LoginDeviceAsync("ann-device");
        await ann.SetNameAsync("Ann");
        await ann.UpdateAsync(Boards.Survival, 77);
        var page = await SignedInPageAsync();
        await page.GotoAsync("/console/players/" + ann.PlayerId);

        // The wait is set up before the click runs, so even a very quick download is not missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export"));
        // PathAsync returns once the download has finished. The file belongs to the browser
        // context and goes away with it.
        var json = JsonDocument.Parse(await File.ReadAllTextAsync((await download.PathAsync())!)).RootElement;
        Assert.Equal($"player-{ann.PlayerId}.json", download.SuggestedFilename);
        // Survival is the only board Ann has a score on, so her 77 is the first statistic.
        Assert.Equal(("Ann", 77), (json.GetProperty("displayName").GetString(), json.GetProperty("statistics")[0].GetProperty("value").GetInt32()));

        await page.ClickAsync("#delete");
        Assert.True(await page.Locator("#confirm-delete").IsVisibleAsync());
        // The first click only opens the confirmation; the account must still be there, as it must
        // after a wrong id is typed below.
        Assert.NotNull(await Server.Backend.Store.GetAccountAsync(ann.PlayerId!));
        await page.FillAsync("input[name=confirm]", "not the id");
        await page.ClickAsync("button:has-text('Delete for good')");
        Assert.Contains("does not match", await page.Locator("[role=alert]").TextContentAsync());
        Assert.NotNull(await Server.Backend.Store.GetAccountAsync(ann.PlayerId!));

        await page.FillAsync("input[name=confirm]", ann.PlayerId!);
        await page.ClickAsync("button:has-text('Delete for good')");
        Assert.Contains("all their data are deleted", await page.Locator("[role=status]").TextContentAsync());
        Assert.Null(await Server.Backend.Store.GetAccountAsync(ann.PlayerId!));
        // GotoAsync does not throw on a 404 but returns the response, so the status can be
        // compared.
        Assert.Equal((int)HttpStatusCode.NotFound, (await page.GotoAsync("/console/players/" + ann.PlayerId))!.Status);
        Assert.Equal("No such player", await page.Locator("h1").TextContentAsync());
    }

    [SkippableFact]
    public async Task The_dashboards_charts_hold_the_seeded_numbers_and_fit_1280_by_800_and_800_by_600()
    {
        chromium.Require();
        // Three days: 2 new players, then none, then 3; attribution from 2 installations on the last day.
        var clients = new List<Client>();
        foreach (var (day, count) in new[] { (0, 2), (1, 0), (2, 3) })
        {
            for (var i = 0; i < count; i++)
            {
                var c = Server.NewClient();
                await c.LoginDeviceAsync($"d{day}-{i}");
                await c.UpdateAsync(Boards.Classic, 10 + i);
                clients.Add(c);
            }

            // The clock moves between the days but not after the last one, so it ends on
            // 2026-06-03, the last day the dashboard is asked for.
            if (day < 2)
            {
                Server.Clock.Advance(TimeSpan.FromDays(1));
            }
        }

        foreach (var installation in new[] { "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb" })
        {
            // Both batches are sent by the same client, so a count of 2 can only come from the
            // installation ids. Each batch reports 2 game starts, 4 in all.
            var sent = await clients[0].SendAsync(HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game start", 2)], installation));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }

        var page = await SignedInPageAsync();
        await page.GotoAsync("/console?from=2026-06-01&to=2026-06-03");
        Assert.Equal(["2", "0", "3"], await page.Locator("#new-players rect.bar").EvaluateAllAsync<string[]>("bars => bars.map(b => b.dataset.value)"));
        // The points are running totals: 2, then 2 + 0 = 2, then 2 + 3 = 5.
        Assert.Equal(["2", "2", "5"], await page.Locator("#players circle.point").EvaluateAllAsync<string[]>("ps => ps.map(p => p.dataset.value)"));
        Assert.Equal(["0", "0", "2"], await page.Locator("#installations rect.bar").EvaluateAllAsync<string[]>("bars => bars.map(b => b.dataset.value)"));
        Assert.Equal(["2026-06-03", "2"], (await page.Locator("table[data-chart=installations] tbody tr").Last.Locator("td").AllTextContentsAsync()));
        Assert.Equal(["0", "0", "4"], await page.Locator("#events circle[data-series='attribution/game start']").EvaluateAllAsync<string[]>("ps => ps.map(p => p.dataset.value)"));
        // The table gives a board's name and then its number of entries. Each of the five clients
        // sent one Classic score and none sent a Survival score.
        Assert.Equal([Boards.Classic, "5", Boards.Survival, "0"], (await page.Locator("table[data-chart=boards] tbody td").AllTextContentsAsync()).Take(4));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "dashboard-1280x800.png"), FullPage = true });

        foreach (var (w, h) in new[] { (800, 600), (1280, 800) })
        {
            await page.SetViewportSizeAsync(w, h);
            foreach (var path in (string[])["/console?from=2026-06-01&to=2026-06-03", "/console/players/" + clients[0].PlayerId, "/console/push", "/console/leaderboards"])
            {
                await page.GotoAsync(path);
                // Nothing wider than the window: no sideways scrolling to reach a control.
                Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), $"{path} is wider than {w} px");
            }
        }

        await page.SetViewportSizeAsync(800, 600);
        await page.GotoAsync("/console?from=2026-06-01&to=2026-06-03");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "dashboard-800x600.png") });
        await page.GotoAsync("/console/players/" + clients[0].PlayerId);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(ConsoleBrowser.Shots, "player-800x600.png") });
        clients.ForEach(c => c.Dispose());
    }

    /// <summary>
    /// Expects the page to be on the sign-in form and does not check the outcome, so it serves for
    /// wrong keys too. The name Robin is what the log lines and the list of removals are compared
    /// with.
    /// </summary>
    private static async Task SignInAsync(IPage page, string key)
    {
        await page.FillAsync("input[name=who]", "Robin");
        await page.FillAsync("input[name=key]", key);
        await page.ClickAsync("button:has-text('Sign in')");
    }

    /// <summary>
    /// Needs the browser context, so call chromium.Require() first. It leaves the page wherever
    /// sign-in leads, and callers then open the page they want.
    /// </summary>
    private async Task<IPage> SignedInPageAsync()
    {
        var page = await _context.NewPageAsync();
        await page.GotoAsync("/console/sign-in");
        await SignInAsync(page, ConsoleClient.Key);
        return page;
    }
}
