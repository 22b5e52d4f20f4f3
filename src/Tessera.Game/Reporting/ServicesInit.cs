using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// Starts the analytics, push and remote-configuration services when its scene starts: their dependency
/// check runs in the background, and once it reports them available, analytics collection goes on and
/// the push handlers are subscribed. The first token makes the services count as initialised and passes
/// the remote "cohort_name" on to the ads. The check's completion and both handlers may run on a worker
/// thread: they touch only the services, the log and the one atomic flag.
/// </summary>
public sealed class ServicesInit : Component
{
    /// <summary>True once a push registration token has arrived; false again when a <see cref="ServicesInit"/> starts.</summary>
    public static volatile bool isServicesInitialized;

    private GameServices? _services;

    /// <summary>Back to a fresh application's value; the run's start calls it.</summary>
    public static void ResetStatics() => isServicesInitialized = false;

    /// <summary>Done once the completion step has run, for tests.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        isServicesInitialized = false;
        _services = GameServices.Of(Runtime);
        var services = _services;
        Completion = CheckAsync(services);
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        _services?.Log.Info("Received a push registration token.");
        isServicesInitialized = true;
        if (_services is { } services) RemoteConfigs.GetDefaultValuesForRemoteConfigAndPassToAds(services);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs message) =>
        _services?.Log.Info("Received a new message from: " + message.From);

    private async Task CheckAsync(GameServices services)
    {
        DependencyStatus status;
        try
        {
            status = await services.ServiceDependencies.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            services.Log.Error($"The services' dependency check failed: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (status != DependencyStatus.Available)
        {
            services.Log.Error($"Could not resolve all dependencies of the analytics, push and remote-configuration services: {status}");
            return;
        }

        services.Analytics.SetAnalyticsCollectionEnabled(true);
        _ = services.ServiceDependencies.DefaultInstance;
        services.PushHandlers.Subscribe(services.Push, this);

        services.Log.Info("The analytics, push and remote-configuration services work.");
    }
}
