using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Game.Platform;

/// <summary>
/// The backend library running in this process, as its host opened it: the game's operations and the
/// stand-in social network beside them. The game sees only this; the storage behind it is the host's.
/// </summary>
public interface IInProcessBackend : IGameBackend, IAsyncDisposable
{
    Task<BackendResult<SocialSignInResult>> SocialSignInAsync(SocialSignInRequest request, CancellationToken ct = default);

    Task<BackendResult<IReadOnlyDictionary<string, string>>> SocialMeAsync(string accessToken, string? fields, CancellationToken ct = default);

    Task<BackendResult<RevokeSessionResult>> SocialRevokeAsync(string accessToken, CancellationToken ct = default);
}
