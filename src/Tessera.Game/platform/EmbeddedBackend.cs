using Tessera.Backend;

namespace Tessera.Game.Platform;

/// <summary>
/// The backend library run inside the game over a SQLite file in the data folder, so the game works
/// offline and alone. Opening starts on the thread pool at once; requests wait for it, and an open that
/// failed turns every request into a failure with the reason.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly Task<BackendService> _opening;

    private EmbeddedBackend(Task<BackendService> opening) => _opening = opening;

    /// <summary>Starts opening (or creating) &lt;dataDir&gt;/backend.db; the call itself does no file work.</summary>
    public static EmbeddedBackend Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var options = new BackendOptions { DatabasePath = Path.Combine(dataDir, DatabaseFileName) };
        return new EmbeddedBackend(Task.Run(() => BackendService.OpenAsync(options)));
    }

    /// <summary>Wraps a backend that is already open (tests, tools); it is disposed with this one.</summary>
    public static EmbeddedBackend Over(BackendService service) => new(Task.FromResult(service));

    internal async Task<BackendService> GetAsync(CancellationToken ct)
    {
        try
        {
            return await _opening.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new ClientFailureException(ClientErrorKind.Unreachable, $"the local game backend could not be opened ({e.GetType().Name}: {e.Message}).");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            var service = await _opening.ConfigureAwait(false);
            await service.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It never opened; there is nothing to close.
        }
    }
}
