using Tessera.Backend.Contracts;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Save;

namespace Tessera.Game.Rules;

/// <summary>The own-rank query: the backend's best score of the current mode becomes the local high score.</summary>
public sealed partial class GameSession
{
    /// <param name="playerID">The player to ask about; null asks about the logged-in player.</param>
    public void GetLeaderboardPlayer(string? playerID)
    {
        var statistic = Mode.isSurvivalMode ? remoteHighestScoreSurvivalMode : remoteHighestScoreClassicMode;
        if (GameServices.Of(Runtime).Backend is not { } backend)
        {
            Runtime.Log.Warning("No online services are set up: the own rank is not asked for.");
            return;
        }

        backend.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(statistic, 1, playerID), OnGetLeaderboardPlayer, OnLeaderboardPlayerFailure);
    }

    public void OnGetLeaderboardPlayer(LeaderboardResult result)
    {
        // A player without a score on this board gets no entry: the local value stands.
        if (result.Leaderboard.Count == 0) return;
        var value = result.Leaderboard[0].StatValue;
        // The mode is read again: the scene may have changed since the question.
        if (Mode.isSurvivalMode)
        {
            survivalScore = value;
            Runtime.Settings.SetInt(HIGHESTSCORESURVIVALMODE, value);
        }
        else
        {
            classicScore = value;
            Runtime.Settings.SetInt(HIGHESTSCORECLASSICMODE, value);
        }
    }

    public void OnLeaderboardPlayerFailure(ClientError error)
    {
        var log = Runtime.Log;
        if (OnlineAnswers.IsRefusedBeforeLogin(error, log)) return;
        log.Error("Failed with connection");
        log.Info(error.ErrorReport);
        if (Mode.isSurvivalMode) survivalScore = Runtime.Settings.GetInt(HIGHESTSCORESURVIVALMODE);
        else classicScore = Runtime.Settings.GetInt(HIGHESTSCORECLASSICMODE);
    }
}
