using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>The running score on its own text and the mode's stored high score on another.</summary>
public sealed class DisplayScore : Component
{
    public UiText? highestScoreText;
    private UiText? text;
    // Texts are formatted only when a value changes, so an idle frame allocates nothing.
    private int _shownScore = int.MinValue;
    private int _shownBest = int.MinValue;

    protected override void Start() => text = GetComponent<UiText>();

    protected override void Update()
    {
        var score = GameSession.GetScore();
        if (text is not null && score != _shownScore)
        {
            _shownScore = score;
            text.Text = score.ToString(CultureInfo.InvariantCulture);
        }
        var key = GameLogic.isSurvivalMode ? GameSession.HIGHESTSCORESURVIVALMODE : GameSession.HIGHESTSCORECLASSICMODE;
        var best = Runtime.Settings.GetInt(key);
        if (highestScoreText is not null && best != _shownBest)
        {
            _shownBest = best;
            highestScoreText.Text = best.ToString(CultureInfo.InvariantCulture);
        }
    }
}
