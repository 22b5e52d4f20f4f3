using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>The two texts of the player's own row.</summary>
public sealed class HandlePersonalScore : Component
{
    public UiText? rankText;
    public UiText? highscoreText;
}
