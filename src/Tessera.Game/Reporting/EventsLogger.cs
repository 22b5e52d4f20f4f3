using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Scenes;

namespace Tessera.Game.Reporting;

/// <summary>
/// The menu, pause and leaderboard events. Every frame in the menu, once the social network has started
/// and a push token has arrived, it reports "main menu_open" (each frame, not once). The other two are
/// bound to scene controls.
/// </summary>
public sealed class EventsLogger : Component
{
    public const string MainMenuOpen = "main menu_open";
    public const string PauseMenuOpen = "pause menu open";
    public const string OpenLeaderboardsEvent = "open leaderboards";

    protected override void Update()
    {
        if (SocialAuth.isSocialInitialized && ServicesInit.isServicesInitialized && Runtime.Scenes.ActiveSceneName == GameScenes.MenuName)
        {
            LogEventsHandler.SendLogs(GameServices.Of(Runtime), MainMenuOpen, "af_level");
        }
    }

    public void OpenPauseLog() => LogEventsHandler.SendLogs(GameServices.Of(Runtime), PauseMenuOpen, "af_level");

    public void OpenLeaderboards() => LogEventsHandler.SendLogs(GameServices.Of(Runtime), OpenLeaderboardsEvent, "af_event_start");
}
