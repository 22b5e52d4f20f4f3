using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Tessera.Backend.Social;

/// <summary>
/// An outside OpenID Connect provider whose ID tokens count as social identities: its keys come from the
/// issuer's published discovery document. <see cref="Audience"/> is the game's client id there.
/// </summary>
public sealed record TrustedIdentityProvider(string Issuer, string Audience);

/// <summary>
/// The server's own provider: its keys are known, its subjects are the stand-in network's user ids, and a
/// null <see cref="Issuer"/> takes whatever address the player reached it by.
/// </summary>
public sealed record LocalIdentityProvider(string? Issuer, string Audience, IReadOnlyList<SecurityKey> SigningKeys);

/// <summary>
/// Checks ID tokens: the signature against the provider's keys, the issuer, the audience and the expiry.
/// A token from any other issuer or for any other audience is refused. Subjects of an outside provider are
/// kept apart from every other provider's by the issuer.
/// </summary>
public sealed class IdTokenVerifier : ISocialTokenVerifier
{
    private readonly List<LocalIdentityProvider> _providers = [];
    private readonly HashSet<LocalIdentityProvider> _outside = new(ReferenceEqualityComparer.Instance);
    private readonly TimeProvider _time;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    private readonly ConcurrentDictionary<string, ConfigurationManager<OpenIdConnectConfiguration>> _discovered = new(StringComparer.Ordinal);

    public IdTokenVerifier(IReadOnlyList<TrustedIdentityProvider> outside, IReadOnlyList<LocalIdentityProvider> local, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(outside);
        ArgumentNullException.ThrowIfNull(local);
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _providers.AddRange(local);
        foreach (var p in outside)
        {
            var uri = new Uri(p.Issuer, UriKind.Absolute);
            _discovered[p.Issuer] = new ConfigurationManager<OpenIdConnectConfiguration>(
                p.Issuer.TrimEnd('/') + "/.well-known/openid-configuration",
                new OpenIdConnectConfigurationRetriever(),
                new HttpDocumentRetriever { RequireHttps = !uri.IsLoopback });
            var entry = new LocalIdentityProvider(p.Issuer, p.Audience, []);
            _providers.Add(entry);
            _outside.Add(entry);
        }
    }

    /// <summary>The token's user, or null; an outside provider's keys are fetched (and cached) as needed.</summary>
    public async Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct = default)
    {
        if (accessToken.Length is 0 or > 8192 || !_handler.CanReadToken(accessToken))
        {
            return null;
        }

        string issuer;
        try
        {
            issuer = _handler.ReadJsonWebToken(accessToken).Issuer;
        }
        catch (ArgumentException)
        {
            return null;
        }

        foreach (var p in _providers)
        {
            if (p.Issuer is not null && !SameIssuer(p.Issuer, issuer))
            {
                continue;
            }

            var isOutside = _outside.Contains(p);
            IEnumerable<SecurityKey> keys = p.SigningKeys;
            if (isOutside)
            {
                var manager = _discovered[p.Issuer!];
                try
                {
                    keys = (await manager.GetConfigurationAsync(ct).ConfigureAwait(false)).SigningKeys;
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException or TaskCanceledException)
                {
                    continue; // the provider cannot be reached: nothing is vouched for
                }
            }

            var result = await _handler.ValidateTokenAsync(accessToken, new TokenValidationParameters
            {
                ValidIssuer = p.Issuer ?? issuer,
                ValidAudience = p.Audience,
                IssuerSigningKeys = keys,
                RequireSignedTokens = true,
                RequireExpirationTime = true,
                ValidateLifetime = true,
                ClockSkew = TimeSpan.FromSeconds(30),
                LifetimeValidator = InLifetime,
                ValidTypes = ["JWT"],
            }).ConfigureAwait(false);
            if (!result.IsValid || result.SecurityToken is not JsonWebToken token || token.Subject is not { Length: > 0 } sub)
            {
                continue;
            }

            var name = token.TryGetPayloadValue<string>("name", out var n) && !string.IsNullOrWhiteSpace(n) ? n : sub;
            return new SocialIdentity(isOutside ? token.Issuer + "|" + sub : sub, name);
        }

        return null;
    }

    // The backend's clock, not the machine's, so a moved clock in tests means the same to every check.
    private bool InLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        return expires is { } exp && now < exp + parameters.ClockSkew && (notBefore is not { } nbf || now >= nbf - parameters.ClockSkew);
    }

    private static bool SameIssuer(string a, string b) => string.Equals(a.TrimEnd('/'), b.TrimEnd('/'), StringComparison.Ordinal);
}

/// <summary>The stand-in network's tokens and the providers' ID tokens (JWTs), each checked by its own kind.</summary>
public sealed class SocialTokenVerifiers(StandInSocialNetwork standIn, IdTokenVerifier idTokens) : ISocialTokenVerifier
{
    public Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct = default) =>
        accessToken.Count(c => c == '.') >= 2
            ? idTokens.VerifyAsync(accessToken, ct)
            : standIn.VerifyAsync(accessToken, ct);
}
