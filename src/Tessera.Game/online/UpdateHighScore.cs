using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// Sends a new high score to the game backend as the mode's statistic, and passes both high scores to the
/// backend's "UpdatePlayerStats" function. Nothing waits for an answer; a failure is only logged.
/// </summary>
public sealed class UpdateHighScore : Component
{
    public const string updatePlayerStatsFunction = "UpdatePlayerStats";

    /// <summary>Told (value, statistic name) of every upload as it is sent; tests listen here.</summary>
    public static Action<int, string>? sendStatistic;

    public static void SetNewHighScore(int value, string highScore)
    {
        sendStatistic?.Invoke(value, highScore);
        if (OnlineWiring.Backend is not { } backend)
        {
            OnlineWiring.Log.Warning($"No online services are set up: the new high score {value} is not uploaded.");
            return;
        }

        var updates = new List<StatisticUpdate> { new(highScore, value) };
        backend.UpdatePlayerStatistics(new UpdateStatisticsRequest(updates), OnStatisticsUpdated, OnStatisticsUpdateFailure);
    }

    public static void StartCloudUpdateClassicHighScore() =>
        CallUpdatePlayerStats(JsonSerializer.SerializeToElement(new ClassicArgument(GameSession.classicScore, GameSession.survivalScore)));

    public static void StartCloudUpdateSurvivalHighScore() =>
        CallUpdatePlayerStats(JsonSerializer.SerializeToElement(new SurvivalArgument(GameSession.survivalScore)));

    public static void OnCloudUpdateStats(ExecuteFunctionResult result) => OnlineWiring.Log.Info("Updated Cloud");

    public static void OnErrorShared(ClientError error) => OnlineWiring.Log.Info(error.ErrorReport);

    private static void OnStatisticsUpdated(UpdateStatisticsResult result) => OnlineWiring.Log.Info("Stats Updated");

    private static void OnStatisticsUpdateFailure(ClientError error) => OnlineWiring.Log.Error(error.ErrorReport);

    private static void CallUpdatePlayerStats(JsonElement argument)
    {
        if (OnlineWiring.Backend is not { } backend)
        {
            OnlineWiring.Log.Warning("No online services are set up: the high scores are not passed to the backend.");
            return;
        }

        backend.ExecuteFunction(new ExecuteFunctionRequest(updatePlayerStatsFunction, argument, GenerateServerEvent: true), OnCloudUpdateStats, OnErrorShared);
    }

    // The server reads the members by these exact names.
#pragma warning disable IDE1006
    private sealed record ClassicArgument(int classicScore, int survivalScore);

    private sealed record SurvivalArgument(int survivalScore);
#pragma warning restore IDE1006
}
