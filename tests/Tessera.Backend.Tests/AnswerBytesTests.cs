using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

/// <summary>The frequent answers are written by generated code and bodies read whole: the bytes must stay what clients always got.</summary>
public sealed class AnswerBytesTests
{
    private const string Board = BackendOptions.ClassicHighScore;

    [Fact]
    public async Task Answers_are_byte_for_byte_the_shared_json_shape()
    {
        await using var server = await TestServer.StartAsync();
        var clients = new List<Client>();
        // Names the writer must escape as it always has: markup, an ampersand, a letter outside ASCII; and no name.
        foreach (var (device, name, score) in new[] { ("bytes-a", "Ann & <Bo>", 300), ("bytes-b", "Zoë", 200), ("bytes-c", null, 100) })
        {
            var client = server.NewClient();
            await client.LoginDeviceAsync(device);
            if (name is not null)
            {
                await client.SetNameAsync(name);
            }

            await client.UpdateAsync(Board, score);
            clients.Add(client);
        }

        var me = clients[0];
        await Same<LoginResult>(await me.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("bytes-a", true)));
        await Same<LeaderboardResult>(await me.SendAsync(HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(Board, 0, 10)));
        await Same<LeaderboardResult>(await me.SendAsync(HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(Board, 3)));
        await Same<PlayerStatisticsResult>(await me.SendAsync(HttpMethod.Get, "/statistics"));
        await Same<UpdateStatisticsResult>(await me.SendAsync(HttpMethod.Post, "/statistics", new UpdateStatisticsRequest([new StatisticUpdate(Board, 301)])));
        await Same<AccountInfoResult>(await me.SendAsync(HttpMethod.Get, "/account"));
        await Same<AnalyticsEventResult>(await me.SendAsync(HttpMethod.Post, "/analytics/events", new AnalyticsEventRequest("game start")));
        await Same<EventBatchResult>(await me.SendAsync(HttpMethod.Post, "/analytics/batch", new EventBatchRequest([new EventCount("game end", 2)])));
        await Same<PushRegisterResult>(await me.SendAsync(HttpMethod.Post, "/push/register", new PushRegisterRequest(Guid.NewGuid().ToString("N"))));

        var page = JsonSerializer.Deserialize<LeaderboardResult>(
            await (await me.SendAsync(HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(Board, 0, 10))).Content.ReadAsStringAsync(), BackendJson.Options)!;
        Assert.Equal(["Ann & <Bo>", "Zoë", null], page.Leaderboard.Select(e => e.DisplayName));
        clients.ForEach(c => c.Dispose());
    }

    private static async Task Same<T>(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{typeof(T).Name}: {(int)response.StatusCode} {text}");
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<T>(text, BackendJson.Options), BackendJson.Options), text);
    }

    public static TheoryData<int, bool> Bodies => new()
    {
        { 0, false },
        // Past one read of the connection's buffer, and close to the body limit.
        { 6_000, false },
        { 60_000, false },
        // Without a length: read as it comes in.
        { 6_000, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Bodies_of_any_size_or_none_are_read_whole(int padding, bool chunked)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("bytes-body");
        var json = "{\"statistics\":" + new string(' ', padding) + "[{\"statisticName\":\"" + Board + "\",\"value\":42}]}";
        var content = chunked
            ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json)))
            : (HttpContent)new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/statistics") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.Ticket);
        request.Headers.TransferEncodingChunked = chunked;

        var result = await Client.OkAsync<UpdateStatisticsResult>(await client.Http.SendAsync(request));

        Assert.Equal(42, Assert.Single(result.Statistics).Value);
    }

    [Theory]
    [InlineData("{\"statistics\":[]} trailing")]
    [InlineData("{\"statistics\":[]}{}")]
    [InlineData("{\"statistics\":[")]
    public async Task A_body_with_more_or_less_than_one_json_value_is_refused(string json)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("bytes-bad");

        var detail = await Client.ProblemAsync(await client.SendRawAsync(HttpMethod.Post, "/statistics", json), HttpStatusCode.BadRequest);

        Assert.StartsWith("The body is not valid JSON for this request", detail);
    }
}
