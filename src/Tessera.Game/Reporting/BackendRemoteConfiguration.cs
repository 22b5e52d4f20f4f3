using System.Collections.Concurrent;
using Tessera.Backend;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>
/// Remote configuration from the game backend: the known keys are fetched once, in the background, when
/// the client is made; a read answers what has arrived by then, and empty text for a value not (yet) held.
/// </summary>
public sealed class BackendRemoteConfiguration : IRemoteConfiguration
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    public BackendRemoteConfiguration(IEventServer server, IEnumerable<string> keys, Log log)
    {
        Fetched = Task.Run(async () =>
        {
            foreach (var key in keys)
            {
                try
                {
                    var result = await server.GetRemoteConfigAsync(key, CancellationToken.None).ConfigureAwait(false);
                    if (result.IsSuccess) _values[key] = result.Value.Value;
                    else if (result.Error!.Kind != BackendErrorKind.NotFound) log.Warning($"The remote configuration value \"{key}\" was refused: {result.Error.Message}");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.Info($"The remote configuration could not be fetched ({e.Message}).");
                    return;
                }
            }
        });
    }

    /// <summary>Done once every key was asked for (or the server could not be reached).</summary>
    public Task Fetched { get; }

    public string GetStringValue(string key) => _values.TryGetValue(key, out var value) ? value : "";
}
