using System.Security.Claims;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Social;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tessera.Server.Identity;

/// <summary>
/// The server's OpenID Connect provider over the stand-in network's users: the authorization code flow
/// with PKCE (S256 only) for the game, a public native client whose loopback redirect may use any port;
/// refresh tokens, revocation and user info with the name. Its ID tokens are the backend's social identity.
/// </summary>
internal static class IdentityProvider
{
    public const string AuthorizePath = "/connect/authorize";
    public const string TokenPath = "/connect/token";
    public const string UserInfoPath = "/connect/userinfo";
    public const string RevokePath = "/connect/revoke";
    private const string Scheme = OpenIddictServerAspNetCoreDefaults.AuthenticationScheme;

    public static void AddServices(IServiceCollection services, ServerOptions options, BackendService backend)
    {
        var keys = IdentityKeys.Derive(backend.IdentityProviderKeySeed);
        var postgres = options.PostgresAddress is not null;
        var connection = options.PostgresAddress is { } pg
            ? Tessera.Backend.Storage.PostgresAddress.ToConnectionString(pg)
            : new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = options.ResolvedIdentityDatabasePath }.ToString();
        services.AddDbContext<IdentityStoreContext>(o =>
        {
            if (postgres)
            {
                o.UseNpgsql(connection);
            }
            else
            {
                o.UseSqlite(connection);
            }

            o.UseOpenIddict();
        });

        services.AddAuthentication();
        services.AddOpenIddict()
            .AddCore(o => o.UseEntityFrameworkCore().UseDbContext<IdentityStoreContext>())
            .AddServer(o =>
            {
                o.SetAuthorizationEndpointUris(AuthorizePath[1..])
                    .SetTokenEndpointUris(TokenPath[1..])
                    .SetUserInfoEndpointUris(UserInfoPath[1..])
                    .SetRevocationEndpointUris(RevokePath[1..]);
                o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
                o.RequireProofKeyForCodeExchange();
                // "plain" would let a code stolen on its way back be redeemed with the challenge itself.
                o.Configure(s =>
                {
                    s.CodeChallengeMethods.Clear();
                    s.CodeChallengeMethods.Add(CodeChallengeMethods.Sha256);
                });
                // A spent refresh token sent again is a replay: the whole sign-in ends, not only that token.
                o.SetRefreshTokenReuseLeeway(TimeSpan.Zero);
                o.RegisterScopes(Scopes.OpenId, Scopes.Profile, Scopes.OfflineAccess);
                o.AddSigningKey(keys.Signing);
                o.AddEncryptionKey(keys.Encryption);
                if (options.Issuer is { } issuer)
                {
                    o.SetIssuer(issuer);
                }

                // Plain HTTP on loopback, or behind a proxy that ends TLS (see docs/server.md).
                o.UseAspNetCore()
                    .EnableAuthorizationEndpointPassthrough()
                    .EnableTokenEndpointPassthrough()
                    .EnableUserInfoEndpointPassthrough()
                    .DisableTransportSecurityRequirement();
            });

        backend.TrustIdentityProviders([new LocalIdentityProvider(options.Issuer?.AbsoluteUri, options.IdentityClientId, [keys.Signing])]);
    }

    /// <summary>Creates the provider's tables and registers the game as a client, once.</summary>
    public static async Task InitializeAsync(IServiceProvider services, ServerOptions options, CancellationToken ct)
    {
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<IdentityStoreContext>();
        var manager = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        // Before the provider had a file of its own its tables were in the backend's file: a new file takes them over.
        var earlier = options.PostgresAddress is null && !SamePath(options.ResolvedIdentityDatabasePath, options.ResolvedDatabasePath) ? options.ResolvedDatabasePath : null;
        var moved = await IdentityStoreContext.InitializeAsync(db, options.PostgresAddress is not null, earlier, () => RegisterGameAsync(manager, options.IdentityClientId, ct), ct);
        if (moved is { } rows)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(IdentityProvider)).LogInformation(
                "The identity provider's tables moved from {Database} to {IdentityDatabase}: {Rows} rows; they stay in {Database} unread",
                options.ResolvedDatabasePath, options.ResolvedIdentityDatabasePath, rows, options.ResolvedDatabasePath);
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static async Task RegisterGameAsync(IOpenIddictApplicationManager manager, string clientId, CancellationToken ct)
    {
        if (await manager.FindByClientIdAsync(clientId, ct) is not null)
        {
            return;
        }

        var client = new OpenIddictApplicationDescriptor
        {
            ClientId = clientId,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            ConsentType = ConsentTypes.Implicit,
            DisplayName = "Tessera",
            // Without a port: a native client's loopback redirect is accepted on any port.
            RedirectUris = { new Uri("http://127.0.0.1/callback") },
            Permissions =
            {
                Permissions.Endpoints.Authorization,
                Permissions.Endpoints.Token,
                Permissions.Endpoints.Revocation,
                Permissions.GrantTypes.AuthorizationCode,
                Permissions.GrantTypes.RefreshToken,
                Permissions.ResponseTypes.Code,
                Permissions.Scopes.Profile,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        await manager.CreateAsync(client, ct);
    }

    public static void Map(WebApplication app, ServerOptions options, Limits.IRequestLimiter limiter)
    {
        // Sign-ins share the log-ins' bucket per address; the stand-in network's lockout guards each name besides.
        var signIns = new Limits.LimitFilter(limiter, new Limits.RequestLimit("login", Limits.LimitFilter.ByAddress, options.LoginPermitsPerMinute, TimeSpan.FromMinutes(1)));
        app.MapMethods(AuthorizePath, [HttpMethods.Get, HttpMethods.Post], (Delegate)AuthorizeAsync).AddEndpointFilter(signIns).ExcludeFromDescription();
        app.MapPost(TokenPath, (Delegate)TokenAsync).ExcludeFromDescription();
        app.MapMethods(UserInfoPath, [HttpMethods.Get, HttpMethods.Post], (Delegate)UserInfoAsync).ExcludeFromDescription();
    }

    private static async Task<IResult> AuthorizeAsync(HttpContext http, BackendService backend)
    {
        var request = http.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("The authorization request was not handed over.");
        var form = http.Request.HasFormContentType ? http.Request.Form : null;
        if (form?[SignInPage.SubmitField].Count is not > 0)
        {
            // No one to sign in silently: the provider keeps no browser session.
            if (request.HasPromptValue(PromptValues.None))
            {
                return Forbid(Errors.LoginRequired, "The player must sign in.");
            }

            return SignInPage.Render(AuthorizePath, RequestParameters(request), null, null);
        }

        var name = form[SignInPage.NameField].ToString();
        var password = form[SignInPage.PasswordField].ToString();
        // The stand-in network's own check: its slow hash, its lockout, a first sign-in claiming the name.
        var checkedUser = await backend.SocialNetwork.CheckPasswordAsync(name, password.Length == 0 ? null : password, http.RequestAborted);
        if (!checkedUser.IsSuccess)
        {
            return SignInPage.Render(AuthorizePath, RequestParameters(request), name, checkedUser.Error!.Message);
        }

        var user = checkedUser.Value;
        var identity = new ClaimsIdentity(Scheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, user.UserId).SetClaim(Claims.Name, user.Name);
        identity.SetScopes(request.GetScopes().Intersect([Scopes.OpenId, Scopes.Profile, Scopes.OfflineAccess]));
        identity.SetDestinations(Destinations);
        return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: Scheme);
    }

    private static async Task<IResult> TokenAsync(HttpContext http)
    {
        var request = http.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("The token request was not handed over.");
        if (!request.IsAuthorizationCodeGrantType() && !request.IsRefreshTokenGrantType())
        {
            return Forbid(Errors.UnsupportedGrantType, "Only the authorization code and refresh token grants are served.");
        }

        // The code or refresh token was checked by the provider (PKCE, client, expiry, revocation) before this.
        var result = await http.AuthenticateAsync(Scheme);
        if (result.Principal is not { } principal)
        {
            return Forbid(Errors.InvalidGrant, "The grant is no longer valid.");
        }

        var identity = new ClaimsIdentity(principal.Claims, Scheme, Claims.Name, Claims.Role);
        identity.SetDestinations(Destinations);
        return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: Scheme);
    }

    private static async Task<IResult> UserInfoAsync(HttpContext http)
    {
        var result = await http.AuthenticateAsync(Scheme);
        if (result.Principal is not { } principal)
        {
            return Results.Challenge(authenticationSchemes: [Scheme]);
        }

        var answer = new Dictionary<string, string?> { [Claims.Subject] = principal.GetClaim(Claims.Subject) };
        if (principal.HasScope(Scopes.Profile))
        {
            answer[Claims.Name] = principal.GetClaim(Claims.Name);
        }

        return Results.Json(answer);
    }

    private static IEnumerable<string> Destinations(Claim claim) => claim.Type switch
    {
        Claims.Subject => [OpenIddictConstants.Destinations.AccessToken, OpenIddictConstants.Destinations.IdentityToken],
        Claims.Name when claim.Subject?.HasScope(Scopes.Profile) == true => [OpenIddictConstants.Destinations.AccessToken, OpenIddictConstants.Destinations.IdentityToken],
        _ => [],
    };

    private static IResult Forbid(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [Scheme]);

    // The request rides along in the page's form; the typed fields are the page's own.
    private static IEnumerable<KeyValuePair<string, string>> RequestParameters(OpenIddictRequest request)
    {
        foreach (var (key, value) in request.GetParameters())
        {
            if (key is SignInPage.NameField or SignInPage.PasswordField or SignInPage.SubmitField)
            {
                continue;
            }

            if ((string?)value is { } text)
            {
                yield return new(key, text);
            }
        }
    }
}
