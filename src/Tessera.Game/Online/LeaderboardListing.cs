using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>The three texts of one leaderboard row.</summary>
public sealed class LeaderboardListing : Component
{
    public UiText? playerNameText;
    public UiText? playerScoreText;
    public UiText? playerNumber;
}
