using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

/// <summary>
/// A fresh run of the real scenes from the menu on, headless, with named steps: click or press
/// keys, play cells onto the board, and read back each mode's stored board in short form.
/// </summary>
internal sealed class MenuFlow
{
    public readonly HeadlessGame Game;
    /// <summary>Every scene load, with the mode the mode holder had when the scene's objects had just been made.</summary>
    public readonly List<string> Loads = new();

    public MenuFlow(int? music = null)
    {
        Game = new HeadlessGame(GameScenes.BuildList(), seed: 3).WithServices();
        if (music is { } m) Game.Settings.SetInt(SoundManager.MUSIC, m);
        Runtime.Scenes.SceneLoaded += name => Loads.Add($"{name} ({(Mode.isSurvivalMode ? "Survival" : "Classic")})");
        Game.Load(GameScenes.MenuName).StepFrames(2);
        Loads.Clear();
    }

    public GameRuntime Runtime => Game.Runtime;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    public UiButton Button(string name) => Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == name);

    /// <summary>Presses and releases the pointer over the button, then lets the scene it opens start.</summary>
    public MenuFlow Click(string name)
    {
        Game.ClickScreen(Button(name).GetComponent<UiRect>()!.ScreenRect.Center);
        Game.StepFrames(3);
        return this;
    }

    public MenuFlow Press(Key key)
    {
        Game.PressKey(key).StepFrames(1);
        Game.StepFrames(3);
        return this;
    }

    /// <summary>Lone placed cells on the given tiles, as a played board has, with a running score.</summary>
    public MenuFlow PlayCells(int score, params Point[] points)
    {
        var board = Game.Find<BoardSetUp>();
        var template = Game.Find<SceneTemplates>().restoredCell!;
        foreach (var p in points)
        {
            var tile = board.boardTiles[p.x, p.y].Transform;
            Runtime.Instantiate(template, tile.Position, tile);
        }
        Game.StepFrames(20);
        GameSession.SetScore(score);
        return this;
    }

    /// <summary>From a running game to the menu the keyboard's way: Escape pauses, the pause panel's MENU leaves.</summary>
    public MenuFlow ToMenu()
    {
        Press(Key.Escape);
        return Click("Pause Menu Button");
    }

    /// <summary>A pop-up of the scene by name, shown or not.</summary>
    public SceneObject Panel(string name) => Runtime.ComponentsOf<UiPanel>().Single(p => p.Name == name).SceneObject;

    public MenuFlow EndGame()
    {
        Game.Find<SetupStartingPointsBlocks>().GameOver();
        Game.StepFrames(1);
        return this;
    }

    /// <summary>The mode's stored board in short: "cleared", "N cells, score S", or the raw text when it is no record.</summary>
    public string Stored(bool survival)
    {
        var text = Game.Settings.GetString(SaveProgress.KeyOf(survival));
        if (BoardValuesXml.Read(text).Record is not { } record) return text;
        return record.gameBoardTiles is null ? "cleared" : $"{record.gameBoardTiles.Length} cells, score {record.currentScore}";
    }

    public HashSet<Point> FilledTiles()
    {
        var set = new HashSet<Point>();
        if (Runtime.FindObjectOfType<BoardSetUp>() is not { } board) return set;
        for (var x = 0; x < board.gridSize; x++)
            for (var y = 0; y < board.gridSize; y++)
                if (board.boardTiles[x, y].CompareTag(Block.filledTile)) set.Add(new Point(x, y));
        return set;
    }

    public string? FocusedRing() =>
        Runtime.FindObjectsOfType<FocusRing>().SingleOrDefault(r => r.GetComponent<UiImage>()!.Enabled)?.button?.Name;
}
