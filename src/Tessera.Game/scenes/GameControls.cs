using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene's way out and its restarts: a back button (top left) that saves the board and
/// opens the menu, a new-game button (top right), Escape as the back button, and the actions of
/// the end-of-game pop-up's two buttons, which get the keyboard focus when the pop-up shows.
/// </summary>
public static class GameControls
{
    private const float ChipSize = 64f;

    public static void Add(GameRuntime rt, SceneObject losePopUp, UiButton popUpRestart, UiButton popUpMenu)
    {
        // The menu's music plays on; this one is for a game opened directly, and steps aside otherwise.
        AudioObjects.CreateMusic(rt);

        // Drawn under the game's own canvas, so the pop-up covers these and takes their clicks.
        var canvas = UiKit.Canvas(rt, "Game Controls", sortOrder: -1).Transform;
        var back = MenuUi.IconButton(rt, "Back Button", canvas, PictureCache.Back, new Vector2(0f, 0f), new Vector2(48, 52), ChipSize, out _);
        var newGame = MenuUi.IconButton(rt, "New Game Button", canvas, PictureCache.Restart, new Vector2(1f, 0f), new Vector2(-48, 52), ChipSize, out _);
        var ads = AdObjects.AddToGame(rt, back);
        // After an interstitial failure the ad policy's own listener on this button opens the menu.
        back.AddListener(() => SaveAndLeave(rt, losePopUp, ads, ads.HasHomeMenuListener));
        AnalyticsUi.AddToGame(rt, back);
        newGame.AddListener(() => Restart(rt));

        // The restart waits for the interstitial to close, and goes ahead at once when none is loaded.
        popUpRestart.AddListener(() =>
        {
            ads.ShowDefeatInterstitial(true);
            Restart(rt);
        });
        popUpMenu.AddListener(() => SaveAndLeave(rt, losePopUp, ads, false));
        var radius = popUpRestart.GetComponent<UiRect>()!.Size.Y / 2f;
        MenuUi.RingBehind(rt, popUpRestart, radius);
        MenuUi.RingBehind(rt, popUpMenu, popUpMenu.GetComponent<UiRect>()!.Size.Y / 2f);
        losePopUp.AddComponent<FocusOnShow>(f => f.button = popUpRestart);

        rt.CreateObject("Back Key").AddComponent<BackKey>(k => k.backButton = back);
    }

    /// <summary>Saves, then shows the end-of-game interstitial whose close opens the menu, or opens it at once when none is loaded.</summary>
    private static void SaveAndLeave(GameRuntime rt, SceneObject losePopUp, AdsInit ads, bool menuOpensItself)
    {
        if (!ads.IsInterstitialLoaded || menuOpensItself)
        {
            if (menuOpensItself) Save(rt, losePopUp);
            else SaveAndOpenMenu(rt, losePopUp);
            return;
        }
        Save(rt, losePopUp);
        ads.ShowDefeatInterstitial(false);
    }

    private static void Restart(GameRuntime rt) => rt.FindObjectOfType<GameLogic>()?.RestartGame();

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
}
