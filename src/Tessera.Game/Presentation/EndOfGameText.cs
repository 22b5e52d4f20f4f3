using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// The end-of-game pop-up's words when it opens: why the game ended, and a "NEW BEST" badge when
/// the game beat the mode's best stored before it.
/// </summary>
public sealed class EndOfGameText : Component
{
    public const string NoPieceFitsText = "No piece fits on the board";
    public const string BombText = "A bomb went off";
    public const string NewBestText = "NEW BEST";

    public UiText? reasonText;
    public SceneObject? newBestBadge;

    protected override void OnEnable()
    {
        var dealer = FindObjectOfType<SetupStartingPointsBlocks>();
        if (reasonText is not null)
            reasonText.Text = dealer?.endReason == GameEndReason.BombWentOff ? BombText : NoPieceFitsText;
        newBestBadge?.SetActive(dealer is { isNewBest: true });
    }
}
