using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Reporting;

namespace Tessera.Game;

/// <summary>
/// The services of one run of the game. Its host (the desktop program, a window-test probe, a headless
/// test, a benchmark) makes one per run, sets what it has, and calls <see cref="StartRun"/> before the
/// first scene loads. Scene recipes get it as an argument; components reach it through their runtime
/// (<see cref="Of"/>). Every outside service has a harmless stand-alone default, so a run that sets
/// nothing plays offline and reports nowhere.
/// </summary>
public sealed class GameServices : IAsyncDisposable
{
    private readonly GameRuntime _runtime;

    public GameServices(GameRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public Log Log => _runtime.Log;

    public ISettingsStore Settings => _runtime.Settings;

    /// <summary>The game backend and the social network; null plays offline.</summary>
    public OnlineServices? Online { get; init; }

    public IGameBackendClient? Backend => Online?.Backend;

    /// <summary>The runs fetched ahead and the finished games waiting to be verified.</summary>
    public GameRuns Runs => _runs ??= new GameRuns(this);
    private GameRuns? _runs;

    /// <summary>The daily challenge: today's run, which run of the day ranks, and its place on the day's board.</summary>
    public DailyRuns Daily => _daily ??= new DailyRuns(this, () => _runtime.Time.Now);
    private DailyRuns? _daily;

    /// <summary>Where SHARE puts its text; the host's clipboard, or one kept in memory.</summary>
    public IClipboard Clipboard { get; init; } = new KeptClipboard();

    /// <summary>False without online services, and before the social network has finished starting.</summary>
    public bool IsSocialUserLoggedIn => Online?.Social.IsUserLoggedIn ?? false;

    public INetworkReachability Reachability { get; init; } = new FixedReachability(Platform.Reachability.LocalNetwork);

    public IAnalytics Analytics { get; init; } = new NoAnalytics();

    public IAttribution Attribution { get; init; } = new NoAttribution();

    public ISocialAppEvents SocialAppEvents { get; init; } = new NoSocialAppEvents();

    public IPushMessages Push { get; init; } = new NoPushMessages();

    public IRemoteConfiguration RemoteConfiguration { get; init; } = new NoRemoteConfiguration();

    /// <summary>The check that the analytics, push and remote-configuration services share.</summary>
    public IServiceDependencies ServiceDependencies { get; init; } = new StandAloneServiceDependencies();

    /// <summary>The player's analytics switch, over this run's settings unless the host gives one.</summary>
    public AnalyticsSwitch AnalyticsSwitch
    {
        get => _analyticsSwitch ??= new AnalyticsSwitch(Settings);
        init => _analyticsSwitch = value;
    }

    private AnalyticsSwitch? _analyticsSwitch;

    /// <summary>Where "keywords" and "attribution_id" go until the ad-mediation client takes them.</summary>
    public IAdExtraData AdExtraData { get; init; } = new RecordingAdExtraData();

    /// <summary>Which services start-up of this run the push service calls back.</summary>
    public PushHandlers PushHandlers { get; } = new();

    /// <summary>The event and push clients the host opened for this run; closed with it.</summary>
    public IAsyncDisposable? Reporting { get; init; }

    public IAdMediation Ads { get; init; } = new NoAdMediation();

    /// <summary>The ad-mediation application key and the designers' ad-break values.</summary>
    public Ads.AdSettings AdSettings { get; init; } = new();

    /// <summary>What the presentation asks of the rules, save and online components.</summary>
    public IGameFlow Flow { get; init; } = new GameFlow();

    /// <summary>
    /// Starts a run: puts the game's application-wide statics back to their start values and attaches
    /// these services to the runtime. Call it once, before the first scene loads.
    /// </summary>
    public GameServices StartRun()
    {
        GameStatics.ResetAll();
        _runtime.Services.Add(this);
        return this;
    }

    /// <summary>The services of the run <paramref name="runtime"/> belongs to.</summary>
    public static GameServices Of(GameRuntime runtime) => runtime.Services.Get<GameServices>();

    /// <summary>Closes the online services and anything else this run opened; time-bounded by the caller.</summary>
    public async ValueTask DisposeAsync()
    {
        // The event clients send their last batch while the backend is still open.
        if (Reporting is not null) await Reporting.DisposeAsync().ConfigureAwait(false);
        if (Online is not null) await Online.DisposeAsync().ConfigureAwait(false);
        (Reachability as IDisposable)?.Dispose();
        (Ads as IDisposable)?.Dispose();
    }
}
