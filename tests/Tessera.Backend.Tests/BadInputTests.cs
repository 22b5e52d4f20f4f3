/*
 * Sends malformed, out-of-range and oddly encoded requests and checks that each gets the right
 * problem answer and leaves the player's data alone. Cases lists the requests with the status each
 * must get, and the first test runs them one by one against a fresh server. SnapshotAsync turns
 * the visible state into one string, taken before and after a bad request and compared. Two more
 * tests cover content types and charsets, and the last shows the opposite side: unusual but valid
 * names are kept exactly.
 */
using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class BadInputTests
{
    private const string Classic = "Classic Mode High Score";

    /// <summary>
    /// Each row is method, path, raw body and expected status. Bodies are raw text because typed
    /// requests could not express wrong types, missing fields or broken JSON.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Cases()
    {
        // Some rows sit on a limit. The value 4294967296 is 2 to the power of 32, too big for an
        // int. The 300,000-character name exceeds the default body limit of 65,536 bytes and gets
        // 413, while the name of 10,240 letters fits in the body and is refused as a name with
        // 400. Doubled backslashes put the escape itself into the JSON, so the server decodes the
        // character. An unknown statistic gives 404, not 400.
        var data = new TheoryData<string, string, string, HttpStatusCode>
        {
            { "POST", "/statistics", "{\"statistics\":[", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "not json at all", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "null", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "{\"statistics\":[]}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "{\"statistics\":null}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", $"{{\"statistics\":[{{\"statisticName\":\"{Classic}\",\"value\":\"12\"}}]}}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", $"{{\"statistics\":[{{\"statisticName\":\"{Classic}\",\"value\":1.5}}]}}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", $"{{\"statistics\":[{{\"statisticName\":\"{Classic}\",\"value\":4294967296}}]}}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", $"{{\"statistics\":[{{\"statisticName\":\"{Classic}\"}}]}}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", $"{{\"statistics\":{{\"statisticName\":\"{Classic}\",\"value\":1}}}}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "{\"statistics\":[{\"statisticName\":\"Speedrun\",\"value\":1}]}", HttpStatusCode.NotFound },
            { "POST", "/statistics", "{\"statistics\":[" + string.Join(',', Enumerable.Repeat($"{{\"statisticName\":\"{Classic}\",\"value\":5}}", 26)) + "]}", HttpStatusCode.BadRequest },
            { "POST", "/statistics", "{\"statistics\":[{\"statisticName\":\"" + new string('x', 300_000) + "\",\"value\":1}]}", HttpStatusCode.RequestEntityTooLarge },
            { "POST", "/leaderboards/page", $"{{\"statisticName\":\"{Classic}\",\"startPosition\":-1,\"maxResultsCount\":20}}", HttpStatusCode.BadRequest },
            { "POST", "/leaderboards/page", $"{{\"statisticName\":\"{Classic}\",\"startPosition\":0,\"maxResultsCount\":0}}", HttpStatusCode.BadRequest },
            { "POST", "/leaderboards/page", $"{{\"statisticName\":\"{Classic}\",\"startPosition\":0,\"maxResultsCount\":10000}}", HttpStatusCode.BadRequest },
            { "POST", "/leaderboards/page", $"{{\"statisticName\":\"{Classic}\",\"startPosition\":\"0\",\"maxResultsCount\":20}}", HttpStatusCode.BadRequest },
            { "POST", "/leaderboards/page", "{\"statisticName\":\"Speedrun\",\"startPosition\":0,\"maxResultsCount\":20}", HttpStatusCode.NotFound },
            { "POST", "/leaderboards/around-player", $"{{\"statisticName\":\"{Classic}\",\"maxResultsCount\":101}}", HttpStatusCode.BadRequest },
            { "POST", "/leaderboards/around-player", $"{{\"statisticName\":\"{Classic}\",\"maxResultsCount\":1,\"playerId\":\"NOBODY\"}}", HttpStatusCode.NotFound },
            { "PUT", "/account/display-name", "{\"displayName\":42}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"Bad\\u0007Name\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"Two\\nLines\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"   \"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"" + new string('n', 26) + "\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"" + new string('n', 10 * 1024) + "\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"\\ud800x\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"abc\\u202Eevil\"}", HttpStatusCode.BadRequest },
            // Every Bidi_Control character, not only the overrides and isolates.
            { "PUT", "/account/display-name", "{\"displayName\":\"Left\\u200Emark\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"Right\\u200Fmark\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"Arabic\\u061Cmark\"}", HttpStatusCode.BadRequest },
            // Names that draw nothing.
            { "PUT", "/account/display-name", "{\"displayName\":\"\\u200B\\u200C\\u200D\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"\\u2060\\uFEFF\\u3164\"}", HttpStatusCode.BadRequest },
            { "PUT", "/account/display-name", "{\"displayName\":\"\\u0301\\u115F\\u2800\"}", HttpStatusCode.BadRequest },
            { "POST", "/account/link-social", "{\"accessToken\":\"\"}", HttpStatusCode.BadRequest },
            { "POST", "/account/link-social", "{\"accessToken\":\"forged\",\"forceLink\":true}", HttpStatusCode.Unauthorized },
            { "POST", "/functions/execute", "{\"functionName\":\"UpdatePlayerStats\",\"functionParameter\":{\"classicScore\":true}}", HttpStatusCode.BadRequest },
            { "POST", "/auth/device", "{\"deviceId\":\"\"}", HttpStatusCode.BadRequest },
            { "POST", "/auth/device", "{\"deviceId\":\"" + new string('d', 300) + "\"}", HttpStatusCode.BadRequest },
            { "POST", "/analytics/events", "{\"eventName\":\"\"}", HttpStatusCode.BadRequest },
            { "GET", "/no/such/route", "", HttpStatusCode.NotFound },
            { "DELETE", "/statistics", "{}", HttpStatusCode.MethodNotAllowed },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_gets_a_problem_answer_and_changes_nothing(string method, string path, string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        // The player needs a log-in, a name and a score first: the log-in lets the request get
        // past the ticket check to its body, and the other two give the snapshot something to
        // lose.
        await client.LoginDeviceAsync("device-1");
        await client.SetNameAsync("Before");
        await client.UpdateAsync(Classic, 10);
        var before = await SnapshotAsync(client);

        // The GET row has an empty body, so it goes out without content instead of as an empty
        // JSON body.
        var response = method == "GET"
            ? await client.SendAsync(HttpMethod.Get, path)
            : await client.SendRawAsync(new HttpMethod(method), path, body);

        var detail = await Client.ProblemAsync(response, status);
        // This matters most for the unknown route and the wrong method, which no handler answers;
        // their text comes from Problems.DefaultDetail.
        Assert.False(string.IsNullOrWhiteSpace(detail));
        Assert.Equal(before, await SnapshotAsync(client));
    }

    [Theory]
    [InlineData("/statistics", "application/json; charset=foo")]
    [InlineData("/statistics", "application/json; charset=utf-7")]
    [InlineData("/auth/device", "application/json; charset=utf-7")]
    [InlineData("/auth/device", "application/json; charset=\"no such\"")]
    [InlineData("/account/display-name", "application/json; charset=utf-16")]
    public async Task A_body_in_another_charset_gets_415_changes_nothing_and_logs_no_error(string path, string contentType)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        await client.UpdateAsync(Classic, 10);
        var before = await SnapshotAsync(client);
        // Each body would be valid for its route and would change something or log in another
        // device, so the charset is the one thing left to refuse.
        var body = path == "/auth/device" ? "{\"deviceId\":\"other\"}" : path == "/statistics"
            ? $"{{\"statistics\":[{{\"statisticName\":\"{Classic}\",\"value\":99}}]}}" : "{\"displayName\":\"Other\"}";
        // The bytes are UTF-8 whatever the header claims. The header is added without validation
        // so that the client library passes even a malformed or unknown charset on unchanged.
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var request = new HttpRequestMessage(path == "/account/display-name" ? HttpMethod.Put : HttpMethod.Post, path) { Content = content };
        // The request bypasses the Client helpers, so the ticket is attached by hand. Without it
        // the player routes would answer 401 before the charset came into play; the log-in route
        // needs none.
        if (path != "/auth/device")
        {
            request.Headers.Authorization = new("Bearer", client.Ticket);
        }

        var detail = await Client.ProblemAsync(await client.Http.SendAsync(request), HttpStatusCode.UnsupportedMediaType);

        Assert.Contains("UTF-8", detail, StringComparison.Ordinal);
        Assert.Equal(before, await SnapshotAsync(client));
        // An unknown charset can make the framework throw while it reads the body. This checks
        // that the refusal happens as an ordinary answer, with no error-level line or exception
        // text in the log.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(" Error ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_that_is_not_json_is_refused_as_unsupported()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();

        // StringContent without a media type is sent as text/plain, so the refusal is for the
        // declared type, 415, and not for the broken JSON, which would be 400.
        var response = await client.Http.PostAsync("/auth/device", new StringContent("deviceId=abc"));

        await Client.ProblemAsync(response, HttpStatusCode.UnsupportedMediaType);
    }

    [Theory]
    [InlineData("'; DROP TABLE accounts;--")]
    [InlineData("Robert\"); --")]
    [InlineData("Zoë 🙂 ⁂")]
    public async Task A_name_that_looks_like_sql_or_is_unusual_text_is_stored_verbatim(string name)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        // A score puts the player on the board, so that the name can also be read back from there.
        await client.UpdateAsync(Classic, 10);

        var echoed = await client.SetNameAsync(name);

        Assert.Equal(name, echoed.DisplayName);
        Assert.Equal(name, (await client.AccountAsync()).DisplayName);
        // The name is checked in the echo, in the account and on the leaderboard, so a path that
        // escaped or altered it would show. Assert.Single holds because the fresh server has one
        // player.
        Assert.Equal(name, Assert.Single(await client.PageAsync(Classic, 0)).DisplayName);
    }

    /// <summary>
    /// Reads the account, the statistics and the leaderboard page from position 0 with the client's
    /// current ticket, so the caller must be logged in and the ticket still valid.
    /// </summary>
    private static async Task<string> SnapshotAsync(Client client)
    {
        var account = await client.AccountAsync();
        var stats = await client.StatisticsAsync();
        var page = await client.PageAsync(Classic, 0);
        // One string lets a single equality check cover all three reads. It sees just what the
        // account and the page rows print as text, so a field left out of their ToString would go
        // unnoticed.
        return $"{account} | {string.Join(",", stats.Select(s => $"{s.Key}={s.Value}"))} | {string.Join(",", page)}";
    }
}
