/*
 * Defines the contract for functions run by name, and one implementation that records high scores.
 * InvokeAsync gets the JSON argument and a ServerFunctionContext, which pairs a player id with a
 * delegate for updating statistics. UpdatePlayerStatsFunction checks the whole argument before it
 * calls that delegate once with all updates, so one bad member means that nothing is sent.
 */
using System.Text.Json;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Functions;

/// <summary>A function a player may run on the server by name, as that player.</summary>
public interface IServerFunction
{
    string Name { get; }

    Task<BackendResult<JsonElement?>> InvokeAsync(ServerFunctionContext context, JsonElement? argument, CancellationToken ct);
}

/// <summary>What a server function may do: act on the calling player's own data.</summary>
public sealed class ServerFunctionContext(string playerId, Func<IReadOnlyList<StatisticUpdate>, CancellationToken, Task<BackendResult<UpdateStatisticsResult>>> updateStatistics)
{
    public string PlayerId { get; } = playerId;

    public Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsAsync(IReadOnlyList<StatisticUpdate> updates, CancellationToken ct) =>
        updateStatistics(updates, ct);
}

/// <summary>Takes classicScore and/or survivalScore and applies them to the two high-score statistics.</summary>
public sealed class UpdatePlayerStatsFunction : IServerFunction
{
    public string Name => "UpdatePlayerStats";

    public async Task<BackendResult<JsonElement?>> InvokeAsync(ServerFunctionContext context, JsonElement? argument, CancellationToken ct)
    {
        // A missing argument fails this pattern too, as do a JSON null and an array.
        if (argument is not { ValueKind: JsonValueKind.Object } obj)
        {
            return BackendError.BadRequest("UpdatePlayerStats takes an object with classicScore and/or survivalScore.");
        }

        var updates = new List<StatisticUpdate>(2);
        foreach (var member in obj.EnumerateObject())
        {
            var statistic = member.Name switch
            {
                "classicScore" => BackendOptions.ClassicHighScore,
                "survivalScore" => BackendOptions.SurvivalHighScore,
                _ => null,
            };
            if (statistic is null)
            {
                return BackendError.BadRequest("UpdatePlayerStats takes only classicScore and survivalScore.");
            }

            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 12.5 and for 2147483648, one above the int range.
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
            {
                return BackendError.BadRequest($"{member.Name} must be a 32-bit integer.");
            }

            // EnumerateObject yields repeated names separately, so
            // {"classicScore":1,"classicScore":2} reaches this on its second member.
            if (updates.Exists(u => u.StatisticName == statistic))
            {
                return BackendError.BadRequest($"{member.Name} is given twice.");
            }

            updates.Add(new StatisticUpdate(statistic, value));
        }

        // Only an empty object gets here without updates.
        if (updates.Count == 0)
        {
            return BackendError.BadRequest("UpdatePlayerStats needs classicScore and/or survivalScore.");
        }

        // Passes a failure on unchanged, so the caller sees the update's own error.
        var result = await context.UpdateStatisticsAsync(updates, ct);
        if (!result.IsSuccess)
        {
            return result.Error!;
        }

        return JsonSerializer.SerializeToElement(result.Value, BackendJson.Options);
    }
}
