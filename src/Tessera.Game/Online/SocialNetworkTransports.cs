using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Game.Online;

/// <summary>How the social client reaches the stand-in social network that lives beside the backend.</summary>
internal interface ISocialNetworkTransport : IDisposable
{
    Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest request, CancellationToken ct);

    Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string accessToken, string? fields, CancellationToken ct);
}

internal sealed class EmbeddedSocialTransport(EmbeddedBackend backend) : ISocialNetworkTransport
{
    public async Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest request, CancellationToken ct) =>
        (await backend.GetAsync(ct).ConfigureAwait(false)).SocialSignIn(request);

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string accessToken, string? fields, CancellationToken ct) =>
        (await backend.GetAsync(ct).ConfigureAwait(false)).SocialMe(accessToken, fields);

    public void Dispose()
    {
        // The backend belongs to whoever opened it.
    }
}

internal sealed class HttpSocialTransport(BackendHttpTransport http) : ISocialNetworkTransport
{
    public Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest request, CancellationToken ct) =>
        http.SendAsync<SocialSignInResult>(HttpMethod.Post, BackendRoutes.SocialSignIn, request, null, ct);

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string accessToken, string? fields, CancellationToken ct)
    {
        var route = BackendRoutes.SocialMeWith(fields);
        var result = await http.SendAsync<Dictionary<string, string>>(HttpMethod.Get, route, null, accessToken, ct).ConfigureAwait(false);
        return result.IsSuccess ? result.Value : result.Error!;
    }

    public void Dispose() => http.Dispose();
}
