using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Reporting;

namespace Tessera.Game.Scenes;

/// <summary>
/// The analytics parts of the scenes: the services' start-up and the per-frame menu event in the menu,
/// the player's analytics switch (in the menu's top row), and the events bound to the leaderboard button
/// and to the pause panel.
/// </summary>
internal static class AnalyticsUi
{
    public const string SwitchName = "Analytics Switch";

    public static EventsLogger AddToMenu(GameRuntime rt, Transform canvas, GameServices services)
    {
        rt.CreateObject("Services Init").AddComponent<ServicesInit>();
        var logger = rt.CreateObject("Events Logger").AddComponent<EventsLogger>();

        // In the top row, between the statistics button (top left) and the switches of the top right.
        var button = UiKit.Button(rt, SwitchName, canvas, Label(services.AnalyticsSwitch.IsOn), new Vector2(0f, 0f), new Vector2(176, 52),
            new Vector2(156, 44), GameStyle.QuietButtonColor, 16);
        var label = button.GetComponentInChildren<UiText>()!;
        button.AddListener(() =>
        {
            var analytics = services.AnalyticsSwitch;
            analytics.Set(!analytics.IsOn);
            label.Text = Label(analytics.IsOn);
            rt.Log.Info(analytics.IsOn ? "Analytics turned on by the player." : "Analytics turned off by the player: no events are sent.");
        });
        return logger;
    }

    /// <summary>The leaderboard button sends "open leaderboards".</summary>
    public static void BindLeaderboard(this EventsLogger logger, UiButton openLeaderboards) => openLeaderboards.AddListener(logger.OpenLeaderboards);

    /// <summary>The pause button (and Escape, which presses it) opens the pause panel and, when it did open, sends "pause menu open".</summary>
    public static void OpenWithPauseLog(GameRuntime rt, UiButton pauseButton, PausePanel pause)
    {
        var logger = rt.CreateObject("Events Logger").AddComponent<EventsLogger>();
        pauseButton.AddListener(() =>
        {
            // A panel already open, or a finished game, opens nothing and reports nothing.
            var wasOpen = pause.IsOpen;
            pause.Open();
            if (!wasOpen && pause.IsOpen) logger.OpenPauseLog();
        });
    }

    private static string Label(bool on) => on ? "ANALYTICS ON" : "ANALYTICS OFF";
}
