namespace Tessera.Game.Rules;

/// <summary>Why a game ended, for the end-of-game pop-up.</summary>
public enum GameEndReason
{
    NoPieceFits,
    BombWentOff,
}
