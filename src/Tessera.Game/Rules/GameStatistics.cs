using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Rules;

/// <summary>
/// The player's statistics per mode, kept in the settings store under keys of their own: games
/// played, their points together (for the average), lines cleared and bombs defused. The best is the
/// mode's high score, kept where it always was.
/// </summary>
public static class GameStatistics
{
    public const string ClassicGamesKey = "stats_classic_games";
    public const string ClassicPointsKey = "stats_classic_points";
    public const string ClassicLinesKey = "stats_classic_lines";
    public const string SurvivalGamesKey = "stats_survival_games";
    public const string SurvivalPointsKey = "stats_survival_points";
    public const string SurvivalLinesKey = "stats_survival_lines";
    public const string SurvivalBombsKey = "stats_survival_bombs_defused";

    /// <summary>One mode's figures as stored now.</summary>
    public readonly record struct Figures(int Games, int Best, int Average, int Lines, int BombsDefused);

    public static Figures Read(ISettingsStore settings, bool survival)
    {
        var games = settings.GetInt(survival ? SurvivalGamesKey : ClassicGamesKey);
        var points = settings.GetInt(survival ? SurvivalPointsKey : ClassicPointsKey);
        return new Figures(
            games,
            settings.GetInt(survival ? GameSession.HIGHESTSCORESURVIVALMODE : GameSession.HIGHESTSCORECLASSICMODE),
            games > 0 ? (int)Math.Round((double)points / games, MidpointRounding.AwayFromZero) : 0,
            settings.GetInt(survival ? SurvivalLinesKey : ClassicLinesKey),
            survival ? settings.GetInt(SurvivalBombsKey) : 0);
    }

    public static void GameEnded(ISettingsStore settings, bool survival, int score)
    {
        Add(settings, survival ? SurvivalGamesKey : ClassicGamesKey, 1);
        Add(settings, survival ? SurvivalPointsKey : ClassicPointsKey, Math.Max(0, score));
    }

    public static void LinesCleared(ISettingsStore settings, bool survival, int lines) =>
        Add(settings, survival ? SurvivalLinesKey : ClassicLinesKey, lines);

    public static void BombDefused(ISettingsStore settings) => Add(settings, SurvivalBombsKey, 1);

    // Saturates rather than wrapping, so a long-kept figure never turns negative.
    private static void Add(ISettingsStore settings, string key, int by)
    {
        if (by <= 0) return;
        var now = settings.GetInt(key);
        settings.SetInt(key, now > int.MaxValue - by ? int.MaxValue : now + by);
    }
}
