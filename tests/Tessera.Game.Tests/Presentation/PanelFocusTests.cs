using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

/// <summary>
/// Each pop-up of the real scenes holds the focus while open and Escape closes it. Guards the fault
/// where Tab three times and Enter on the open leaderboard started a Classic game behind it.
/// </summary>
public sealed class PanelFocusTests
{
    public static TheoryData<string> Panels => new()
    {
        "Leaderboard Panel",
        StatisticsUi.PanelName,
        "Lose Pop Up",
        GameControls.PausePanelName,
        GameControls.ConfirmPanelName,
    };

    private static MenuFlow Open(string panel)
    {
        var f = new MenuFlow();
        if (panel == "Leaderboard Panel")
        {
            var canvas = f.Runtime.FindObjectsOfType<UiRect>().Single(r => r.Name == MenuScene.OnlineControlsName).Transform.Parent!;
            LeaderboardUi.AddTo(f.Runtime, canvas).Panel.SetActive(true);
            f.Game.StepFrames(2);
            return f;
        }
        if (panel == StatisticsUi.PanelName) return f.Click("Statistics Button");
        f.Click("Classic Button").PlayCells(30, new Tessera.Game.Board.Point(0, 0));
        if (panel == "Lose Pop Up") f.EndGame();
        else if (panel == GameControls.PausePanelName) f.Press(Key.Escape);
        else f.Click("New Game Button");
        return f;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Tab_and_the_arrows_stay_inside_the_open_panel_and_Escape_closes_it(string name)
    {
        var f = Open(name);
        var panel = f.Panel(name);
        var ui = f.Runtime.Ui;
        Assert.Same(panel.GetComponent<UiPanel>(), ui.TopPanel);

        var seen = new HashSet<string>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Down, Key.Right, Key.Tab, Key.Up, Key.Left, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab })
        {
            f.Game.PressKey(key).StepFrames();
            var focused = ui.Focused;
            Assert.NotNull(focused);
            Assert.True(ui.TopPanel!.Holds(focused.SceneObject), $"{focused.Name} is outside {name}");
            Assert.Equal(focused.Name, f.FocusedRing()); // the ring shows on every control it reaches
            seen.Add(focused.Name);
        }
        var buttons = f.Runtime.FindObjectsOfType<UiButton>().Count(b => b.Interactable && ui.TopPanel!.Holds(b.SceneObject));
        Assert.Equal(buttons, seen.Count); // Tab reaches each of them

        f.Press(Key.Escape);

        Assert.True(panel.IsDestroyed || !panel.ActiveSelf);
        Assert.Null(ui.TopPanel);
        // Escape closes the pop-up only: a running game stays, the finished one goes to the menu as before.
        var expected = name is "Lose Pop Up" or "Leaderboard Panel" or StatisticsUi.PanelName ? GameScenes.MenuName : GameScenes.BasicModeName;
        Assert.Equal(expected, f.Scene);
        if (expected == GameScenes.BasicModeName) Assert.Equal(30, GameSession.score);
    }

    [Fact]
    public void Restart_asks_once_for_a_game_with_points_and_not_for_a_new_one()
    {
        var f = new MenuFlow();
        f.Click("Classic Button");
        f.Click("New Game Button"); // no points yet: no question
        Assert.Null(f.Runtime.Ui.TopPanel);
        Assert.Equal(2, f.Loads.Count);

        f.PlayCells(30, new Tessera.Game.Board.Point(0, 0)).Click("New Game Button");
        Assert.Equal(GameControls.ConfirmPanelName, f.Runtime.Ui.TopPanel?.Name);
        Assert.Equal("Keep Playing Button", f.FocusedRing()); // Enter on a hasty press keeps the game
        f.Press(Key.Enter);
        Assert.Equal(2, f.Loads.Count);
        Assert.Equal(30, GameSession.score);

        f.Click("New Game Button").Click("Confirm Restart Button");
        Assert.Equal(3, f.Loads.Count);
        Assert.Equal("cleared", f.Stored(survival: false));
    }

    [Theory]
    [InlineData(1, "This game's 1 point will be lost")]
    [InlineData(30, "This game's 30 points will be lost")]
    public void The_restart_question_counts_the_points_it_would_throw_away(int score, string line)
    {
        var f = new MenuFlow();
        f.Click("Classic Button");
        f.PlayCells(score, new Tessera.Game.Board.Point(0, 0)).Click("New Game Button");
        Assert.Equal(line, f.Runtime.FindObjectOfType<RestartConfirm>()!.pointsText!.Text);
    }
}
