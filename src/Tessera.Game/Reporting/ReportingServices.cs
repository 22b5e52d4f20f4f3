using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// The event, push and remote-configuration clients of one run over one <see cref="IEventServer"/>: what
/// a host puts on its <see cref="GameServices"/>. Disposing sends the last batches and closes the stream.
/// </summary>
public sealed class ReportingServices : IAsyncDisposable
{
    /// <summary>Often enough to see a session's events soon, rarely enough that a minute in the menu costs a couple of requests per service.</summary>
    public static readonly TimeSpan DefaultBatchInterval = TimeSpan.FromSeconds(30);

    private readonly IEventServer _server;
    private int _disposed;

    private ReportingServices(IEventServer server, BatchedAnalytics analytics, BatchedSocialAppEvents social, BatchedAttribution attribution,
        PushClient push, BackendRemoteConfiguration remote, IServiceDependencies dependencies, AnalyticsSwitch analyticsSwitch)
    {
        _server = server;
        Analytics = analytics;
        SocialAppEvents = social;
        Attribution = attribution;
        Push = push;
        RemoteConfiguration = remote;
        Dependencies = dependencies;
        Switch = analyticsSwitch;
    }

    public BatchedAnalytics Analytics { get; }

    public BatchedSocialAppEvents SocialAppEvents { get; }

    public BatchedAttribution Attribution { get; }

    public PushClient Push { get; }

    public BackendRemoteConfiguration RemoteConfiguration { get; }

    public IServiceDependencies Dependencies { get; }

    public AnalyticsSwitch Switch { get; }

    /// <summary>Requests the three event clients have made, for the benchmark.</summary>
    public int EventRequests => Analytics.Batcher.Requests + SocialAppEvents.Batcher.Requests + Attribution.Batcher.Requests;

    /// <param name="social">The social network whose signed-in user the app events belong to; null for none.</param>
    /// <param name="remoteKeys">The remote-configuration keys to fetch at start-up.</param>
    public static ReportingServices Create(string dataDir, IEventServer server, ISocialNetworkClient? social, ISettingsStore settings, Log log,
        IEnumerable<string> remoteKeys, TimeSpan? batchInterval = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(server);
        var interval = batchInterval ?? DefaultBatchInterval;
        var attributionId = AttributionId.LoadOrCreate(dataDir, log);
        var analyticsSwitch = new AnalyticsSwitch(settings);
        var remote = new BackendRemoteConfiguration(server, remoteKeys, log);
        return new ReportingServices(server,
            new BatchedAnalytics(server, analyticsSwitch, log, interval),
            new BatchedSocialAppEvents(server, () => social is { IsUserLoggedIn: true } ? social.AccessToken : null, analyticsSwitch, log, interval),
            new BatchedAttribution(server, attributionId, analyticsSwitch, log, interval),
            new PushClient(server, attributionId, log, startAfter: remote.Fetched),
            remote,
            new InstallationDependencies(dataDir),
            analyticsSwitch);
    }

    /// <summary>A services object of the run with these clients on it, beside the online services and the reachability.</summary>
    public GameServices ComposeInto(GameRuntime runtime, OnlineServices? online, INetworkReachability? reachability = null,
        IAdMediation? ads = null, Ads.AdSettings? adSettings = null, IClipboard? clipboard = null) => new(runtime)
        {
            Clipboard = clipboard ?? new KeptClipboard(),
            Ads = ads ?? new NoAdMediation(),
            AdExtraData = ads ?? (IAdExtraData)new RecordingAdExtraData(),
            AdSettings = adSettings ?? new Ads.AdSettings(),
            Online = online,
            Reachability = reachability ?? new FixedReachability(Platform.Reachability.LocalNetwork),
            Analytics = Analytics,
            SocialAppEvents = SocialAppEvents,
            Attribution = Attribution,
            Push = Push,
            RemoteConfiguration = RemoteConfiguration,
            ServiceDependencies = Dependencies,
            AnalyticsSwitch = Switch,
            Reporting = this,
        };

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await Task.WhenAll(
            Analytics.DisposeAsync().AsTask(),
            SocialAppEvents.DisposeAsync().AsTask(),
            Attribution.DisposeAsync().AsTask(),
            Push.DisposeAsync().AsTask()).ConfigureAwait(false);
        (_server as IDisposable)?.Dispose();
    }
}
