/*
 * Drives the social network client directly, without a menu or scene, through log-in, kept
 * sessions, log-out, graph requests and failures. Most tests build it with OnlineServices.Create,
 * either over an embedded backend or with a server address, then call Initialize and after that
 * LogIn. Answers come by callback while the fixture steps its runtime, so a test has to step until
 * its result is there. The fixture's data folder and log are shared by the services created within
 * one test, which lets a session outlast the services that made it.
 */
using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

public sealed class SocialNetworkClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns the callback into a return value by stepping until it has run. Cancelled and refused
    /// log-ins come back as results too, so callers check Cancelled and Error themselves. The
    /// network must be initialised first.
    /// </summary>
    private SocialLoginResult LogIn(ISocialNetworkClient social)
    {
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(r => result = r);
        _f.StepUntil(() => result is not null);
        return result!;
    }

    [Fact]
    public async Task A_logged_in_user_stays_logged_in_on_the_next_start_until_logging_out()
    {
        string token;
        await using (var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, new FixedNamePrompt("Ann Lee")))
        {
            var social = services.Social;
            Assert.False(social.IsUserLoggedIn);
            _f.Initialize(social);
            Assert.False(social.IsUserLoggedIn);

            var login = LogIn(social);
            Assert.False(login.Cancelled);
            // Copied now, because these services are disposed before the token is compared with
            // the one the next start finds.
            token = social.AccessToken!;
            Assert.StartsWith("sn2.", token);
        }

        // The same folder but no prompt: the user can be logged in here only through the session
        // kept on disk.
        await using (var again = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open))
        {
            // The kept session counts only once initialisation has completed.
            Assert.False(again.Social.IsUserLoggedIn);
            Assert.Null(again.Social.AccessToken);
            _f.Initialize(again.Social);
            Assert.True(again.Social.IsUserLoggedIn);
            Assert.Equal(token, again.Social.AccessToken);

            again.Social.LogOut();
            Assert.False(again.Social.IsUserLoggedIn);
            Assert.Null(again.Social.AccessToken);
            // The file may go some time after LogOut returns. Without this wait the third start
            // could still find the session.
            _f.StepUntil(() => !File.Exists(Path.Combine(_f.DataDir, SocialNetworkClient.SessionFileName)));
        }

        await using (var third = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open))
        {
            _f.Initialize(third.Social);
            Assert.False(third.Social.IsUserLoggedIn);
        }

        Assert.DoesNotContain(token, _f.AllLogText);
    }

    [Fact]
    public async Task A_password_guards_the_name_it_claimed_and_is_never_logged()
    {
        var prompt = new FixedNamePrompt("Ann Lee") { Password = "correct horse" };
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, prompt);
        _f.Initialize(services.Social);
        // Each call is a complete new log-in, so equal ids mean that the network recognised the
        // same user twice.
        string UserId() => System.Text.Json.JsonDocument.Parse(LogIn(services.Social).RawResult).RootElement.GetProperty("userId").GetString()!;

        var guarded = UserId();
        var again = UserId();
        // The prompt object is the one given to the services, so the changed password is used at
        // the next log-in.
        prompt.Password = "wrong horse";
        var refused = LogIn(services.Social);

        Assert.Equal(guarded, again);
        Assert.Contains("wrong", refused.Error);
        Assert.DoesNotContain("horse", _f.AllLogText);
        // A credentials object put into a log message would be written by its ToString, so that
        // text must leave the password out as well.
        Assert.DoesNotContain("horse", new SocialCredentials("Ann Lee", "correct horse").ToString());
    }

    // A token copied before a log-out kept working until it ran out.
    [Fact]
    public async Task Logging_out_ends_the_token_at_the_network_too()
    {
        // A server over HTTP lets the test present the token itself, apart from the client, whose
        // own copy is gone after the log-out.
        await using var server = await LoopbackServer.StartAsync();
        await using var services = OnlineServices.Create(_f.DataDir, server.BaseUrl, _f.Runtime, null, new FixedNamePrompt("Ann Lee"));
        _f.Initialize(services.Social);
        LogIn(services.Social);
        var token = services.Social.AccessToken!;
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // Builds a new request for each call, since HttpClient refuses to send the same message
        // twice.
        async Task<System.Net.HttpStatusCode> Me()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "social/me");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            return (await http.SendAsync(request)).StatusCode;
        }

        // Shows that the token was good before the log-out; otherwise the Unauthorized at the end
        // would prove nothing.
        var before = await Me();
        services.Social.LogOut();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // LogOut has no callback to wait for, so the server is asked every 20 ms for up to 20
        // seconds. Running out of time does not fail here; the last assertion decides.
        while (await Me() == System.Net.HttpStatusCode.OK && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            await Task.Delay(20);
        }

        Assert.Equal(System.Net.HttpStatusCode.OK, before);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await Me());
    }

    [Fact]
    public async Task Cancelling_the_dialog_logs_nobody_in_and_graph_requests_then_fail()
    {
        var prompt = new FixedNamePrompt(null);
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, prompt);
        _f.Initialize(services.Social);

        var login = LogIn(services.Social);

        Assert.True(login.Cancelled);
        Assert.True(string.IsNullOrEmpty(login.Error));
        Assert.Null(services.Social.AccessToken);
        SocialGraphResult? graph = null;
        // With nobody logged in the request still answers through its callback, with an error and
        // no name, so a caller is not left waiting.
        services.Social.GraphRequest("/me?fields=name", r => graph = r);
        _f.StepUntil(() => graph is not null);
        Assert.Contains("No user is logged in", graph!.Error);
        Assert.Null(graph.Name);
    }

    /// <summary>
    /// A name of only spaces counts as a cancel, with no error text checked. The second name has 45
    /// characters, over the limit of 25, and is a refusal: not cancelled, but with an error.
    /// </summary>
    [Theory]
    [InlineData("   ", true, null)]
    [InlineData("A name far longer than twenty-five characters", false, "at most 25 characters")]
    public async Task A_name_the_network_refuses_is_an_error_text_not_a_crash(string name, bool cancelled, string? error)
    {
        await using var services = OnlineServices.Create(_f.DataDir, null, _f.Runtime, EmbeddedBackends.Open, new FixedNamePrompt(name));
        _f.Initialize(services.Social);

        var login = LogIn(services.Social);

        Assert.Equal(cancelled, login.Cancelled);
        if (error is not null)
        {
            Assert.Contains(error, login.Error);
        }

        Assert.False(services.Social.IsUserLoggedIn);
    }

    // The dialog showed the transport's whole report ("…could not be reached (ConnectionError: …"), wider
    // than the dialog and the window.
    [Fact]
    public async Task A_server_that_cannot_be_reached_is_a_short_line_for_the_player_and_the_detail_in_the_log()
    {
        // Port 0 lets the system pick a free port. It is read while the listener runs and then
        // released, so the address is valid but nobody answers on it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        await using var services = OnlineServices.Create(_f.DataDir, new Uri($"http://127.0.0.1:{port}"), _f.Runtime, null, new FixedNamePrompt("Ann Lee"));
        _f.Initialize(services.Social);

        var login = LogIn(services.Social);

        // The player's text must be exactly the fixed line, so the address and the transport's
        // report can appear only in the log.
        Assert.Equal(SocialNetworkClient.UnreachableText, login.Error);
        Assert.Contains($"127.0.0.1:{port} could not be reached", _f.AllLogText);
    }

    /// <summary>
    /// Accepted are "/me" alone, which gives null fields, and "/me" with one fields value, which is
    /// handed back as written: "id,name" stays one string. A further path segment or a second query
    /// parameter makes the path refused.
    /// </summary>
    [Theory]
    [InlineData("/me?fields=name", true, "name")]
    [InlineData("/me", true, null)]
    [InlineData("/me?fields=id,name", true, "id,name")]
    [InlineData("/friends", false, null)]
    [InlineData("/me/../admin?fields=name", false, null)]
    [InlineData("/me?fields=name&access_token=x", false, null)]
    public void Only_the_me_path_is_taken(string path, bool taken, string? fields)
    {
        Assert.Equal(taken, SocialNetworkClient.TryParseGraphPath(path, out var parsed));
        if (taken)
        {
            Assert.Equal(fields, parsed);
        }
    }

    [Fact]
    public void Without_a_social_network_initialisation_completes_and_nobody_is_ever_logged_in()
    {
        // Initialisation and log-in still call back, the log-in with an error text, so code that
        // waits for them goes on as it would after a failed log-in.
        var social = new NoSocialNetworkClient(_f.Runtime.MainThread);
        _f.Initialize(social);

        var login = LogIn(social);

        Assert.True(social.IsInitialized);
        Assert.False(social.IsUserLoggedIn);
        Assert.False(string.IsNullOrEmpty(login.Error));
        Assert.Null(social.AccessToken);
    }
}
