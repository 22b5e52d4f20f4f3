using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// Sends a new high score to the game backend as the mode's statistic, and passes both high scores to the
/// backend's "UpdatePlayerStats" function. Nothing waits for an answer; a failure is only logged. Each
/// operation takes the services of the run it serves.
/// </summary>
public sealed class UpdateHighScore : Component
{
    public const string updatePlayerStatsFunction = "UpdatePlayerStats";

    public static void SetNewHighScore(GameServices services, int value, string highScore)
    {
        var log = services.Log;
        if (services.Backend is not { } backend)
        {
            log.Warning($"No online services are set up: the new high score {value} of '{highScore}' is not uploaded.");
            return;
        }

        var updates = new List<StatisticUpdate> { new(highScore, value) };
        backend.UpdatePlayerStatistics(new UpdateStatisticsRequest(updates), r => OnStatisticsUpdated(log, r), e => OnStatisticsUpdateFailure(log, e));
    }

    public static void StartCloudUpdateClassicHighScore(GameServices services) =>
        CallUpdatePlayerStats(services, JsonSerializer.SerializeToElement(new ClassicArgument(GameSession.classicScore, GameSession.survivalScore)));

    public static void StartCloudUpdateSurvivalHighScore(GameServices services) =>
        CallUpdatePlayerStats(services, JsonSerializer.SerializeToElement(new SurvivalArgument(GameSession.survivalScore)));

    public static void OnCloudUpdateStats(Log log, ExecuteFunctionResult result) => log.Info("Updated Cloud");

    public static void OnErrorShared(Log log, ClientError error) => log.Info(error.ErrorReport);

    private static void OnStatisticsUpdated(Log log, UpdateStatisticsResult result) => log.Info("Stats Updated");

    private static void OnStatisticsUpdateFailure(Log log, ClientError error) => log.Error(error.ErrorReport);

    private static void CallUpdatePlayerStats(GameServices services, JsonElement argument)
    {
        var log = services.Log;
        if (services.Backend is not { } backend)
        {
            log.Warning("No online services are set up: the high scores are not passed to the backend.");
            return;
        }

        backend.ExecuteFunction(new ExecuteFunctionRequest(updatePlayerStatsFunction, argument, GenerateServerEvent: true), r => OnCloudUpdateStats(log, r), e => OnErrorShared(log, e));
    }

    // The server reads the members by these exact names.
#pragma warning disable IDE1006
    private sealed record ClassicArgument(int classicScore, int survivalScore);

    private sealed record SurvivalArgument(int survivalScore);
#pragma warning restore IDE1006
}
