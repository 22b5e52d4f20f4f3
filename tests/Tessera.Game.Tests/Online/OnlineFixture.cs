using Microsoft.AspNetCore.Builder;
using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Server;

namespace Tessera.Game.Tests.Online;

/// <summary>A runtime whose main-thread queue the test drains by stepping, and a temporary data folder.</summary>
public sealed class OnlineFixture : IDisposable
{
    public OnlineFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tessera-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new GameRuntime(new RuntimeOptions { Log = new Log(LogSink), Settings = new MemorySettingsStore() });
    }

    public string DataDir { get; }

    public MemoryLogSink LogSink { get; } = new();

    public GameRuntime Runtime { get; }

    public string AllLogText => string.Join("\n", LogSink.Entries.Select(e => e.Message));

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer arrived in time");
            Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends one request and steps until its answer (success or failure) has been delivered.</summary>
    public (T? Value, ClientError? Error) Call<T>(Action<Action<T>, Action<ClientError>> send, double seconds = 20)
        where T : class
    {
        T? value = null;
        ClientError? error = null;
        var done = false;
        send(v => { value = v; done = true; }, e => { error = e; done = true; });
        StepUntil(() => done, seconds);
        return (value, error);
    }

    public T Ok<T>(Action<Action<T>, Action<ClientError>> send)
        where T : class
    {
        var (value, error) = Call(send);
        Assert.True(error is null, error?.ErrorReport);
        return value!;
    }

    public void Initialize(ISocialNetworkClient social)
    {
        var ready = false;
        social.Initialize(() => ready = true);
        StepUntil(() => ready);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A real backend server on 127.0.0.1 with a free port and its database in a temporary folder.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private LoopbackServer(WebApplication app, string folder)
    {
        _app = app;
        _folder = folder;
        BaseUrl = new Uri(app.Urls.Single());
    }

    public Uri BaseUrl { get; }

    public string Folder => _folder;

    public IServiceProvider Services => _app.Services;

    /// <summary>Stops the server and leaves its files for a restart.</summary>
    public async Task StopKeepingFilesAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>A server on a free loopback port, or at <paramref name="at"/> when given; over the files of <paramref name="folder"/> when given (a restart).</summary>
    /// <param name="rankVerifiedOnly">False for tests that end games with a chosen score: what they upload then ranks as sent.</param>
    public static async Task<LoopbackServer> StartAsync(Uri? at = null, string? operatorKey = null, string? folder = null, bool rankVerifiedOnly = true)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "tessera-online-tests", "server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var app = await ServerApp.BuildAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            Urls = at is null ? "http://127.0.0.1:0" : at.GetLeftPart(UriPartial.Authority),
            LoginPermitsPerMinute = 10_000,
            OperatorKey = operatorKey,
            RankVerifiedScoresOnly = rankVerifiedOnly,
        });
        await app.StartAsync();
        return new LoopbackServer(app, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A log-in dialog that answers with a fixed name (null: the player cancels).</summary>
public sealed class FixedNamePrompt(string? name, string? password = null) : ISocialLoginPrompt
{
    public string? Name { get; set; } = name;

    public string? Password { get; set; } = password;

    public void AskForCredentials(Action<SocialCredentials?> answer) => answer(Name is null ? null : new SocialCredentials(Name, Password));
}
