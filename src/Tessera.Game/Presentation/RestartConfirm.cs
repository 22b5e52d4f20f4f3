using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// Asks once before a restart throws away a running game with points; a game without points, or one
/// that is over, restarts at once.
/// </summary>
public sealed class RestartConfirm : Component
{
    public UiText? pointsText;

    public void Ask(GameRuntime rt)
    {
        var over = rt.FindObjectOfType<SetupStartingPointsBlocks>() is { isGameOver: true };
        if (GameSession.score <= 0 || over)
        {
            rt.FindObjectOfType<GameLogic>()?.RestartGame();
            return;
        }
        var points = GameSession.score == 1 ? "point" : "points";
        // The day's ranked run is not lost: it ends here and ranks with what it has.
        if (pointsText is not null)
            pointsText.Text = rt.FindObjectOfType<GameLogic>() is { dailyDay: > 0, isRankedDaily: true }
                ? string.Create(CultureInfo.InvariantCulture, $"Your ranked run ends here with {GameSession.score} {points}")
                : string.Create(CultureInfo.InvariantCulture, $"This game's {GameSession.score} {points} will be lost");
        SceneObject.SetActive(true);
    }
}
