using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;
using Tessera.Backend.Push;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;
using Tessera.Server.Limits;

namespace Tessera.Server;

/// <summary>The event intakes, the push registration and stream, and the operator's routes.</summary>
internal static class EventEndpoints
{
    public const string OperatorKeyHeader = "X-Operator-Key";

    /// <summary>The intake, the hub and the operator key of this server, made once it has its backend.</summary>
    /// <param name="redis">The instances' shared Redis, when they have one: push messages then reach the streams of all of them.</param>
    public static void AddServices(IServiceCollection services, ServerOptions options, RedisLink? redis)
    {
        // Beside the backend's tables, written through its writer: the instances' shared PostgreSQL, else the SQLite file.
        services.AddSingleton(sp => new EventStore(sp.GetRequiredService<BackendService>().Store as SqlBackendStore
            ?? throw new InvalidOperationException("The event intakes need an SQL backend store.")));
        services.AddSingleton(sp => new EventIntake(sp.GetRequiredService<EventStore>(), sp.GetRequiredService<BackendService>().SocialNetwork, options.TimeProvider));
        services.AddSingleton(sp => new PushHub(sp.GetRequiredService<EventStore>(), options.TimeProvider, redis is null ? null : new RedisPushRelay(redis),
            new PushStreamLimits(options.MaxPushStreams, options.MaxPushStreamsPerAddress)));
        services.AddSingleton(new OperatorKey(options.OperatorKey ?? Environment.GetEnvironmentVariable(OperatorKey.Variable)));
    }

    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var minute = TimeSpan.FromMinutes(1);
        var intakeLimit = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute), IntakeBytes(options));
        // Registrations, stream opens and the operator's key checks are as rare as log-ins.
        var rareLimit = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));

        app.MapPost("/analytics/batch", (HttpContext http, EventIntake intake, PushHub hub) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
                await DailyCountsAsync(http, "analytics", r, null, hub, limiter, options) ?? await intake.RecordAnalyticsAsync(r, ct))).AddEndpointFilter(intakeLimit);
        app.MapPost("/social/app-events", (HttpContext http, EventIntake intake, PushHub hub, BackendService backend) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
            {
                // Counted by the user the network vouches for; a bad token is refused by the intake and costs nothing.
                var token = Endpoints.Ticket(http);
                var user = token is null ? null : backend.SocialNetwork.Verify(token)?.UserId;
                return (token is null || user is not null ? await DailyCountsAsync(http, "social", r, user, hub, limiter, options) : null)
                    ?? await intake.RecordSocialAsync(token, r, ct);
            })).AddEndpointFilter(intakeLimit);
        app.MapPost("/attribution/events", (HttpContext http, EventIntake intake, PushHub hub) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
                await DailyCountsAsync(http, "attribution", r, null, hub, limiter, options) ?? await intake.RecordAttributionAsync(r, ct))).AddEndpointFilter(intakeLimit);

        app.MapPost("/push/register", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushRegisterRequest, PushRegisterResult>(http, (r, ct) => hub.RegisterAsync(r, ct))).AddEndpointFilter(rareLimit).CarriesSecrets();
        app.MapGet("/push/stream", async (HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
        {
            var (stream, refusal) = await hub.OpenAsync(Endpoints.Ticket(http), LimitFilter.ByAddress(http), http.RequestAborted);
            switch (refusal)
            {
                case PushOpenRefusal.BadToken:
                    return Problems.From(BackendError.Unauthorized("The push registration token is not valid; register again."), http);
                case PushOpenRefusal.AddressFull:
                    return LimitFilter.TooMany(http, minute);
                case PushOpenRefusal.ServerFull:
                    http.Response.Headers.RetryAfter = "60";
                    return Problems.Status(StatusCodes.Status503ServiceUnavailable, "Service unavailable", "This server holds all the push streams it takes; try again later.");
            }

            // Buffered proxies would hold the events back.
            http.Response.Headers["X-Accel-Buffering"] = "no";
            return TypedResults.ServerSentEvents(Stream(stream!, options.PushHeartbeat, http.RequestAborted, lifetime.ApplicationStopping));
        }).AddEndpointFilter(rareLimit);

        // The limit first, so guessing at the key is slowed too.
        var operatorRoutes = app.MapGroup("/operator").AddEndpointFilter(rareLimit).AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var key = http.RequestServices.GetRequiredService<OperatorKey>();
            return key.Check(http.Request.Headers[OperatorKeyHeader].ToString()) switch
            {
                OperatorKey.Verdict.Off => Problems.Status(StatusCodes.Status403Forbidden, "Forbidden", $"This server has no operator key; set {OperatorKey.Variable} to use the operator routes."),
                OperatorKey.Verdict.Wrong => Problems.Status(StatusCodes.Status401Unauthorized, "Unauthorized", $"The {OperatorKeyHeader} header is missing or wrong."),
                _ => await next(context),
            };
        });

        operatorRoutes.MapPost("/push", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushSendRequest, PushSendResult>(http, (r, _) => hub.SendAsync(r)));
        operatorRoutes.MapGet("/events/summary", async (HttpContext http, EventIntake intake, string? day) =>
            day is not null && !EventIntake.IsDay(day)
                ? Problems.Status(StatusCodes.Status400BadRequest, "Bad request", "The day must be written YYYY-MM-DD.")
                : Results.Ok(await intake.SummaryAsync(day, http.RequestAborted)));
        operatorRoutes.MapGet("/ads/fills/{fillId}", async (string fillId, HttpContext http, EventStore store) =>
            fillId.Length <= 64 && await store.FillAsync(fillId, http.RequestAborted) is { } fill
                ? Results.Ok(new AdFillRecord(fillId, fill.Format, fill.Placement, fill.IssuedAt, fill.ExpiresAt))
                : Problems.From(BackendError.NotFound("This server handed out no fill with this id."), http));
        operatorRoutes.MapGet("/attribution/{installationId}", async (string installationId, HttpContext http, EventIntake intake) =>
        {
            var result = await intake.AttributionEventsAsync(installationId, http.RequestAborted);
            return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
        });
    }

    private static async IAsyncEnumerable<SseItem<string>> Stream(PushHub.Subscription subscription, TimeSpan heartbeat, CancellationToken aborted, CancellationToken stopping,
        [EnumeratorCancellation] CancellationToken ct = default)
    {
        // A stopping server ends its streams at once instead of waiting out its shutdown time.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping, ct);
        using (subscription)
        {
            yield return new SseItem<string>("ready", "ready");
            while (true)
            {
                var (kind, message) = await subscription.NextAsync(heartbeat, linked.Token);
                if (kind == PushHub.NextKind.Ended)
                {
                    yield break;
                }

                yield return message is null
                    ? new SseItem<string>("", "ping")
                    : new SseItem<string>(JsonSerializer.Serialize(message, BackendJson.Options), "message");
            }
        }
    }

    /// <summary>The bytes of intake bodies one address may send a day.</summary>
    internal static RequestLimit IntakeBytes(ServerOptions options) =>
        new("intake-bytes", LimitFilter.ByAddress, options.IntakeBytesPerAddressPerDay, TimeSpan.FromDays(1), LimitFilter.BodyBytes);

    /// <summary>
    /// The day's bound on a batch intake's counts for one client: its installation when that has registered, its
    /// social user on the social intake, else its address; and, as new installations and users cost nothing to
    /// make, a wider bound on all the clients of one address. An id that never registered gets no bound of its own.
    /// Null when the batch may go on; a batch the intake will refuse anyway costs nothing.
    /// </summary>
    private static async Task<BackendResult<EventBatchResult>?> DailyCountsAsync(HttpContext http, string intake, EventBatchRequest request, string? socialUser, PushHub hub,
        IRequestLimiter limiter, ServerOptions options)
    {
        if (request.Events is not { Count: > 0 and <= EventIntake.MaxEventsPerBatch } events || events.Any(e => e is null || e.Count is < 1 or > EventIntake.MaxCountPerEvent))
        {
            return null;
        }

        var counts = (int)Math.Min(int.MaxValue, events.Sum(e => (long)e.Count));
        var address = LimitFilter.ByAddress(http);
        var client = await hub.IsRegisteredAsync(request.InstallationId, http.RequestAborted) ? "i:" + LimitFilter.Hash(request.InstallationId!)
            : socialUser is not null ? "s:" + LimitFilter.Hash(socialUser)
            : null;
        var day = TimeSpan.FromDays(1);
        var addressTake = new LimitTake("batch-address-day:" + intake, address, options.BatchCountsPerAddressPerDay, day, counts);
        LimitTake[] takes = client is null
            ? [new LimitTake("batch-day:" + intake, "a:" + address, options.BatchCountsPerClientPerDay, day, counts)]
            : [new LimitTake("batch-day:" + intake, client, options.BatchCountsPerClientPerDay, day, counts), addressTake];
        if (await limiter.TryTakeAsync(takes) is not { } after)
        {
            return null;
        }

        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return BackendError.TooMany("This client has sent the event counts this intake takes from it today; it takes more tomorrow.");
    }
}

/// <summary>The operator key of the server, from a setting; without one the operator routes are off.</summary>
internal sealed class OperatorKey(string? key)
{
    public const string Variable = "TESSERA_OPERATOR_KEY";

    private readonly byte[]? _key = string.IsNullOrWhiteSpace(key) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key.Trim()));

    public enum Verdict { Off, Wrong, Right }

    public Verdict Check(string? given)
    {
        if (_key is null)
        {
            return Verdict.Off;
        }

        // Hashes compared in fixed time, so neither length nor content leaks through timing.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes((given ?? "").Trim()));
        return CryptographicOperations.FixedTimeEquals(hash, _key) ? Verdict.Right : Verdict.Wrong;
    }
}
