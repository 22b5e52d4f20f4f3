using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Backend.Embedded;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

public sealed class BackendClientTests : IDisposable
{
    private const string Classic = "Classic Mode High Score";
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public async Task Device_log_in_creates_the_account_once_and_the_next_start_logs_in_to_the_same_one()
    {
        string firstPlayer;
        string firstDevice;
        await using (var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, withSocialNetwork: false))
        {
            firstDevice = services.DeviceId;
            var login = _f.Ok<PlayerLogin>((ok, fail) => services.Backend.LoginWithDeviceId(new DeviceLoginRequest(services.DeviceId), ok, fail));
            Assert.True(login.NewlyCreated);
            Assert.True(services.Backend.IsLoggedIn);
            firstPlayer = _f.Ok<AccountInfoResult>((ok, fail) => services.Backend.GetAccountInfo(ok, fail)).PlayerId;
            Assert.Equal(login.PlayerId, firstPlayer);
        }

        await using (var again = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, withSocialNetwork: false))
        {
            Assert.Equal(firstDevice, again.DeviceId);
            Assert.False(again.Backend.IsLoggedIn);
            var login = _f.Ok<PlayerLogin>((ok, fail) => again.Backend.LoginWithDeviceId(new DeviceLoginRequest(again.DeviceId), ok, fail));
            Assert.False(login.NewlyCreated);
            Assert.Equal(firstPlayer, login.PlayerId);
        }

        Assert.DoesNotContain(firstDevice, _f.AllLogText);
    }

    [Fact]
    public async Task Answers_and_refusals_arrive_only_when_a_frame_drains_the_main_thread_queue()
    {
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, withSocialNetwork: false);
        var events = new List<(string What, int Thread)>();
        var caller = Environment.CurrentManagedThreadId;

        // Refused at once, but still delivered between frames.
        services.Backend.GetLeaderboard(new GetLeaderboardRequest(Classic, 0, 20), _ => events.Add(("page", 0)), _ => events.Add(("refused", Environment.CurrentManagedThreadId)));
        services.Backend.LoginWithDeviceId(new DeviceLoginRequest(services.DeviceId), _ => events.Add(("login", Environment.CurrentManagedThreadId)), e => Assert.Fail(e.ErrorReport));
        Assert.Empty(events);

        // Give the pool time to finish without a frame: nothing may run meanwhile.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_f.Runtime.MainThread.Count < 2 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(2, _f.Runtime.MainThread.Count);
        Assert.Empty(events);

        _f.Runtime.Step(1f / 60f);
        Assert.Equal([("refused", caller), ("login", caller)], events);
    }

    [Fact]
    public async Task Every_player_request_before_a_log_in_is_refused_with_a_clear_report()
    {
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, withSocialNetwork: false);
        var b = services.Backend;
        var argument = JsonSerializer.SerializeToElement(new { classicScore = 0, survivalScore = 37 });
        var requests = new Action<Action<ClientError>>[]
        {
            fail => b.UpdateDisplayName(new UpdateDisplayNameRequest("Guest 1"), _ => { }, fail),
            fail => b.GetAccountInfo(_ => { }, fail),
            fail => b.UpdatePlayerStatistics(new UpdateStatisticsRequest([new StatisticUpdate(Classic, 120)]), _ => { }, fail),
            fail => b.ExecuteFunction(new ExecuteFunctionRequest("UpdatePlayerStats", argument, true), _ => { }, fail),
            fail => b.GetLeaderboard(new GetLeaderboardRequest(Classic, 0, 20), _ => { }, fail),
            fail => b.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(Classic, 1), _ => { }, fail),
            fail => b.LinkSocialAccount(new LinkSocialRequest("sn1.x.y", true), _ => { }, fail),
        };

        var errors = new List<ClientError>();
        foreach (var send in requests)
        {
            send(errors.Add);
        }

        _f.StepUntil(() => errors.Count == requests.Length);
        Assert.All(errors, e =>
        {
            Assert.Equal(ClientErrorKind.NotLoggedIn, e.Kind);
            Assert.Contains("not logged in", e.ErrorReport);
        });
        Assert.Equal(requests.Length, errors.Select(e => e.Operation).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Main_path_as_the_game_uses_it(bool overHttp)
    {
        await using var server = overHttp ? await LoopbackServer.StartAsync() : null;
        var prompt = new FixedNamePrompt("Ann Lee");
        await using var services = OnlineServices.Create(_f.DataDir, server?.BaseUrl, _f.Runtime, EmbeddedBackends.Open, prompt);
        var b = services.Backend;
        Assert.IsType(overHttp ? typeof(HttpBackendClient) : typeof(EmbeddedBackendClient), b);

        _f.Ok<PlayerLogin>((ok, fail) => b.LoginWithDeviceId(new DeviceLoginRequest(services.DeviceId), ok, fail));
        var guest = GuestName.For(services.DeviceId);
        Assert.Equal(guest.Trim(), _f.Ok<UpdateDisplayNameResult>((ok, fail) => b.UpdateDisplayName(new UpdateDisplayNameRequest(guest), ok, fail)).DisplayName);
        var me = _f.Ok<AccountInfoResult>((ok, fail) => b.GetAccountInfo(ok, fail)).PlayerId;

        // A finished game on a run's seed, replayed and ranked by the backend; the high-score upload ranks no higher than it.
        var run = _f.Ok<RunResult>((ok, fail) => b.CreateRun(new CreateRunRequest(GameModes.Classic), ok, fail));
        var record = Tessera.Rules.Testing.GreedyPlayer.Play(ulong.Parse(run.Seed, System.Globalization.CultureInfo.InvariantCulture), survival: false);
        var verified = _f.Ok<SubmitGameResult>((ok, fail) => b.SubmitGame(new SubmitGameRequest(record.ToBase64(), run.Token), ok, fail));
        Assert.Equal(("run", true), (verified.SeedSource, verified.Counted));
        _f.Ok<UpdateStatisticsResult>((ok, fail) => b.UpdatePlayerStatistics(new UpdateStatisticsRequest([new StatisticUpdate(Classic, verified.Score + 120)]), ok, fail));
        var argument = JsonSerializer.SerializeToElement(new { classicScore = verified.Score + 120, survivalScore = 37 });
        _f.Ok<ExecuteFunctionResult>((ok, fail) => b.ExecuteFunction(new ExecuteFunctionRequest("UpdatePlayerStats", argument, true), ok, fail));

        var page = _f.Ok<LeaderboardResult>((ok, fail) => b.GetLeaderboard(new GetLeaderboardRequest(Classic, 0, 20), ok, fail)).Leaderboard;
        Assert.Contains(page, e => e.PlayerId == me && e.StatValue == verified.Score && e.DisplayName == guest.Trim());
        // No player id: the backend answers for the logged-in player.
        var own = _f.Ok<LeaderboardResult>((ok, fail) => b.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(Classic, 1), ok, fail)).Leaderboard;
        Assert.Equal((me, 0L, verified.Score), (own[0].PlayerId, own[0].Position, own[0].StatValue));

        // Social log-in, name query, backend log-in with the token, then linking it to that account.
        var social = services.Social;
        _f.Initialize(social);
        SocialLoginResult? login = null;
        social.LogInWithReadPermissions(r => login = r);
        _f.StepUntil(() => login is not null);
        Assert.True(string.IsNullOrEmpty(login!.Error), login.Error);
        Assert.True(social.IsUserLoggedIn);
        var token = social.AccessToken!;
        Assert.DoesNotContain(token, login.RawResult);

        SocialGraphResult? graph = null;
        social.GraphRequest("/me?fields=name", r => graph = r);
        _f.StepUntil(() => graph is not null);
        Assert.Null(graph!.Error);
        Assert.Equal("Ann Lee", graph.Name);

        var socialPlayer = _f.Ok<PlayerLogin>((ok, fail) => b.LoginWithSocialToken(new SocialLoginRequest(token), ok, fail));
        Assert.NotEqual(me, socialPlayer.PlayerId);
        Assert.Equal(socialPlayer.PlayerId, _f.Ok<AccountInfoResult>((ok, fail) => b.GetAccountInfo(ok, fail)).PlayerId);
        Assert.Equal(socialPlayer.PlayerId, _f.Ok<LinkSocialResult>((ok, fail) => b.LinkSocialAccount(new LinkSocialRequest(token, true), ok, fail)).PlayerId);

        // Refusals of the backend come back as failures with its reason.
        var (_, unknown) = _f.Call<LeaderboardResult>((ok, fail) => b.GetLeaderboard(new GetLeaderboardRequest("No Such Board", 0, 20), ok, fail));
        Assert.Equal(ClientErrorKind.NotFound, unknown!.Kind);
        Assert.Contains("No Such Board", unknown.ErrorReport);

        Assert.DoesNotContain(services.DeviceId, _f.AllLogText);
        Assert.DoesNotContain(token, _f.AllLogText);
    }

    [Fact]
    public async Task A_local_backend_that_cannot_be_opened_fails_each_request_with_the_reason()
    {
        Directory.CreateDirectory(Path.Combine(_f.DataDir, EmbeddedBackend.DatabaseFileName)); // a folder in the way of the database
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, new FixedNamePrompt("Ann Lee"));

        var (_, error) = _f.Call<PlayerLogin>((ok, fail) => services.Backend.LoginWithDeviceId(new DeviceLoginRequest(services.DeviceId), ok, fail));
        Assert.Contains("local game backend could not be opened", error!.ErrorReport);

        _f.Initialize(services.Social);
        SocialLoginResult? login = null;
        services.Social.LogInWithReadPermissions(r => login = r);
        _f.StepUntil(() => login is not null);
        Assert.Equal(SocialNetworkClient.UnreachableText, login!.Error); // the player's short line; the reason is in the log
        Assert.Contains("could not be opened", _f.AllLogText);
        Assert.False(services.Social.IsUserLoggedIn);
    }

    [Fact]
    public async Task A_server_that_is_not_there_gives_a_clear_failure_without_an_exception_or_a_hang()
    {
        var port = FreePort();
        await using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}"), _f.Runtime.MainThread, TimeSpan.FromSeconds(2));
        var started = DateTime.UtcNow;
        var (_, error) = _f.Call<PlayerLogin>((ok, fail) => client.LoginWithDeviceId(new DeviceLoginRequest("0123456789abcdef0123456789abcdef"), ok, fail));

        Assert.Equal(ClientErrorKind.Unreachable, error!.Kind);
        Assert.Contains($"127.0.0.1:{port} could not be reached", error.ErrorReport);
        Assert.DoesNotContain("0123456789abcdef", error.ErrorReport);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_a_clear_failure()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections in the backlog, never answers
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        await using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}"), _f.Runtime.MainThread, TimeSpan.FromMilliseconds(500));

        var (_, error) = _f.Call<PlayerLogin>((ok, fail) => client.LoginWithDeviceId(new DeviceLoginRequest("0123456789abcdef0123456789abcdef"), ok, fail), seconds: 10);

        Assert.Equal(ClientErrorKind.Timeout, error!.Kind);
        Assert.Contains("did not answer within 0.5 s", error.ErrorReport);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("/relative")]
    [InlineData("http://user:secret@127.0.0.1:5080/")]
    public void A_backend_address_that_is_not_plain_http_is_refused_when_the_services_are_built(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => OnlineServices.Create(_f.DataDir, new Uri(url, UriKind.RelativeOrAbsolute), _f.Runtime, EmbeddedBackends.Open));
        Assert.DoesNotContain("secret", e.Message);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
