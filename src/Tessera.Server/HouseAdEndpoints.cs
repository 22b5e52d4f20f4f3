using Tessera.Backend.Ads;

namespace Tessera.Server;

/// <summary>The house-ad inventory over HTTP: a fill as JSON, 204 when there is none.</summary>
internal static class HouseAdEndpoints
{
    public static void Map(WebApplication app, HouseAdInventory inventory)
    {
        app.MapGet("/" + Tessera.Backend.Contracts.HouseAdRoutes.Fill, (string? format, string? placement, string? keywords) =>
        {
            var answer = inventory.Fill(format, placement, keywords);
            return answer.Kind switch
            {
                HouseAdAnswerKind.Filled => Results.Ok(answer.Fill),
                HouseAdAnswerKind.NoFill => Results.NoContent(),
                _ => Problems.Status(StatusCodes.Status400BadRequest, "Bad request", answer.Error ?? "The ad request is not valid."),
            };
        }).Doc<Tessera.Backend.Contracts.HouseAdFill>("A house ad of the format; 204 when there is no fill.", Credential.None, 400).Produces(StatusCodes.Status204NoContent);
    }
}
