using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene's controls around the board: a pause button (top left) and Escape open the pause
/// panel (resume, restart, menu, music and sound), a new-game button (top right) restarts, asking
/// first when points would be lost, and the end-of-game pop-up's two buttons.
/// </summary>
public static class GameControls
{
    private const float ChipSize = 64f;
    public const string PausePanelName = "Pause Pop Up";
    public const string ConfirmPanelName = "Restart Confirm Pop Up";

    public static void Add(GameRuntime rt, SceneObject losePopUp, UiButton popUpRestart, UiButton popUpMenu, SoundManager sound)
    {
        // The menu's music plays on; this one is for a game opened directly, and steps aside otherwise.
        AudioObjects.CreateMusic(rt);

        // Drawn under the game's own canvas, so the pop-ups cover these and take their clicks.
        var canvas = UiKit.Canvas(rt, "Game Controls", sortOrder: -1).Transform;
        var pauseButton = MenuUi.IconButton(rt, "Pause Button", canvas, PictureCache.Pause, new Vector2(0f, 0f), new Vector2(48, 52), ChipSize, out _);
        var newGame = MenuUi.IconButton(rt, "New Game Button", canvas, PictureCache.Restart, new Vector2(1f, 0f), new Vector2(-48, 52), ChipSize, out _);

        var panels = UiKit.Canvas(rt, "Pause Canvas", sortOrder: 5).Transform;
        var confirm = BuildConfirm(rt, panels);
        var pause = BuildPause(rt, panels, losePopUp, confirm, sound, out var home);
        AnalyticsUi.OpenWithPauseLog(rt, pauseButton, pause);
        newGame.AddListener(() => confirm.Ask(rt));

        // The home control is the pause panel's way to the menu; after an interstitial failure the ad
        // policy's own listener on it opens the menu.
        var ads = AdObjects.AddToGame(rt, home);
        home.AddListener(() => SaveAndLeave(rt, losePopUp, ads, ads.HasHomeMenuListener));

        // The restart waits for the interstitial to close, and goes ahead at once when none is loaded.
        popUpRestart.AddListener(() =>
        {
            ads.ShowDefeatInterstitial(true);
            Restart(rt);
        });
        popUpMenu.AddListener(() => SaveAndLeave(rt, losePopUp, ads, false));
        losePopUp.AddComponent<UiPanel>(p =>
        {
            p.DefaultButton = popUpRestart;
            p.OnEscape = () => SaveAndLeave(rt, losePopUp, ads, false);
        });

        rt.CreateObject("Back Key").AddComponent<BackKey>(k => k.backButton = pauseButton);
    }

    internal static void Restart(GameRuntime rt) => rt.FindObjectOfType<GameLogic>()?.RestartGame();

    /// <summary>Saves, then shows the end-of-game interstitial whose close opens the menu, or opens it at once when none is loaded.</summary>
    private static void SaveAndLeave(GameRuntime rt, SceneObject losePopUp, AdsInit ads, bool menuOpensItself)
    {
        if (menuOpensItself) Save(rt, losePopUp);
        else if (!ads.IsInterstitialLoaded) SaveAndOpenMenu(rt, losePopUp);
        else
        {
            Save(rt, losePopUp);
            ads.ShowDefeatInterstitial(false);
        }
    }

    /// <summary>
    /// Saves the board, then opens the menu. Once the game is over a cleared record is stored, as the
    /// pause step does, so the next game of this mode does not bring the finished board back.
    /// </summary>
    public static void SaveAndOpenMenu(GameRuntime rt, SceneObject losePopUp)
    {
        Save(rt, losePopUp);
        rt.FindObjectOfType<LevelManager>()?.LoadSceneByName(GameScenes.MenuName);
    }

    private static void Save(GameRuntime rt, SceneObject losePopUp)
    {
        if (!GameServices.Of(rt).Flow.SaveValues(rt, losePopUp.ActiveSelf))
            rt.Log.Warning("No board saver in this scene: the board is not saved on the way to the menu.");
    }

    private static PausePanel BuildPause(GameRuntime rt, Transform canvas, SceneObject losePopUp, RestartConfirm confirm, SoundManager sound, out UiButton menu)
    {
        var popUp = UiKit.Shade(rt, PausePanelName, canvas);
        var centre = new Vector2(0.5f, 0.5f);
        var p = UiKit.Window(rt, popUp.Transform, new Vector2(400, 470));
        UiKit.Text(rt, "Title", p, "PAUSED", centre, new Vector2(0, -180), new Vector2(360, 60), 44, GameStyle.TextColor, bold: true);
        var resume = UiKit.Button(rt, "Resume Button", p, "RESUME", centre, new Vector2(0, -90), new Vector2(290, 68), GameStyle.PlayColor, 30);
        var restart = UiKit.Button(rt, "Pause Restart Button", p, "RESTART", centre, new Vector2(0, -8), new Vector2(290, 60), GameStyle.QuietButtonColor, 26);
        menu = UiKit.Button(rt, "Pause Menu Button", p, "MENU", centre, new Vector2(0, 68), new Vector2(290, 60), GameStyle.QuietButtonColor, 26);
        MenuScene.Switch(rt, "Music Switch", p, centre, new Vector2(-44, 160), SoundManager.MUSIC, PictureCache.MusicOn, PictureCache.MusicOff, sound.TurnOnOffMusic, sound);
        MenuScene.Switch(rt, "Sound Switch", p, centre, new Vector2(44, 160), SoundManager.SFX, PictureCache.SoundOn, PictureCache.SoundOff, sound.TurnOnOffSfx, sound);

        var panel = popUp.AddComponent<PausePanel>();
        popUp.AddComponent<UiPanel>(u =>
        {
            u.DefaultButton = resume;
            u.OnEscape = panel.Resume;
        });
        resume.AddListener(panel.Resume);
        restart.AddListener(() =>
        {
            panel.Resume();
            confirm.Ask(rt);
        });
        popUp.SetActive(false);
        return panel;
    }

    private static RestartConfirm BuildConfirm(GameRuntime rt, Transform canvas)
    {
        var popUp = UiKit.Shade(rt, ConfirmPanelName, canvas);
        var centre = new Vector2(0.5f, 0.5f);
        var p = UiKit.Window(rt, popUp.Transform, new Vector2(420, 300));
        UiKit.Text(rt, "Title", p, "START OVER?", centre, new Vector2(0, -96), new Vector2(380, 56), 38, GameStyle.TextColor, bold: true);
        var points = UiKit.Text(rt, "Points Text", p, "", centre, new Vector2(0, -40), new Vector2(380, 32), 21, GameStyle.LabelColor);
        var yes = UiKit.Button(rt, "Confirm Restart Button", p, "START OVER", centre, new Vector2(0, 34), new Vector2(290, 60), MenuUi.SurvivalColor, 26);
        var no = UiKit.Button(rt, "Keep Playing Button", p, "KEEP PLAYING", centre, new Vector2(0, 106), new Vector2(290, 56), GameStyle.QuietButtonColor, 24);
        var confirm = popUp.AddComponent<RestartConfirm>(c => c.pointsText = points);
        // Keeping the game is the safe answer, so Enter on a hasty key press keeps it.
        popUp.AddComponent<UiPanel>(u => u.DefaultButton = no);
        yes.AddListener(() => Restart(rt));
        no.AddListener(() => popUp.SetActive(false));
        popUp.SetActive(false);
        return confirm;
    }
}
