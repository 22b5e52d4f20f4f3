using Microsoft.Extensions.Logging;
using Tessera.Server;

namespace Tessera.Bench.Backend;

internal static class BenchServerOptions
{
    /// <summary>
    /// Every per-minute and per-day limit raised, as the server's own options: a bench's clients come from one
    /// address at rates no player reaches. The one set for a server in a process of its own and one in the bench's.
    /// </summary>
    public static readonly string[] RaisedLimits =
    [
        "--login-limit", "2147483647",
        "--read-limit", "2147483647",
        "--address-read-limit", "2147483647",
        "--write-limit", "2147483647",
        "--intake-limit", "2147483647",
        "--intake-daily-limit", "2147483647",
        "--intake-bytes", "2147483647",
        "--batch-daily-limit", "2147483647",
        "--address-batch-daily-limit", "2147483647",
    ];

    /// <summary>One instance over SQLite in the bench's process, on a free loopback port, with the raised limits.</summary>
    public static ServerOptions Unlimited(string databasePath)
    {
        var (options, error) = CommandLine.Parse([.. RaisedLimits, "--db", databasePath], _ => null);
        if (options is null)
        {
            throw new InvalidOperationException("The bench's server options do not parse: " + error);
        }

        options.Urls = "http://127.0.0.1:0";
        options.MinimumLogLevel = LogLevel.Warning;
        return options;
    }
}
