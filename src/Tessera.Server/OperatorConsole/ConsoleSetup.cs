using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Tessera.Backend;
using Tessera.Server.Limits;

namespace Tessera.Server.OperatorConsole;

/// <summary>Marks the console's pages, which are HTML for people and so stay out of the API document.</summary>
public sealed class ConsolePageMetadata;

/// <summary>
/// The operator console: pages rendered on the server under /console, signed in with the operator key, then a
/// cookie session. The pages share the operator routes' address, key, rate-limit bucket and log.
/// </summary>
internal static class ConsoleSetup
{
    public const string Scheme = "Console";
    public const string Prefix = "/console";
    public const string CookieName = "tessera-console";
    public const string KeyClaim = "operator-key";

    public static void AddServices(WebApplicationBuilder builder, BackendService backend, OperatorKey key)
    {
        builder.Services.AddRazorPages(o =>
        {
            o.RootDirectory = "/OperatorConsole/Pages";
            o.Conventions.AuthorizeFolder("/", "console");
            o.Conventions.AllowAnonymousToPage("/SignIn");
        }).AddApplicationPart(typeof(ConsoleSetup).Assembly); // the pages' assembly, whichever program hosts the server
        // No default scheme: only the console's pages read its cookie, so no other route pays for it.
        builder.Services.AddAuthentication().AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = Prefix;
            o.LoginPath = Prefix + "/sign-in";
            o.LogoutPath = Prefix + "/sign-out";
            o.AccessDeniedPath = Prefix + "/sign-in";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.Events.OnValidatePrincipal = async context =>
            {
                // A new operator key (the key file changed) ends every console session made under the old one.
                if (context.Principal?.FindFirst(KeyClaim)?.Value is not { } seen || seen != key.Fingerprint())
                {
                    context.RejectPrincipal();
                    await context.HttpContext.SignOutAsync(Scheme);
                }
            };
        });
        builder.Services.AddAuthorizationBuilder().AddPolicy("console", p => p.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser());
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = CookieName + "-form";
            o.Cookie.Path = Prefix;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        builder.Services.AddDataProtection().SetApplicationName("Tessera.Console");
        builder.Services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(new ConfigureOptions<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new ConsoleKeyRepository(backend.Store);
            o.XmlEncryptor = new ConsoleKeyEncryptor(backend.ConsoleKeyEncryption);
        }));
        builder.Services.Configure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.XForwardedProto);
    }

    /// <summary>Before authentication and the endpoints: the operator address and the rate limit, for the console's paths only.</summary>
    public static void Use(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var separate = options.OperatorUrls is not null;
        // Only a proxy on this machine may say the client came over HTTPS (the cookie is then Secure).
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Prefix), console =>
        {
            console.Use(async (http, next) =>
            {
                if (separate && http.Features.Get<OperatorListener>() is null)
                {
                    http.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }

                var take = new LimitTake("operator", LimitFilter.ByAddress(http), options.OperatorPermitsPerMinute, TimeSpan.FromMinutes(1));
                if (await limiter.TryTakeAsync([take]) is { } after)
                {
                    await LimitFilter.TooMany(http, after).ExecuteAsync(http);
                    return;
                }

                http.Response.Headers.CacheControl = "no-store";
                http.Response.Headers["X-Frame-Options"] = "DENY";
                http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                await next(http);
            });
            console.UseForwardedHeaders();
        });
    }

    public static void Map(WebApplication app) =>
        app.MapRazorPages().WithMetadata(new ConsolePageMetadata()).ExcludeFromDescription();

    public static string Who(HttpContext http) => http.User.Identity?.Name ?? "operator";

    public static string Now(TimeProvider time) => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>One line per action: who, what, on what, from where and when; never a key or a message's text.</summary>
    public static void LogAction(ILogger log, HttpContext http, TimeProvider time, string what, string subject) =>
        log.LogInformation("Console action by {Who} from {Address} at {When}: {What} {Subject}", Who(http), LimitFilter.ByAddress(http), Now(time), what, subject);

    public static ClaimsPrincipal Principal(string who, string keyFingerprint) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, who), new Claim(KeyClaim, keyFingerprint)], Scheme));
}
