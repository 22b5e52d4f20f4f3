/*
 * Carries the social client's sign-in, profile and token-revocation calls, either into an
 * in-process backend or over HTTP. SocialNetworkClient gets one of the two from its Embedded or
 * Http factory and disposes it with itself. Neither transport stores a session, so the caller
 * passes the access token with each call that needs one.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Game.Online;

/// <summary>How the social client reaches the stand-in social network that lives beside the backend.</summary>
internal interface ISocialNetworkTransport : IDisposable
{
    /// <summary>
    /// The client shows the message of an unsuccessful result to the player, but logs an exception
    /// and shows a general line instead.
    /// </summary>
    Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest request, CancellationToken ct);

    Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string accessToken, string? fields, CancellationToken ct);

    /// <summary>Ends the token at the network.</summary>
    Task RevokeAsync(string accessToken, CancellationToken ct);
}

internal sealed class EmbeddedSocialTransport(EmbeddedBackend backend) : ISocialNetworkTransport
{
    public async Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest request, CancellationToken ct) =>
        await (await backend.GetAsync(ct).ConfigureAwait(false)).SocialSignInAsync(request, ct).ConfigureAwait(false);

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string accessToken, string? fields, CancellationToken ct) =>
        await (await backend.GetAsync(ct).ConfigureAwait(false)).SocialMeAsync(accessToken, fields, ct).ConfigureAwait(false);

    public async Task RevokeAsync(string accessToken, CancellationToken ct) =>
        await (await backend.GetAsync(ct).ConfigureAwait(false)).SocialRevokeAsync(accessToken, ct).ConfigureAwait(false);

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
        // The fields arrive already unescaped: "/me?fields=id%2Cname" gives "id,name", and plain
        // "/me" gives null.
        var route = BackendRoutes.SocialMeWith(fields);
        var result = await http.SendAsync<Dictionary<string, string>>(HttpMethod.Get, route, null, accessToken, ct).ConfigureAwait(false);
        // A result of Dictionary does not convert to a result of the interface, so the value or
        // error is wrapped anew.
        return result.IsSuccess ? result.Value : result.Error!;
    }

    public Task RevokeAsync(string accessToken, CancellationToken ct) =>
        http.SendAsync<RevokeSessionResult>(HttpMethod.Delete, BackendRoutes.SocialToken, null, accessToken, ct);

    /// <summary>
    /// The HTTP transport was created for this client alone, so it ends here.
    /// </summary>
    public void Dispose() => http.Dispose();
}
