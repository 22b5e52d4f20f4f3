/*
 * Maps one GET route that asks the inventory for an ad and turns the kind of answer into 200, 204
 * or 400. The rate limit runs before the handler, and only a filled answer reaches the event
 * store.
 */
using Tessera.Backend.Ads;
using Tessera.Backend.Events;
using Tessera.Server.Limits;

namespace Tessera.Server;

/// <summary>The house-ad inventory over HTTP: a fill as JSON, 204 when there is none. Each fill is recorded.</summary>
internal static class HouseAdEndpoints
{
    public static void Map(WebApplication app, HouseAdInventory inventory, ServerOptions options, IRequestLimiter limiter)
    {
        // Built once at mapping, so requests share this filter; each client address has its own
        // count per minute.
        var limit = new LimitFilter(limiter, new RequestLimit("ads", LimitFilter.ByAddress, options.AdPermitsPerMinute, TimeSpan.FromMinutes(1)));
        app.MapGet("/" + Tessera.Backend.Contracts.HouseAdRoutes.Fill, async (string? format, string? placement, string? keywords, EventStore store, TimeProvider time, HttpContext http) =>
        {
            var answer = inventory.Fill(format, placement, keywords);
            switch (answer.Kind)
            {
                case HouseAdAnswerKind.Filled:
                    var fill = answer.Fill!;
                    var now = time.GetUtcNow();
                    // Awaited before the answer, so an ad whose record fails to be written is not
                    // handed out. Both times come from one clock reading: a TtlSeconds of 60 at
                    // 12:00:00 expires at 12:01:00.
                    await store.AddFillAsync(fill.FillId, fill.Format, placement ?? "", now, now.AddSeconds(fill.TtlSeconds), http.RequestAborted);
                    return Results.Ok(fill);
                case HouseAdAnswerKind.NoFill:
                    return Results.NoContent();
                default:
                    return Problems.Status(StatusCodes.Status400BadRequest, "Bad request", answer.Error ?? "The ad request is not valid.");
            }
        }).Doc<Tessera.Backend.Contracts.HouseAdFill>("A house ad of the format, recorded so an impression can be checked; 204 when there is no fill.", Credential.None, 400, 429)
            .Produces(StatusCodes.Status204NoContent).AddEndpointFilter(limit).WithMetadata(Endpoints.OwnTicketCheck.Instance);
    }
}
