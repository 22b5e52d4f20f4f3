using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// The services' dependency check on the desktop: what they need of this machine is a data folder that
/// keeps the installation's id, so it checks (on a worker) that the id file is there and readable.
/// </summary>
public sealed class InstallationDependencies(string dataDir) : IServiceDependencies
{
    public object DefaultInstance { get; } = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var path = Path.Combine(dataDir, AttributionId.FileName);
            return DeviceIdentifier.IsWellFormed(File.ReadAllText(path).Trim()) ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? DependencyStatus.UnavailablePermission : DependencyStatus.UnavailableMissing;
        }
    });
}
