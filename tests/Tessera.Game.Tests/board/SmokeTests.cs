/*
 * Plays one move through TestGame, from a dealt hand to a filled tile and its score.
 */
namespace Tessera.Game.Tests.Board;

public class SmokeTests
{
    [Fact]
    public void Deal_three_and_place_one()
    {
        // Naming the deal fixes which block index 0 drags, so the expected score stays 1.
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        Assert.Equal(3, g.Dealer.availableBlockSetups.Count);
        g.DragPiece(0, to: new Tessera.Game.Board.Point(3, 4));
        Assert.Contains(new Tessera.Game.Board.Point(3, 4), g.FilledTiles());
        Assert.Equal(1, g.Score);
    }
}
