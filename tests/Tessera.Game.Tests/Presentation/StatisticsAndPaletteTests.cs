/*
 * Checks three things a player sees: the statistics per mode, the colour-blind palette and the
 * stripes on a piece that has no room. The statistics test passes one settings store through three
 * games and then a menu, so the figures on the panel can come only from what those games stored.
 * The palette test goes through the real menu, and the stripe test works on a board filled by
 * hand.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

/// <summary>The statistics panel's figures, the colour-blind palette and the mark of a piece that fits nowhere.</summary>
public sealed class StatisticsAndPaletteTests
{
    /// <summary>
    /// Goes by the exact object name and throws when there is none or more than one, so a renamed
    /// or doubled label fails the test.
    /// </summary>
    private static string Text(GameRuntime rt, string name) =>
        rt.ComponentsOf<UiText>().Cast<UiText>().Single(t => t.Name == name).Text;

    [Fact]
    public void Ended_games_lines_and_defused_bombs_are_counted_per_mode_and_the_panel_shows_them()
    {
        // Shared by all the games below and by the menu, which makes the counts add up across
        // them.
        var settings = new MemorySettingsStore();
        // Two Classic games: one clears a row on its way to 30 points, the other ends at 11.
        var g = new TestGame(deal: ["I2h", "Dot", "Dot"], settings: settings);
        // Leaves a gap of two tiles at x 6 and 7, which the two-cell piece fills to complete the
        // row.
        g.FillTiles(TestGame.Row(0, exceptX: [6, 7]));
        g.DragPiece(0, new Point(6, 0)).StepFrames(3);
        // Replaces whatever the cleared row earned, so the final score does not depend on the
        // scoring rules.
        GameSession.SetScore(30);
        g.Dealer.GameOver();
        var second = new TestGame(settings: settings);
        GameSession.SetScore(11);
        second.Dealer.GameOver();
        // A Survival game that clears the line under a bomb.
        var s = new ModeGame(survival: true, settings: settings).Started().PutCells(TestGame.Row(2, exceptX: 5));
        // The bomb takes the tile at x 0 in row 3, and the row is then filled except for x 5. The
        // first dot completes row 2 and the second row 3 with the bomb in it: two lines, one bomb.
        s.PutBomb(new Point(0, 3), 5);
        s.PutCells(TestGame.Row(3, exceptX: [0, 5]));
        s.DropDot(new Point(5, 2)).DropDot(new Point(5, 3));

        var classic = GameStatistics.Read(settings, survival: false);
        // The average of 30 and 11 is 20.5, which is rounded up to 21.
        Assert.Equal(new GameStatistics.Figures(Games: 2, Best: 30, Average: 21, Lines: 1, BombsDefused: 0), classic);
        var survival = GameStatistics.Read(settings, survival: true);
        // The Survival game is never ended, so it counts as no game played, yet its lines and its
        // bomb are already stored.
        Assert.Equal((0, 2, 1), (survival.Games, survival.Lines, survival.BombsDefused));

        var menu = new HeadlessGameOver(settings);
        // Classic shows a dash for bombs, where Survival shows a number. In the Survival column
        // the dash stands for the average, as there is no ended game to divide by.
        Assert.Equal(["2", "30", "21", "1", "-"], menu.Column("Classic"));
        Assert.Equal(["0", "0", "-", "2", "1"], menu.Column("Survival"));
    }

    /// <summary>
    /// Opens the statistics panel from a fresh menu on the given store, and reads its labels by
    /// name.
    /// </summary>
    private sealed class HeadlessGameOver
    {
        private readonly GameRuntime _rt;

        public HeadlessGameOver(ISettingsStore settings)
        {
            var game = new Tessera.Engine.Testing.HeadlessGame(GameScenes.BuildList(), settings: settings)
                .WithServices(rt => new GameServices(rt)).Load(GameScenes.MenuName);
            game.StepFrames(2);
            game.ClickScreen(game.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Statistics Button").GetComponent<UiRect>()!.ScreenRect.Center);
            game.StepFrames(2);
            _rt = game.Runtime;
        }

        /// <summary>
        /// Labels are named by row and mode, as in "Best Classic". The order of the rows here is
        /// the order of the expected values.
        /// </summary>
        public string[] Column(string mode) =>
            new[] { "Games played", "Best", "Average score", "Lines cleared", "Bombs defused" }.Select(r => Text(_rt, $"{r} {mode}")).ToArray();
    }

    [Fact]
    public void The_colour_switch_is_stored_and_the_next_game_deals_the_safe_palette_with_a_symbol_per_colour()
    {
        var f = new MenuFlow();
        f.Click("Colour Switch");
        Assert.Equal(1, f.Game.Settings.GetInt(GameStyle.ColourBlindKey));

        f.Click("Classic Button");
        var marks = f.Runtime.FindObjectsOfType<CellMark>();
        Assert.NotEmpty(marks);
        foreach (var mark in marks)
        {
            // Opacity is set aside, as a dimmed cell has the same palette colour at a lower alpha
            // and would not be found otherwise.
            var colour = mark.GetComponent<SpriteRenderer>()!.Color.WithAlpha(1f);
            var index = Array.IndexOf(GameStyle.ColourBlindPalette, colour);
            Assert.True(index >= 0, $"{colour} is not of the safe palette");
            Assert.True(mark.symbol!.Enabled);
            // The colour's place in the palette picks the symbol, so the two must match and not
            // merely both be present.
            Assert.Same(PictureCache.Symbol(index), mark.symbol.Sprite);
        }

        // A second click on the switch turns the palette off again, and the marks are checked in a
        // newly loaded game scene.
        f.ToMenu().Click("Colour Switch").Click("Classic Button");
        Assert.Equal(0, f.Game.Settings.GetInt(GameStyle.ColourBlindKey));
        Assert.All(f.Runtime.FindObjectsOfType<CellMark>(), m => Assert.False(m.symbol!.Enabled));
    }

    [Fact]
    public void A_piece_that_fits_nowhere_is_striped_as_well_as_dimmed_and_loses_the_stripes_when_it_fits_again()
    {
        var g = new TestGame(deal: ["O3", "Dot", "Dot"]);
        // Nine single cells block the square everywhere: any three neighbouring columns or rows
        // from 0 to 7 include 1, 4 or 7. A dot still fits, so only the square is locked.
        var blockers = (from x in new[] { 1, 4, 7 } from y in new[] { 1, 4, 7 } select new Point(x, y)).ToArray();
        g.FillTiles(blockers);
        g.StepFrames();
        var square = g.Piece(0);
        // True only when all cells of the piece are striped, with the mark found on the first
        // child of each cell.
        bool Striped(BlockSetup piece) => piece.SceneObject.Transform.Children
            .All(c => c.GetChild(0).Owner.GetComponent<CellMark>()!.hatch!.Enabled);
        Assert.True(square.isLocked);
        Assert.True(Striped(square));
        Assert.False(Striped(g.Piece(1)));

        // A cleared column frees room for the square again.
        g.FillTiles(TestGame.Column(1, exceptY: 0).Except(blockers));
        // Column 1 was full but for this tile, so the dot clears it, blockers included. Columns 0
        // to 2 are then empty and the square has room.
        g.DragPiece(1, new Point(1, 0)).StepFrames(3);
        Assert.False(square.isLocked);
        Assert.False(Striped(square));
    }
}
