using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// This installation's attribution id: random, made on the first run and kept in the data folder beside the
/// device identifier. It also names the installation to the push service. Never logged or shown.
/// </summary>
public static class AttributionId
{
    public const string FileName = "attribution-id";

    public static string LoadOrCreate(string dataDir, Log? log = null) =>
        DeviceIdentifier.LoadOrCreate(dataDir, FileName, "attribution id", "so this installation's earlier events are no longer tied to it", log);
}
