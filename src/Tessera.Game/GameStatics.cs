using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game;

/// <summary>
/// The application-wide statics that the game's components keep by design (scores, mode flags, the
/// device log-in's values). A run starts from their start values: <see cref="GameServices.StartRun"/>
/// calls <see cref="ResetAll"/>, so no run sees what an earlier one in the same process left.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        GameSession.ResetStatics();
        GameLogic.ResetStatics();
        Mode.ResetStatics();
        AccountLogin.ResetStatics();
        Ads.AdsInit.ResetStatics();
        Reporting.ServicesInit.ResetStatics();
        SocialAuth.ResetStatics();
    }
}
