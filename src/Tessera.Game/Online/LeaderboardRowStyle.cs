using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>How a leaderboard row looks: alternating stripes, medals for the top three, the player's own row lit.</summary>
public sealed class LeaderboardRowStyle : Component
{
    public UiImage? background;
    public UiImage? medal;
    public UiText? numberText;
    public UiText? nameText;

    private static readonly Color Stripe = new(1f, 1f, 1f, 0.05f);
    private static readonly Color MedalText = Color.FromBytes(28, 30, 48);

    public bool IsPlayer { get; private set; }

    public void Apply(int number, bool isPlayer)
    {
        IsPlayer = isPlayer;
        // Fills only: an outline is drawn under the whole fill and would show through a translucent one.
        if (background is not null) background.Color = isPlayer ? LeaderboardUi.HighlightColor.WithAlpha(0.34f) : number % 2 == 1 ? Stripe : Color.Clear;

        var medalled = number is >= 1 and <= 3;
        if (medal is not null)
        {
            medal.SceneObject.SetActive(medalled);
            if (medalled) medal.Color = LeaderboardUi.MedalColors[number - 1];
        }

        if (numberText is not null) numberText.Color = medalled ? MedalText : isPlayer ? Color.White : GameStyle.LabelColor;
        if (nameText is not null)
        {
            nameText.Bold = isPlayer;
            nameText.Color = isPlayer ? Color.White : GameStyle.TextColor;
        }
    }
}
