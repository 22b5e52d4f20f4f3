using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Scene changes for controls and the game: by name, the next in the list, or a reload.</summary>
public sealed class LevelManager : Component
{
    public void LoadSceneByName(string name) => Runtime.Scenes.LoadScene(name);

    /// <summary>The scene after the active one, or the first one after the last.</summary>
    public void LoadNextScene()
    {
        var scenes = Runtime.Scenes;
        var next = scenes.ActiveSceneIndex + 1;
        scenes.LoadScene(next < scenes.SceneCount ? next : 0);
    }

    /// <summary>Starts the active scene again with an empty board.</summary>
    public void ReloadCurrentScene() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneIndex);
}
