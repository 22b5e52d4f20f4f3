using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// The running score and the mode's best, written every frame; once the running score beats the
/// stored best, BEST follows it.
/// </summary>
public sealed class DisplayScore : Component
{
    public const string HIGHESTSCORECLASSICMODE = "highestScore";
    public const string HIGHESTSCORESURVIVALMODE = "highestScoreSurvival";

    public UiText? highestScoreText;
    public UiText? text;

    // The texts are made again only when a number changes, so a steady frame allocates nothing.
    private readonly CachedNumber _score = new();
    private readonly CachedNumber _highScore = new();

    private IGameFlow _flow = null!;

    protected override void Start()
    {
        text = GetComponent<UiText>();
        _flow = GameServices.Of(Runtime).Flow;
    }

    protected override void Update()
    {
        if (text is not null) text.Text = _score.Text(_flow.GetScore());
        if (highestScoreText is not null)
        {
            var key = _flow.IsSurvivalMode ? HIGHESTSCORESURVIVALMODE : HIGHESTSCORECLASSICMODE;
            highestScoreText.Text = _highScore.Text(Math.Max(Runtime.Settings.GetInt(key), _flow.GetScore()));
        }
    }

    private sealed class CachedNumber
    {
        private int _value;
        private string? _text;

        public string Text(int value)
        {
            if (_text is null || value != _value)
            {
                _value = value;
                _text = value.ToString(CultureInfo.InvariantCulture);
            }
            return _text;
        }
    }
}
