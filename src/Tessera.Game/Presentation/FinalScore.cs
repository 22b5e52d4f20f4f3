using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>Shows the game's score on the end-of-game pop-up when it opens.</summary>
public sealed class FinalScore : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<UiText>() is { } text) text.Text = GameSession.GetScore().ToString(CultureInfo.InvariantCulture);
    }
}
