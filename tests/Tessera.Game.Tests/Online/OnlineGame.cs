using System.Diagnostics;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

/// <summary>
/// The game's menu (with the leaderboard) and game scene, headless, talking to a real backend through a
/// recording client. The backend answers on the thread pool, so waits are in wall-clock time.
/// </summary>
internal sealed class OnlineGame : IAsyncDisposable
{
    public const string DefaultDeviceId = "a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6";

    private readonly IAsyncDisposable? _ownedClient;
    private readonly IDisposable? _ownedSocial;

    public OnlineGame(Func<GameRuntime, IGameBackendClient> backend, string deviceId = DefaultDeviceId, ISocialNetworkClient? social = null,
        ISettingsStore? settings = null, Func<GameRuntime, ISocialNetworkClient>? makeSocial = null, INetworkReachability? reachability = null,
        int? seed = 3)
    {
        Game = new HeadlessGame(Scenes(), seed: seed, settings: settings);
        var inner = backend(Game.Runtime);
        _ownedClient = inner as IAsyncDisposable;
        Backend = new RecordingBackend(inner);
        social ??= makeSocial?.Invoke(Game.Runtime);
        _ownedSocial = social as IDisposable;
        Services = new OnlineServices(Backend, social ?? new NoSocialNetworkClient(Game.Runtime.MainThread), deviceId);
        GameServices = new GameServices(Game.Runtime) { Online = Services, Reachability = reachability ?? new FixedReachability(Reachability.LocalNetwork) }.StartRun();
    }

    /// <summary>A game over the embedded <paramref name="backend"/>.</summary>
    public static OnlineGame Embedded(EmbeddedBackend backend, string deviceId = DefaultDeviceId, ISocialNetworkClient? social = null, ISettingsStore? settings = null,
        Func<GameRuntime, ISocialNetworkClient>? makeSocial = null, int? seed = 3) =>
        new(rt => new EmbeddedBackendClient(backend, rt.MainThread, ownsBackend: false), deviceId, social, settings, makeSocial, seed: seed);

    public HeadlessGame Game { get; }

    public GameRuntime Runtime => Game.Runtime;

    public RecordingBackend Backend { get; }

    public OnlineServices Services { get; }

    public GameServices GameServices { get; }

    public OnlineLeaderBoard Board => Game.Find<OnlineLeaderBoard>();

    public string LogText => string.Join("\n", Game.LogSink.Entries.Select(e => $"[{e.Level}] {e.Message}"));

    public static IReadOnlyList<SceneRecipe> Scenes() =>
    [
        GameScenes.Recipe(GameScenes.MenuName, (rt, services) =>
        {
            MenuScene.Build(rt, services);
            // Once the menu adds the leaderboard itself this is skipped.
            if (rt.FindObjectOfType<OnlineLeaderBoard>() is null)
            {
                LeaderboardUi.AddTo(rt, rt.FindObjectOfType<Canvas>()!.Transform);
            }
        }),
        GameScenes.Recipe(GameScenes.BasicModeName, BasicModeScene.Build),
    ];

    public OnlineGame Load(string scene)
    {
        Game.Load(scene);
        return this;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public OnlineGame StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the game did not get there in time:\n" + LogText);
            Game.StepFrames();
            Thread.Sleep(1);
        }

        return this;
    }

    /// <summary>Steps until every request sent has been answered, and the answers' own requests too.</summary>
    public OnlineGame Settle(double seconds = 20)
    {
        Game.StepFrames();
        StepUntil(() => Backend.InFlight == 0, seconds);
        Game.StepFrames(2);
        return this;
    }

    /// <summary>Ends the running game with <paramref name="score"/> through the dealer's end-of-game sequence.</summary>
    public OnlineGame EndGameWith(int score, bool survival = false)
    {
        GameLogic.isSurvivalMode = survival;
        GameSession.score = score;
        Game.Find<SetupStartingPointsBlocks>().GameOver();
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownedClient is not null) await _ownedClient.DisposeAsync();
        _ownedSocial?.Dispose();
        GameStatics.ResetAll();
    }
}

/// <summary>A temporary folder with a backend opened over it, and helpers to fill its leaderboards.</summary>
internal sealed class BackendFolder : IAsyncDisposable
{
    private BackendFolder(string dir, BackendService service)
    {
        Dir = dir;
        Service = service;
        Embedded = EmbeddedBackends.Over(service);
    }

    public string Dir { get; }

    public BackendService Service { get; }

    public EmbeddedBackend Embedded { get; }

    /// <param name="rankVerifiedOnly">False (for the tests that fill boards with plain statistic updates): scores rank as they are sent.</param>
    public static async Task<BackendFolder> OpenAsync(bool rankVerifiedOnly = false, TimeProvider? time = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var service = await BackendService.OpenAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(dir, EmbeddedBackend.DatabaseFileName),
            RankVerifiedScoresOnly = rankVerifiedOnly,
            TimeProvider = time ?? TimeProvider.System,
        });
        return new BackendFolder(dir, service);
    }

    /// <summary>Adds players "Player 1" … "Player n" with scores n·10 … 10, so player i ranks i-th.</summary>
    public async Task<List<string>> AddPlayersAsync(int count, string statistic)
    {
        var ids = new List<string>();
        for (var i = 1; i <= count; i++)
        {
            ids.Add(await AddPlayerAsync($"seed-{statistic}-{i}", $"Player {i}", statistic, (count - i + 1) * 10));
        }

        return ids;
    }

    public async Task<string> AddPlayerAsync(string deviceId, string name, string statistic, int score)
    {
        var login = (await Service.LoginWithDeviceAsync(new DeviceLoginRequest(deviceId))).Value!;
        Assert.True((await Service.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name))).IsSuccess);
        Assert.True((await Service.UpdateStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest([new StatisticUpdate(statistic, score)]))).IsSuccess);
        return login.PlayerId;
    }

    /// <summary>The whole board of a statistic as (name, score), best first.</summary>
    public async Task<List<(string? Name, int Score)>> BoardAsync(string statistic)
    {
        var reader = (await Service.LoginWithDeviceAsync(new DeviceLoginRequest("board-reader"))).Value!;
        var page = (await Service.GetLeaderboardAsync(reader.SessionTicket, new GetLeaderboardRequest(statistic, 0, 100))).Value!;
        return page.Leaderboard.Select(e => (e.DisplayName, e.StatValue)).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        await Embedded.DisposeAsync();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
