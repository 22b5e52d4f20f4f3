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
    /// <summary>The intake and the hub of this server, made once it has its backend.</summary>
    /// <param name="redis">The instances' shared Redis, when they have one: push messages then reach the streams of all of them.</param>
    public static void AddServices(IServiceCollection services, ServerOptions options, RedisLink? redis)
    {
        // Beside the backend's tables, written through its writer: the instances' shared PostgreSQL, else the SQLite file.
        services.AddSingleton(sp => new EventStore(sp.GetRequiredService<BackendService>().Store as SqlBackendStore
            ?? throw new InvalidOperationException("The event intakes need an SQL backend store.")));
        services.AddSingleton(sp => new EventIntake(sp.GetRequiredService<EventStore>(), sp.GetRequiredService<BackendService>().SocialTokens, options.TimeProvider));
        services.AddSingleton(sp => new PushHub(sp.GetRequiredService<EventStore>(), options.TimeProvider, redis is null ? null : new RedisPushRelay(redis),
            new PushStreamLimits(options.MaxPushStreams, options.MaxPushStreamsPerAddress)));
    }

    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var minute = TimeSpan.FromMinutes(1);
        var intakeLimit = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute), IntakeBytes(options));
        // Registrations and stream opens are as rare as log-ins.
        var rareLimit = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));
        // Each of these checks its own token, or takes none: the framework's authentication has nothing to do for them.
        var api = app.MapGroup("").WithMetadata(Endpoints.OwnTicketCheck.Instance);

        api.MapPost("/analytics/batch", (HttpContext http, EventIntake intake, PushHub hub) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
                await DailyCountsAsync(http, "analytics", r, null, hub, limiter, options) ?? await intake.RecordAnalyticsAsync(r, ct)))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of analytics events.", Credential.None, 429).AddEndpointFilter(intakeLimit);
        api.MapPost("/social/app-events", (HttpContext http, EventIntake intake, PushHub hub, BackendService backend) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
            {
                // Counted by the user the network vouches for; a bad token is refused by the intake and costs nothing.
                var token = Endpoints.Ticket(http);
                var user = token is null ? null : (await backend.SocialTokens.VerifyAsync(token, ct))?.UserId;
                return (token is null || user is not null ? await DailyCountsAsync(http, "social", r, user, hub, limiter, options) : null)
                    ?? await intake.RecordSocialAsync(token, r, ct);
            }))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of the social network's app events.", Credential.OptionalSocialToken, 429).AddEndpointFilter(intakeLimit);
        api.MapPost("/attribution/events", (HttpContext http, EventIntake intake, PushHub hub) =>
            Endpoints.Body<EventBatchRequest, EventBatchResult>(http, async (r, ct) =>
                await DailyCountsAsync(http, "attribution", r, null, hub, limiter, options) ?? await intake.RecordAttributionAsync(r, ct)))
            .Doc<EventBatchRequest, EventBatchResult>("Takes a batch of attribution events of one installation.", Credential.None, 429).AddEndpointFilter(intakeLimit);

        api.MapPost("/push/register", (HttpContext http, PushHub hub) =>
            Endpoints.Body<PushRegisterRequest, PushRegisterResult>(http, (r, ct) => hub.RegisterAsync(r, ct)))
            .Doc<PushRegisterRequest, PushRegisterResult>("Registers an installation for push messages; its earlier token and that token's open stream end.", Credential.None, 429)
            .AddEndpointFilter(rareLimit).CarriesSecrets();
        api.MapGet("/push/stream", async (HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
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
        }).DocEventStream<PushMessage>("The installation's push messages as server-sent events; one stream per installation, a newer one ends the older.", Credential.PushToken,
            "Server-sent events: \"ready\" once (data \"ready\"), then \"message\" (data: a JSON PushMessage) for each message and \"ping\" (empty data) every 15 s.", 429, 503)
            .AddEndpointFilter(rareLimit);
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
