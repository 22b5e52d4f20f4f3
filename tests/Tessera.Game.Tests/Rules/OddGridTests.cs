/*
 * Builds the basic mode with a 9 x 9 board and completes one row by a real drag, to show that
 * clearing, scoring and text placement follow the grid size. The same row is then put to the rules
 * library directly, so scene and library are held to the same answer.
 */
using System.Numerics;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using Tessera.Rules;
using GamePoint = Tessera.Game.Board.Point;

namespace Tessera.Game.Tests.Rules;

public sealed class OddGridTests
{
    // The clearing plan gave nothing for a board larger than 8 x 8, so with gridSize 9 no line ever cleared.
    [Fact]
    public void On_a_9_by_9_board_a_full_row_clears_and_its_text_stands_over_tile_4()
    {
        // Only the basic mode's recipe is swapped; the other scenes keep their place in the list.
        var scenes = GameScenes.BuildList().Select(r => r.Name == GameScenes.BasicModeName
            ? GameScenes.Recipe(GameScenes.BasicModeName, (rt, s) => BasicModeScene.Build(rt, s, gridSize: 9)) : r).ToList();
        var g = new HeadlessGame(scenes, seed: 3).WithServices();
        g.Load(GameScenes.BasicModeName);
        var dealer = g.Find<SetupStartingPointsBlocks>();
        // Queued by index before the first frame, so the first deal puts a Dot at starting point
        // 0.
        dealer.queuedDeals.Enqueue(Array.FindIndex(dealer.blockSetups, t => t.Name == "Dot"));
        g.StepFrames(2);
        var board = g.Find<BoardSetUp>();
        Assert.Equal(9, board.gridSize);
        var cell = g.Find<SceneTemplates>().restoredCell!;
        // Fills tiles 0 to 7 of row 3 by hanging a cell under each, leaving only (8, 3) open; the
        // frames after it let the tiles register their cells.
        for (var x = 0; x < 8; x++) g.Runtime.Instantiate(cell, board.boardTiles[x, 3].Transform.Position, board.boardTiles[x, 3].Transform);
        g.StepFrames(20);

        var from = dealer.startingPoints[0].Position;
        var to = board.boardTiles[8, 3].Transform.Position;
        // The pointer stops touchDistance below the tile, because a held piece rides that far
        // above it.
        g.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y - g.Find<ClickManager>().touchDistance), steps: 4);

        Assert.All(Enumerable.Range(0, 9), x => Assert.True(board.boardTiles[x, 3].CompareTag(GameLogic.tileTag), $"tile ({x}, 3) is still taken"));
        // One point for the Dot's single cell and nine for the cleared row.
        Assert.Equal(1 + 9, GameSession.score);
        var text = g.Runtime.FindObjectsOfType<AddPointsDisplay>().Single(t => t.numberText == "+9");
        // Tile 4 is the middle of 0 to 8, with four tiles on each side; X is compared to three
        // decimals.
        Assert.Equal(board.boardTiles[4, 3].Transform.Position.X, text.Transform.Position.X, 3);

        var rules = new Tessera.Rules.Board(9);
        for (var x = 0; x < 9; x++) rules.Take(x, 3);
        Span<ClearStep> steps = stackalloc ClearStep[ClearingRule.MaxSteps];
        Assert.Equal(1, ClearingRule.Plan(rules, steps));
        Assert.Equal(new Cell(4, 3), ClearingRule.TextTile(9, steps[0]));
    }
}
