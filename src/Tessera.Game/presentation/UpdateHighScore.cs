namespace Tessera.Game.Presentation;

/// <summary>
/// Sends a new high score to the game backend as the mode's statistic. Until the backend is
/// connected the update goes to <see cref="sendStatistic"/>, when one is set.
/// </summary>
public static class UpdateHighScore
{
    /// <summary>Receives (value, statistic name) for every update.</summary>
    public static Action<int, string>? sendStatistic;

    public static void SetNewHighScore(int value, string highScore) => sendStatistic?.Invoke(value, highScore);
}
