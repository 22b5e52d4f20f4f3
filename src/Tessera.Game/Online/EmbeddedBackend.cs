using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The backend library run inside the game (by default over a file in the data folder, so the game works
/// offline and alone), as the host opens it. Opening runs in the background; requests wait for it, and an
/// open that failed turns every request into a failure with the reason.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    /// <summary>The backend's database in the data folder.</summary>
    public const string DatabaseFileName = "backend.db";

    private readonly Task<IInProcessBackend> _opening;

    private EmbeddedBackend(Task<IInProcessBackend> opening) => _opening = opening;

    /// <summary>Over a backend that is opening (or open); it is disposed with this one.</summary>
    public static EmbeddedBackend Over(Task<IInProcessBackend> opening) => new(opening ?? throw new ArgumentNullException(nameof(opening)));

    internal async Task<IInProcessBackend> GetAsync(CancellationToken ct)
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
