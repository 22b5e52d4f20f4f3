using Microsoft.Extensions.Logging;
using Tessera.Server;

namespace Tessera.Bench.Backend;

internal static class BenchServerOptions
{
    /// <summary>
    /// One instance over SQLite on a free loopback port with every per-minute and per-day limit raised: a bench's
    /// clients come from one address at rates no player reaches.
    /// </summary>
    public static ServerOptions Unlimited(string databasePath) => new()
    {
        DatabasePath = databasePath,
        Urls = "http://127.0.0.1:0",
        LoginPermitsPerMinute = int.MaxValue,
        ReadPermitsPerMinute = int.MaxValue,
        ReadPermitsPerAddressPerMinute = int.MaxValue,
        WritePermitsPerMinute = int.MaxValue,
        IntakePermitsPerMinute = int.MaxValue,
        IntakePermitsPerInstallationPerDay = int.MaxValue,
        IntakeBytesPerAddressPerDay = int.MaxValue,
        BatchCountsPerClientPerDay = int.MaxValue,
        BatchCountsPerAddressPerDay = int.MaxValue,
        MinimumLogLevel = LogLevel.Warning,
    };
}
