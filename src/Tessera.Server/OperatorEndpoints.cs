using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;
using Tessera.Backend.Push;
using Tessera.Server.Limits;

namespace Tessera.Server;

/// <summary>
/// The operator's routes: behind the operator key, with a rate-limit bucket of their own (players cannot use up
/// the operator's permits), and, with <c>--operator-urls</c>, served only on the operator's own addresses.
/// </summary>
internal static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";

    /// <summary>The server's operator key from its settings; a short or unreadable one stops the start with the reason.</summary>
    public static OperatorKey KeyOf(ServerOptions options) =>
        (options.OperatorKeyFile ?? NonEmpty(Environment.GetEnvironmentVariable(OperatorKey.FileVariable))) is { } file
            ? OperatorKey.FromFile(file)
            : OperatorKey.FromText(options.OperatorKey ?? Environment.GetEnvironmentVariable(OperatorKey.Variable));

    public static void Map(WebApplication app, ServerOptions options, OperatorKey key, IRequestLimiter limiter)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.Operator");
        key.Log = log;
        var time = options.TimeProvider;
        var limit = new LimitFilter(limiter, new RequestLimit("operator", LimitFilter.ByAddress, options.OperatorPermitsPerMinute, TimeSpan.FromMinutes(1)));
        var separate = options.OperatorUrls is not null;

        var routes = app.MapGroup("/operator").AddEndpointFilter(async (context, next) =>
            // On a server with operator addresses the public ones know no operator route.
            separate && context.HttpContext.Features.Get<OperatorListener>() is null
                ? Problems.Status(StatusCodes.Status404NotFound, "Not found", Problems.DefaultDetail(StatusCodes.Status404NotFound))
                : await next(context));
        // The limit before the key, so guessing at the key is slowed too.
        routes.AddEndpointFilter(limit).AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            switch (key.Check(http.Request.Headers[KeyHeader].ToString()))
            {
                case OperatorKey.Verdict.Off:
                    return Problems.Status(StatusCodes.Status403Forbidden, "Forbidden", $"This server has no operator key; set {OperatorKey.Variable} to use the operator routes.");
                case OperatorKey.Verdict.Wrong:
                    // The route's pattern, not its path: a path may name an installation.
                    log.LogWarning("Operator key refused: {Method} {Route} from {Address} at {When}; the {Header} header was {How}.",
                        http.Request.Method, (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "/operator", LimitFilter.ByAddress(http),
                        time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture), KeyHeader,
                        http.Request.Headers.ContainsKey(KeyHeader) ? "wrong" : "missing");
                    return Problems.Status(StatusCodes.Status401Unauthorized, "Unauthorized", $"The {KeyHeader} header is missing or wrong.");
                default:
                    return await next(context);
            }
        });

        routes.MapPost("/push", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushSendRequest, PushSendResult>(http, (r, _) => hub.SendAsync(r)))
            .Doc<PushSendRequest, PushSendResult>("Sends a push message to one installation or to all.", Credential.OperatorKey, 404, 429);
        routes.MapGet("/events/summary", async (HttpContext http, EventIntake intake, string? day) =>
            day is not null && !EventIntake.IsDay(day)
                ? Problems.Status(StatusCodes.Status400BadRequest, "Bad request", "The day must be written YYYY-MM-DD.")
                : Results.Ok(await intake.SummaryAsync(day, http.RequestAborted)))
            .Doc<EventSummaryResult>("Event counts per intake, day and name.", Credential.OperatorKey, 400, 404, 429);
        routes.MapGet("/ads/fills/{fillId}", async (string fillId, HttpContext http, EventStore store) =>
            fillId.Length <= 64 && await store.FillAsync(fillId, http.RequestAborted) is { } fill
                ? Results.Ok(new AdFillRecord(fillId, fill.Format, fill.Placement, fill.IssuedAt, fill.ExpiresAt))
                : Problems.From(Tessera.Backend.BackendError.NotFound("This server handed out no fill with this id."), http))
            .Doc<AdFillRecord>("A house-ad fill this server handed out, to check an impression against.", Credential.OperatorKey, 404, 429);
        routes.MapGet("/attribution/{installationId}", async (string installationId, HttpContext http, EventIntake intake) =>
        {
            var result = await intake.AttributionEventsAsync(installationId, http.RequestAborted);
            return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
        }).Doc<AttributionEventsResult>("The attribution events of one installation.", Credential.OperatorKey, 400, 404, 429);
    }

    /// <summary>
    /// Listens on the public and the operator addresses, marking each connection of an operator address, so the
    /// operator routes can tell where a request came in (the Host header is the client's to choose).
    /// </summary>
    public static void Listen(KestrelServerOptions kestrel, ServerOptions options, OperatorListeners listeners)
    {
        foreach (var url in Split(options.Urls))
        {
            Bind(kestrel, url, null);
        }

        foreach (var url in Split(options.OperatorUrls!))
        {
            Bind(kestrel, url, listeners);
        }
    }

    /// <summary>The addresses in a --urls value, each checked; a bad one is a <see cref="FormatException"/>.</summary>
    public static IReadOnlyList<Uri> Split(string urls)
    {
        var list = new List<Uri>();
        foreach (var text in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Kestrel's "every address" hosts, which no URI parser takes.
            var address = text.StartsWith("http://*", StringComparison.Ordinal) || text.StartsWith("http://+", StringComparison.Ordinal) ? "http://0.0.0.0" + text[8..] : text;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/")
            {
                throw new FormatException($"\"{(text.Length > 60 ? text[..60] : text)}\" is not an address of the form http://HOST:PORT (TLS belongs to the proxy in front).");
            }

            list.Add(uri);
        }

        return list.Count > 0 ? list : throw new FormatException("An address list is empty.");
    }

    private static void Bind(KestrelServerOptions kestrel, Uri url, OperatorListeners? operatorSide)
    {
        Action<ListenOptions> configure = operatorSide is null ? _ => { }
        : listen =>
        {
            operatorSide.Add(listen, url);
            listen.Use(next => connection =>
            {
                connection.Features.Set(new OperatorListener());
                return next(connection);
            });
        };
        var host = url.Host.Trim('[', ']');
        if (host == "0.0.0.0")
        {
            kestrel.ListenAnyIP(url.Port, configure);
        }
        else if (IPAddress.TryParse(host, out var ip))
        {
            kestrel.Listen(ip, url.Port, configure);
        }
        else if (host == "localhost")
        {
            kestrel.ListenLocalhost(url.Port, configure);
        }
        else
        {
            // As Kestrel does with a host name it cannot bind to: every address.
            kestrel.ListenAnyIP(url.Port, configure);
        }
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}

/// <summary>Set on the connections that came in on an operator address.</summary>
internal sealed class OperatorListener;

/// <summary>The operator addresses as bound (a port 0 reads back as the port chosen).</summary>
public sealed class OperatorListeners
{
    private readonly List<(ListenOptions Listen, Uri Given)> _listens = [];

    public IReadOnlyList<Uri> Addresses => [.. _listens.Select(l => l.Listen.IPEndPoint is { } bound ? new Uri($"http://{bound}/") : l.Given)];

    internal void Add(ListenOptions listen, Uri given) => _listens.Add((listen, given));
}
