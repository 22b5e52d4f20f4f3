using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Changes scenes for controls, animation events and the ad policy. Loads take effect at the end of the frame.</summary>
public sealed class LevelManager : Component
{
    public const string MenuScene = "Menu";

    private GameServices _services = null!;

    protected override void Awake() => _services = GameServices.Of(Runtime);

    public void LoadSceneByName(string name)
    {
        if (string.Equals(name, MenuScene, StringComparison.Ordinal)) Ads.AdsInit.HideBanner(Runtime);
        Runtime.Scenes.LoadScene(name);
    }

    /// <summary>The next scene of the build list; past the end, the first one, without a banner.</summary>
    public void LoadNextScene()
    {
        var scenes = Runtime.Scenes;
        var next = scenes.ActiveSceneIndex + 1;
        if (next < scenes.SceneCount)
        {
            scenes.LoadScene(next);
            return;
        }
        scenes.LoadScene(0);
        Ads.AdsInit.HideBanner(Runtime);
    }

    /// <summary>Starts the active scene again with an empty board: the current mode's saved board is cleared first.</summary>
    public void ReloadCurrentScene()
    {
        // The showing advertisement reloads the scene itself when it closes.
        if (Ads.AdsInit.GetIsReloadingScene()) return;
        _services.Flow.SetIsLoadingSave(false);
        if (!_services.Flow.SaveValues(Runtime, true))
        {
            Runtime.Log.Error($"Cannot restart '{Runtime.Scenes.ActiveSceneName}': the scene has no board saver.");
            return;
        }
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneIndex);
    }
}
