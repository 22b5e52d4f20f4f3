using Tessera.Game.Board;

namespace Tessera.Game.Tests.Board;

public sealed class WholeLandingTests
{
    // A bomb landing under a held piece's last cell between two frames let the cells judged before it
    // land on their stale "able to put" flags: half a piece stayed on the board, unscored.
    [Fact]
    public void A_tile_taken_under_a_held_piece_before_its_release_keeps_every_cell_of_it_off_the_board()
    {
        var g = new TestGame(deal: ["I3h"]);
        var piece = g.Piece(0);
        g.Click.Pick(piece);
        var centre = g.TileCentre(new Point(3, 3));
        piece.Transform.Position = new System.Numerics.Vector3(centre.X, centre.Y, 0);
        g.StepFrames();
        g.Tile(new Point(4, 3)).Tag = Block.filledTile; // what a bomb's arrival does to its tile
        g.Click.Release();
        g.StepFrames(2);

        Assert.Equal([new Point(4, 3)], g.FilledTiles());
        Assert.Equal(0, g.Score);
        Assert.Equal(3, piece.Transform.ChildCount);
    }
}
