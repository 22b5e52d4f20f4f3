/*
 * Runs the real backend inside the test process on a loopback port and talks to it over HTTP.
 * StartAsync makes a folder, builds the options, starts the app and then reads the address it was
 * bound to; tests take clients from the running server. The folder, clock and captured logs belong
 * to TestServer and outlive a restart, while the app and its address are replaced. A login stores
 * its ticket in the Client, and later requests from that Client carry it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Server;

namespace Tessera.Backend.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a plain long, so that Interlocked can read and add in one step while server
    /// threads ask for the time.
    /// </summary>
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>
    /// Only GetUtcNow follows this value. Timers and timestamps from the TimeProvider base class
    /// still run on real time, so advancing does not fire them.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Every log line the server writes, for checks that no secret reaches the log.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Server threads log at the same time, hence a concurrent queue. It is not emptied on a
    /// restart, so it holds the lines of both runs.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release: the lines stay readable after the provider is disposed, and the same
    /// instance serves the next start.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A formatter commonly leaves the exception out of its text, so it is appended here;
        /// otherwise a secret inside an exception message would escape the checks.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category} {logLevel} {formatter(state, exception)} {exception}");
    }
}

/// <summary>A real server on 127.0.0.1 with a free port and a database in a temporary folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Null until StartAppAsync has built the app and again after StopAsync, so App, Backend and
    /// Service may be used only while the server is up.
    /// </summary>
    private WebApplication? _app;

    private TestServer(string folder, Action<ServerOptions>? configure)
    {
        Folder = folder;
        Configure = configure;
    }

    public string Folder { get; }

    /// <summary>
    /// A fixed start makes time-dependent results repeatable. Time moves only through Advance and
    /// carries on across a restart.
    /// </summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));

    public CapturedLogs Logs { get; } = new();

    public Uri BaseAddress { get; private set; } = null!;

    public string DatabasePath => Path.Combine(Folder, "backend.db");

    /// <summary>
    /// Kept because RestartAsync builds new options: the callback runs once per start, not once per
    /// server.
    /// </summary>
    private Action<ServerOptions>? Configure { get; }

    public BackendService Backend => Service<BackendService>();

    public WebApplication App => _app!;

    public T Service<T>() where T : class => (T)_app!.Services.GetService(typeof(T))!;

    /// <summary>A client whose connections come from another loopback address, as a different machine's would.</summary>
    public Client NewClientFrom(string loopbackAddress)
    {
        var local = System.Net.IPAddress.Parse(loopbackAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it when the connection is
                    // disposed.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // A failed bind or connect leaves no stream to own the socket, so it is
                    // released here before the error goes on.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new(new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) });
    }

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        // The GUID gives each server its own database, so tests running in parallel do not share
        // data.
        var folder = Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new TestServer(folder, configure);
        await server.StartAppAsync();
        return server;
    }

    private async Task StartAppAsync()
    {
        // Built anew on each start from the same path, clock and logs. Port 0 in Urls asks the
        // system for a free port.
        var options = new ServerOptions
        {
            DatabasePath = DatabasePath,
            Urls = "http://127.0.0.1:0",
            TimeProvider = Clock,
            LoggerProvider = Logs,
            MinimumLogLevel = LogLevel.Debug,
            // Seeding boards logs in and reads as many players from one address; the limits have their own tests.
            LoginPermitsPerMinute = 1_000_000,
            ReadPermitsPerMinute = 1_000_000,
            ReadPermitsPerAddressPerMinute = 1_000_000,
            WritePermitsPerMinute = 1_000_000,
            // Boards are filled with plain statistic updates; ranking verified games has its own tests.
            RankVerifiedScoresOnly = false,
            // The default rounds cost a fifth of a second a sign-in; one test checks them.
            PasswordHashIterations = 1_000,
        };
        // Runs after the defaults so that a test's values win: a callback setting
        // WritePermitsPerMinute to 3 replaces the 1,000,000 above.
        Configure?.Invoke(options);
        _app = await ServerApp.BuildAsync(options);
        await _app.StartAsync();
        // The real ports are known only after StartAsync. Urls also lists the operator listeners,
        // so their ports are taken out: with 40001 and 40002 bound and 40002 the operator's, 40001
        // remains. Single throws unless exactly one address is left.
        var operatorSide = Service<OperatorListeners>().Addresses.Select(a => a.Port).ToHashSet();
        BaseAddress = new Uri(_app.Urls.Single(u => !operatorSide.Contains(new Uri(u).Port)));
        Assert.NotEqual(0, BaseAddress.Port);
    }

    /// <summary>Stops the server and starts a new one over the same files.</summary>
    public async Task RestartAsync()
    {
        // The old app is fully disposed before the new one opens the same database. The port may
        // change, so clients made earlier keep the old address; take new ones afterwards.
        await StopAsync();
        await StartAppAsync();
    }

    public Client NewClient() => new(new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) });

    private async Task StopAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            // Clearing the field makes a second stop do nothing, so disposal also works after a
            // stop.
            _app = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, since files it still holds open can block the deletion. An
        // IOException from the deletion is swallowed, so a leftover folder does not fail a test.
        await StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A thin client for the server's routes; Ticket is sent as the bearer token when set.</summary>
public sealed class Client(HttpClient http) : IDisposable
{
    public HttpClient Http { get; } = http;

    public string? Ticket { get; set; }

    public string? PlayerId { get; private set; }

    public async Task<LoginResult> LoginDeviceAsync(string deviceId)
    {
        // OkAsync fails on anything but 200, so Ticket and PlayerId change only after a successful
        // login.
        var login = await OkAsync<LoginResult>(await SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest(deviceId, true)));
        Ticket = login.SessionTicket;
        PlayerId = login.PlayerId;
        return login;
    }

    /// <summary>
    /// Only fetches an access token and leaves Ticket alone; pass the result to LoginSocialAsync to
    /// get a session.
    /// </summary>
    public async Task<string> SocialSignInAsync(string name) =>
        (await OkAsync<SocialSignInResult>(await SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest(name)))).AccessToken;

    public async Task<LoginResult> LoginSocialAsync(string accessToken)
    {
        var login = await OkAsync<LoginResult>(await SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest(accessToken, true)));
        Ticket = login.SessionTicket;
        PlayerId = login.PlayerId;
        return login;
    }

    /// <summary>
    /// An explicit ticket wins over Ticket for this one request. Null falls back to Ticket, so an
    /// anonymous request needs Ticket itself to be null. The response is returned unchecked, which
    /// lets tests assert refusals.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null, string? ticket = null)
    {
        var request = new HttpRequestMessage(method, path);
        if ((ticket ?? Ticket) is { } t)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        }

        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        }

        return Http.SendAsync(request);
    }

    /// <summary>
    /// Sends the text exactly as given, so a test controls the JSON itself instead of going through
    /// a request type.
    /// </summary>
    public async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, string rawJson)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(rawJson, System.Text.Encoding.UTF8, "application/json") };
        if (Ticket is { } t)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        }

        return await Http.SendAsync(request);
    }

    public async Task<T> CallAsync<T>(HttpMethod method, string path, object? body = null) => await OkAsync<T>(await SendAsync(method, path, body));

    public Task<AccountInfoResult> AccountAsync() => CallAsync<AccountInfoResult>(HttpMethod.Get, "/account");

    public Task<UpdateDisplayNameResult> SetNameAsync(string name) =>
        CallAsync<UpdateDisplayNameResult>(HttpMethod.Put, "/account/display-name", new UpdateDisplayNameRequest(name));

    public Task<UpdateStatisticsResult> UpdateAsync(string statistic, int value) =>
        CallAsync<UpdateStatisticsResult>(HttpMethod.Post, "/statistics", new UpdateStatisticsRequest([new StatisticUpdate(statistic, value)]));

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also fails if the server lists a statistic
    /// twice.
    /// </summary>
    public async Task<Dictionary<string, int>> StatisticsAsync() =>
        (await CallAsync<PlayerStatisticsResult>(HttpMethod.Get, "/statistics")).Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    public async Task<IReadOnlyList<LeaderboardEntry>> PageAsync(string statistic, int start, int max = 20) =>
        (await CallAsync<LeaderboardResult>(HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(statistic, start, max))).Leaderboard;

    public async Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(string statistic, string? playerId, int max) =>
        (await CallAsync<LeaderboardResult>(HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(statistic, max, playerId))).Leaderboard;

    public static async Task<T> OkAsync<T>(HttpResponseMessage response)
    {
        // Read before the assertion so that a failure message shows the server's own answer.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, BackendJson.Options)!;
    }

    /// <summary>Asserts a problem-details answer with the status and returns its detail.</summary>
    public static async Task<string> ProblemAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(text);
        // The status in the body must agree with the HTTP status, not merely be present.
        Assert.Equal((int)status, doc.RootElement.GetProperty("status").GetInt32());
        // Every problem carries a detail, route-level ones too.
        Assert.True(doc.RootElement.TryGetProperty("detail", out var d) && d.GetString() is { Length: > 0 }, "no detail: " + text);
        return d.GetString()!;
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>
/// Constants rather than properties, because attribute arguments such as InlineData accept only
/// compile-time values.
/// </summary>
public static class Boards
{
    public const string Classic = BackendOptions.ClassicHighScore;
    public const string Survival = BackendOptions.SurvivalHighScore;
}
