using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

/// <summary>
/// The real scenes from the menu on, headless. The mode holder and the board saver stand behind the
/// presentation hooks: the mode is a field here, and a save writes a short text under the current
/// mode's key ("cleared", or the count of filled tiles and the score), so a test reads what was
/// stored for which mode. Every hook call is logged in <see cref="Calls"/>.
/// </summary>
internal sealed class MenuFlow : IDisposable
{
    public const string SurvivalKey = "board_values";
    public const string ClassicKey = "board_values_classic";

    public readonly HeadlessGame Game;
    public readonly List<string> Calls = new();
    public bool IsSurvival;

    public MenuFlow(int? music = null)
    {
        GameSession.ResetStatics();
        GameLogic.ResetStatics();
        LogEventsHandler.eventSink = null;
        PresentationHooks.Reset();
        PresentationHooks.SetMode = (rt, survival) =>
        {
            var board = rt.FindObjectOfType<BoardSetUp>() is null ? "no board yet" : "board exists";
            Calls.Add($"mode {(survival ? "Survival" : "Classic")} in {rt.Scenes.ActiveSceneName}, {board}");
            IsSurvival = survival;
            return true;
        };
        PresentationHooks.IsSurvivalMode = () => IsSurvival;
        PresentationHooks.SetIsLoadingSave = v => Calls.Add($"loading save {v}");
        PresentationHooks.SaveValues = (rt, clear) =>
        {
            var text = clear ? "cleared" : $"{FilledTiles().Count} cells, score {GameSession.score}";
            Game!.Settings.SetString(IsSurvival ? SurvivalKey : ClassicKey, text);
            Calls.Add($"save {text}");
            return true;
        };
        PresentationHooks.GetLeaderboardPlayer = _ => true;
        PresentationHooks.GetScore = GameSession.GetScore;

        Game = new HeadlessGame(GameScenes.BuildList(), seed: 3);
        if (music is { } m) Game.Settings.SetInt(SoundManager.MUSIC, m);
        Game.Load(GameScenes.MenuName).StepFrames(2);
    }

    public void Dispose() => PresentationHooks.Reset();

    public GameRuntime Runtime => Game.Runtime;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    public UiButton Button(string name) => Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == name);

    /// <summary>Presses and releases the pointer over the button, then lets the scene it opens start.</summary>
    public MenuFlow Click(string name)
    {
        Game.ClickScreen(Button(name).GetComponent<UiRect>()!.ScreenRect.Center);
        Game.StepFrames(2);
        return this;
    }

    public MenuFlow Press(Key key)
    {
        Game.PressKey(key).StepFrames(1);
        Game.StepFrames(2);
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
