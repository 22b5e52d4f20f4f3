namespace Tessera.Game.Platform;

/// <summary>The outcome of the services' dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>
/// What the analytics, push and remote-configuration services share: the check (and, where it can, repair)
/// of what they need on this machine, and their default application instance.
/// </summary>
public interface IServiceDependencies
{
    /// <summary>Completes later, possibly on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The services' default application instance.</summary>
    object DefaultInstance { get; }
}

/// <summary>Services that are never there: the check reports them missing.</summary>
public sealed class MissingServiceDependencies : IServiceDependencies
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableMissing);

    public object DefaultInstance => this;
}

/// <summary>A run without outside services: the check passes, and nothing more comes of it.</summary>
public sealed class StandAloneServiceDependencies : IServiceDependencies
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public object DefaultInstance => this;
}
