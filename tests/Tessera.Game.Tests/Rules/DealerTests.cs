/*
 * Plays scripted deals through a headless scene and checks when the dealer refills its starting
 * points, when it locks pieces and when the game ends. Each test builds its own TestGame with
 * named pieces for the three points, drags or fills tiles, then steps frames, because dealing and
 * the end check happen as frames pass. The results are read from the dealer's pool, the tags on
 * the starting points and the recorded events.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using static Tessera.Game.Tests.TestGame;

namespace Tessera.Game.Tests.Rules;

public class DealerTests
{
    // One filled tile in every 3 x 3 window and no full line: no 3 x 3 square fits anywhere.
    private static readonly Point[] NoRoomForO3 =
        [.. from x in new[] { 1, 4, 7 } from y in new[] { 1, 4, 7 } select new Point(x, y)];

    private static int Count(TestGame g, string e) => g.Events.Count(x => x == e);

    [Fact]
    public void Without_instant_refill_a_new_set_comes_only_after_the_last_piece()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        // Five frames go by with one point free, enough for a wrong early refill to show up in the
        // count below.
        g.DragPiece(0, to: new Point(0, 0)).StepFrames(5);
        Assert.Equal(2, g.Dealer.availableBlockSetups.Count);
        Assert.Equal(SetupStartingPointsBlocks.freeStartingPointTag, g.StartingPoint(0).Tag);

        g.DragPiece(1, to: new Point(2, 0)).DragPiece(2, to: new Point(4, 0));
        // Read before the next frame is stepped: the last drag leaves the pool empty, and the new
        // set arrives only with the frame below.
        Assert.Empty(g.Dealer.availableBlockSetups);
        g.StepFrames();
        Assert.Equal(3, g.Dealer.availableBlockSetups.Count);
        Assert.All(new[] { 0, 1, 2 }, slot => Assert.Equal(SetupStartingPointsBlocks.occupiedStartingPointTag, g.StartingPoint(slot).Tag));
    }

    [Fact]
    public void With_instant_refill_only_the_freed_point_gets_a_new_piece()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"], replaceInstantly: true);
        // The references are taken before the drag so that Same and NotSame can tell an untouched
        // piece from a new one of the same shape.
        var left = g.Piece(0);
        var right = g.Piece(2);
        var middle = g.Piece(1);

        g.DragPiece(1, to: new Point(3, 3)).StepFrames();

        Assert.Equal(3, g.Dealer.availableBlockSetups.Count);
        Assert.Same(left, g.Piece(0));
        Assert.Same(right, g.Piece(2));
        Assert.NotSame(middle, g.Piece(1));
        Assert.Equal(SetupStartingPointsBlocks.occupiedStartingPointTag, g.StartingPoint(1).Tag);
    }

    [Fact]
    public void Game_ends_once_when_every_waiting_piece_is_locked()
    {
        // Thirty frames are far more than the end check needs, so a check that fired again on
        // later frames would push the "game end" count above 1.
        var g = new TestGame(deal: ["O3", "O3", "O3"]).FillTiles(NoRoomForO3).StepFrames(30);

        Assert.True(g.Dealer.isGameOver);
        Assert.Equal(1, Count(g, "game start"));
        Assert.Equal(1, Count(g, "game end"));
        Assert.Equal(1, g.SoundsSince(0).Count(s => s == GameOverSound));
        Assert.True(g.Dealer.losePopUp!.ActiveSelf);
        Assert.All(g.Runtime.FindObjectsOfType<Collider2D>(), c => Assert.False(c.Enabled));

        // With the colliders off nothing can be picked any more.
        var piece = g.Piece(0);
        g.DragPiece(0, to: new Point(0, 0)).StepFrames(2);
        Assert.False(g.Click.isHold);
        // The position is compared through the reference taken before the drag: the piece must
        // still stand on its starting point.
        Assert.Equal(g.StartingPoint(0).Transform.Position, piece.Transform.Position);
    }

    [Fact]
    public void Game_goes_on_while_one_waiting_piece_still_fits()
    {
        // The nine filled tiles leave 55 free for the Dot in slot 1, so only the two O3 pieces
        // lock, and one unlocked piece is enough to keep the game going.
        var g = new TestGame(deal: ["O3", "Dot", "O3"]).FillTiles(NoRoomForO3).StepFrames(30);

        Assert.True(g.Piece(0).isLocked);
        Assert.True(g.Piece(2).isLocked);
        Assert.False(g.Dealer.isGameOver);
        Assert.Equal(0, Count(g, "game end"));
        Assert.False(g.Dealer.losePopUp!.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_pool_deals_nothing_and_ends_the_game()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        g.Dealer.ClearAvailableBlockSetups();
        g.StepFrames(3);

        Assert.Empty(g.Runtime.FindObjectsOfType<BlockSetup>());
        // Clearing the pool directly does not free the starting points. Their tags still read
        // occupied, unlike after a drag, and no new piece appears in the three frames.
        Assert.All(new[] { 0, 1, 2 }, slot => Assert.Equal(SetupStartingPointsBlocks.occupiedStartingPointTag, g.StartingPoint(slot).Tag));
        Assert.True(g.Dealer.isGameOver);
        Assert.Equal(1, Count(g, "game end"));
    }

    [Fact]
    public void Restart_from_the_pop_up_starts_a_fresh_game()
    {
        var g = new TestGame(deal: ["O3", "O3", "O3"]).FillTiles(NoRoomForO3).StepFrames(5);
        // Kept to show that the restart brings a new GameLogic instead of resetting the old one;
        // g.Logic below must give the current one.
        var oldLogic = g.Logic;
        var restart = g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Restart Button");

        restart.Click();
        g.StepFrames(3);

        Assert.NotSame(oldLogic, g.Logic);
        Assert.Empty(g.FilledTiles());
        Assert.Equal(0, g.Score);
        Assert.False(g.Dealer.isGameOver);
        Assert.False(g.Dealer.losePopUp!.ActiveSelf);
        Assert.Equal(3, g.Dealer.availableBlockSetups.Count);
        // The event list outlives the restart, so it holds one start for the lost game and one for
        // the fresh game.
        Assert.Equal(2, g.Events.Count(e => e == "game start"));
    }
}
