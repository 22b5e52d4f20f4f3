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

/// <summary>The event intakes, and the push registration and stream.</summary>
internal static class EventEndpoints
{
    // Often enough that a dead connection is noticed well before proxies give up on an idle one.
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);

    /// <summary>The intake and the hub of this server, made once it has its backend.</summary>
    /// <param name="redis">The instances' shared Redis, when they have one: push messages then reach the streams of all of them.</param>
    public static void AddServices(IServiceCollection services, ServerOptions options, RedisLink? redis)
    {
        // In the backend's own database: the instances' shared PostgreSQL one, else the SQLite file.
        services.AddSingleton(_ => options.PostgresAddress is { } pg ? PostgresEventStore.Open(PostgresAddress.ToConnectionString(pg)) : new EventStore(options.ResolvedDatabasePath));
        services.AddSingleton(sp => new EventIntake(sp.GetRequiredService<EventStore>(), sp.GetRequiredService<BackendService>().SocialTokens, options.TimeProvider));
        services.AddSingleton(sp => new PushHub(sp.GetRequiredService<EventStore>(), options.TimeProvider, redis is null ? null : new RedisPushRelay(redis)));
    }

    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var minute = TimeSpan.FromMinutes(1);
        var intakeLimit = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute));
        // Registrations and stream opens are as rare as log-ins.
        var rareLimit = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));

        app.MapPost("/analytics/batch", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordAnalyticsAsync(r, ct)))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of analytics events.", Credential.None, 429).AddEndpointFilter(intakeLimit);
        app.MapPost("/social/app-events", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordSocialAsync(Endpoints.Ticket(http), r, ct)))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of the social network's app events.", Credential.OptionalSocialToken, 429).AddEndpointFilter(intakeLimit);
        app.MapPost("/attribution/events", (HttpContext http, EventIntake intake) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, (r, ct) => intake.RecordAttributionAsync(r, ct)))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of attribution events of one installation.", Credential.None, 429).AddEndpointFilter(intakeLimit);

        app.MapPost("/push/register", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushRegisterRequest, PushRegisterResult>(http, (r, ct) => hub.RegisterAsync(r, ct)))
            .Doc<PushRegisterRequest, PushRegisterResult>("Registers an installation for push messages; its earlier token ends.", Credential.None, 429).AddEndpointFilter(rareLimit);
        app.MapGet("/push/stream", async (HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
        {
            if (await hub.InstallationOfAsync(Endpoints.Ticket(http), http.RequestAborted) is not { } installation)
            {
                return Problems.From(BackendError.Unauthorized("The push registration token is not valid; register again."), http);
            }

            // Buffered proxies would hold the events back.
            http.Response.Headers["X-Accel-Buffering"] = "no";
            return TypedResults.ServerSentEvents(Stream(hub.Subscribe(installation), http.RequestAborted, lifetime.ApplicationStopping));
        }).DocEventStream<PushMessage>("The installation's push messages as server-sent events.", Credential.PushToken,
            "Server-sent events: \"ready\" once (data \"ready\"), then \"message\" (data: a JSON PushMessage) for each message and \"ping\" (empty data) every 15 s.", 429)
            .AddEndpointFilter(rareLimit);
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
