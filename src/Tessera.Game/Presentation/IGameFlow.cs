using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game.Presentation;

/// <summary>
/// What scene flow, play buttons and score texts ask of the rules, save and online components. A run's
/// <see cref="GameServices.Flow"/> answers; tests put a recording one there to watch the presentation alone.
/// </summary>
public interface IGameFlow
{
    /// <summary>Sets whether the next start of the game scene restores the saved board.</summary>
    void SetIsLoadingSave(bool value);

    /// <summary>Finds the scene's board saver and saves (a cleared record when the flag is true); false when the scene has none.</summary>
    bool SaveValues(GameRuntime runtime, bool isClear);

    /// <summary>Finds the mode holder and sets the mode (true for Survival); false when there is none.</summary>
    bool SetMode(GameRuntime runtime, bool isSurvivalMode);

    /// <summary>Finds the scene's session and asks for the logged-in player's own rank; false when the scene has no session.</summary>
    bool GetLeaderboardPlayer(GameRuntime runtime);

    /// <summary>The running score.</summary>
    int GetScore();

    /// <summary>Whether the running game is in Survival mode.</summary>
    bool IsSurvivalMode { get; }
}

/// <summary>The game's own answers: the components of the loaded scene and the statics they keep.</summary>
public sealed class GameFlow : IGameFlow
{
    public void SetIsLoadingSave(bool value) => Mode.isLoadingSave = value;

    public bool SaveValues(GameRuntime runtime, bool isClear)
    {
        if (runtime.FindObjectOfType<SaveProgress>() is not { } saver) return false;
        saver.SaveValues(isClear);
        return true;
    }

    public bool SetMode(GameRuntime runtime, bool isSurvivalMode)
    {
        if (runtime.FindObjectOfType<Mode>() is not { } holder) return false;
        holder.SetMode(isSurvivalMode);
        return true;
    }

    public bool GetLeaderboardPlayer(GameRuntime runtime)
    {
        if (runtime.FindObjectOfType<GameSession>() is not { } session) return false;
        session.GetLeaderboardPlayer(AccountLogin.playerID);
        return true;
    }

    public int GetScore() => GameSession.GetScore();

    public bool IsSurvivalMode => GameLogic.isSurvivalMode;
}
