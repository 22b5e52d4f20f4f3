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

    // Often enough that a dead connection is noticed well before proxies give up on an idle one.
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);

    /// <summary>The intake, the hub and the operator key of this server, made once it has its backend.</summary>
    /// <param name="redis">The instances' shared Redis, when they have one: push messages then reach the streams of all of them.</param>
    public static void AddServices(IServiceCollection services, ServerOptions options, RedisLink? redis)
    {
        // In the backend's own database: the instances' shared PostgreSQL one, else the SQLite file.
        services.AddSingleton(_ => options.PostgresAddress is { } pg ? PostgresEventStore.Open(PostgresAddress.ToConnectionString(pg)) : new EventStore(options.ResolvedDatabasePath));
        services.AddSingleton(sp => new EventIntake(sp.GetRequiredService<EventStore>(), sp.GetRequiredService<BackendService>().SocialNetwork, options.TimeProvider));
        services.AddSingleton(sp => new PushHub(sp.GetRequiredService<EventStore>(), options.TimeProvider, redis is null ? null : new RedisPushRelay(redis)));
        services.AddSingleton(new OperatorKey(options.OperatorKey ?? Environment.GetEnvironmentVariable(OperatorKey.Variable)));
    }

    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var minute = TimeSpan.FromMinutes(1);
        var intakeLimit = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute));
        // Registrations, stream opens and the operator's key checks are as rare as log-ins.
        var rareLimit = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));

        app.MapPost("/analytics/batch", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordAnalyticsAsync(r, ct))).AddEndpointFilter(intakeLimit);
        app.MapPost("/social/app-events", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordSocialAsync(Endpoints.Ticket(http), r, ct))).AddEndpointFilter(intakeLimit);
        app.MapPost("/attribution/events", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordAttributionAsync(r, ct))).AddEndpointFilter(intakeLimit);

        app.MapPost("/push/register", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushRegisterRequest, PushRegisterResult>(http, (r, ct) => hub.RegisterAsync(r, ct))).AddEndpointFilter(rareLimit);
        app.MapGet("/push/stream", async (HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
        {
            if (await hub.InstallationOfAsync(Endpoints.Ticket(http), http.RequestAborted) is not { } installation)
            {
                return Problems.From(BackendError.Unauthorized("The push registration token is not valid; register again."), http);
            }

            // Buffered proxies would hold the events back.
            http.Response.Headers["X-Accel-Buffering"] = "no";
            return TypedResults.ServerSentEvents(Stream(hub.Subscribe(installation), http.RequestAborted, lifetime.ApplicationStopping));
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
        operatorRoutes.MapGet("/attribution/{installationId}", async (string installationId, HttpContext http, EventIntake intake) =>
        {
            var result = await intake.AttributionEventsAsync(installationId, http.RequestAborted);
            return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
        });
    }

    private static async IAsyncEnumerable<SseItem<string>> Stream(PushHub.Subscription subscription, CancellationToken aborted, CancellationToken stopping,
        [EnumeratorCancellation] CancellationToken ct = default)
    {
        // A stopping server ends its streams at once instead of waiting out its shutdown time.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping, ct);
        using (subscription)
        {
            yield return new SseItem<string>("ready", "ready");
            while (!linked.IsCancellationRequested)
            {
                PushMessage? message = null;
                var ended = false;
                try
                {
                    if (!await subscription.Messages.WaitToReadAsync(linked.Token).AsTask().WaitAsync(Heartbeat, linked.Token))
                    {
                        ended = true;
                    }
                    else
                    {
                        subscription.Messages.TryRead(out message);
                    }
                }
                catch (TimeoutException)
                {
                }
                catch (OperationCanceledException)
                {
                    ended = true;
                }

                if (ended)
                {
                    yield break;
                }

                yield return message is null
                    ? new SseItem<string>("", "ping")
                    : new SseItem<string>(JsonSerializer.Serialize(message, BackendJson.Options), "message");
            }
        }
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
