using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Presentation;

namespace Tessera.Game.Rules;

/// <summary>
/// The running score, the points of one cell and the per-mode high scores. At the end of a game a
/// score strictly above the mode's stored best is stored and handed to the upload.
/// </summary>
public sealed partial class GameSession : Component
{
    public static readonly string HIGHESTSCORECLASSICMODE = "highestScore";
    public static readonly string HIGHESTSCORESURVIVALMODE = "highestScoreSurvival";
    public static readonly string remoteHighestScoreClassicMode = "Classic Mode High Score";
    public static readonly string remoteHighestScoreSurvivalMode = "Survival Mode High Score";
    public static int score;
    public static int classicScore;
    public static int survivalScore;

    public int pointsPerBlock = 1;

    private readonly List<Collider2D> _colliders = new();

    /// <summary>Back to a fresh application's values, at the start of a run.</summary>
    public static void ResetStatics() => score = classicScore = survivalScore = 0;

    protected override void Start()
    {
        score = 0;
        classicScore = 0;
        survivalScore = 0;
    }

    public static int GetScore() => score;

    public static void SetScore(int val) => score = val;

    public void AddToScore(int val) => score += val;

    public int GetPointsPerBlock() => pointsPerBlock;

    /// <summary>Switches every 2D collider of the active objects on or off.</summary>
    public void TurnOnOffColliders(bool val)
    {
        Runtime.FindObjectsOfType(_colliders);
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = val;
    }

    /// <summary>Stores and uploads the score when it beats the current mode's stored high score.</summary>
    /// <param name="services">The services of the run whose game ended: its stored settings and backend.</param>
    public static void SetNewHighScore(GameServices services)
    {
        var settings = services.Settings;
        if (GameLogic.isSurvivalMode)
        {
            if (settings.GetInt(HIGHESTSCORESURVIVALMODE) >= score) return;
            survivalScore = score;
            settings.SetInt(HIGHESTSCORESURVIVALMODE, survivalScore);
            UpdateHighScore.SetNewHighScore(services, survivalScore, remoteHighestScoreSurvivalMode);
        }
        else
        {
            if (settings.GetInt(HIGHESTSCORECLASSICMODE) >= score) return;
            classicScore = score;
            settings.SetInt(HIGHESTSCORECLASSICMODE, classicScore);
            UpdateHighScore.SetNewHighScore(services, classicScore, remoteHighestScoreClassicMode);
        }
    }
}
