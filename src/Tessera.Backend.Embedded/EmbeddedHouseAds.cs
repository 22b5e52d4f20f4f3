/*
 * Answers the game's ad requests straight from a HouseAdInventory in memory, without HTTP.
 */
using Tessera.Backend.Ads;
using Tessera.Backend.Contracts;
using Tessera.Game.Ads;

namespace Tessera.Backend.Embedded;

/// <summary>The house-ad inventory in the game's process, beside the embedded backend.</summary>
public sealed class EmbeddedHouseAdSource(HouseAdInventory inventory) : IHouseAdSource
{
    public Task<HouseAdFill?> RequestAsync(string format, string placement, string? keywords, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var answer = inventory.Fill(format, placement, keywords);
        // No fill is an ordinary null, but a refused request, such as a placement of 33
        // characters, throws with the inventory's reason.
        return answer.Kind switch
        {
            HouseAdAnswerKind.Filled => Task.FromResult(answer.Fill),
            HouseAdAnswerKind.NoFill => Task.FromResult<HouseAdFill?>(null),
            _ => throw new InvalidOperationException(answer.Error),
        };
    }
}
