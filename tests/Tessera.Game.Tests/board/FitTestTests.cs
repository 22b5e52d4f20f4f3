using Tessera.Game.Board;
using Tessera.Game.Scenes;
using static Tessera.Game.Tests.TestGame;

namespace Tessera.Game.Tests.Board;

public class FitTestTests
{
    public static TheoryData<string> ShapeNames() => new(PieceSet.Shapes.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_piece_fits_an_empty_board_at_full_colour(string shape)
    {
        var g = new TestGame(deal: [shape]);
        var piece = g.Piece(0);
        Assert.False(piece.isLocked);
        Assert.Equal(1f, g.PictureAlpha(piece));
        // The shape is read from the template's cells, before the piece is shrunk.
        var cells = PieceSet.Shapes.Single(s => s.Name == shape).Cells;
        var (ox, oy) = PieceSet.Origin(PieceSet.Shapes.Single(s => s.Name == shape));
        Assert.Equal(cells.Select(c => new Point(c.X - ox, c.Y - oy)), piece.Model);
    }

    [Fact]
    public void A_full_board_locks_and_dims_every_piece()
    {
        var g = new TestGame(deal: ["Dot", "I2h", "O3"]).FillTiles(AllTiles());
        for (var slot = 0; slot < 3; slot++)
        {
            Assert.True(g.Piece(slot).isLocked);
            Assert.Equal(GameStyle.LockedAlpha, g.PictureAlpha(g.Piece(slot)), 3);
        }
        Assert.Equal(3, g.Dealer.NumberOfLockedBlocks);
    }

    [Theory]
    [InlineData(false, true)]  // the anchor under the origin is empty too: fits
    [InlineData(true, false)]  // only the anchor is filled: no fit, although all five cell tiles are empty
    public void A_shape_whose_origin_is_off_its_cells_also_needs_its_origin_tile_empty(bool fillOrigin, bool fits)
    {
        // L5a: corner bottom-left, origin in the middle of its 3x3 box, which is not one of its cells.
        var g = new TestGame(deal: ["L5a", "L5a", "L5a"]);
        Point[] cellTiles = [new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(0, 2)];
        var keepEmpty = fillOrigin ? cellTiles : [.. cellTiles, new Point(1, 1)];
        g.FillTiles(AllTiles(except: keepEmpty));

        var piece = g.Piece(0);
        Assert.True(piece.CheckSetupLayoutInPoint(new Point(1, 1)));
        Assert.Equal(!fits, piece.isLocked);
        Assert.Equal(fits, !g.Dealer.isGameOver);
    }

    [Theory]
    [InlineData(0, 3, false)] // left cell would be in column -1
    [InlineData(7, 3, false)] // right cell would be in column 8
    [InlineData(1, 0, true)]
    [InlineData(6, 7, true)]
    public void Negative_offsets_leave_the_board_at_the_edges(int x, int y, bool fits)
    {
        var g = new TestGame(deal: ["I3h"]);
        var piece = g.Piece(0);
        Assert.Equal([new Point(-1, 0), new Point(0, 0), new Point(1, 0)], piece.Model);
        Assert.Equal(fits, piece.CheckSetupLayoutInPoint(new Point(x, y)));
    }

    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(-0.9f, 0)]
    [InlineData(0.99999994f, 1)]  // a whole tile that float arithmetic left just short
    [InlineData(-1.9999999f, -2)]
    [InlineData(2f, 2)]
    public void Cell_offsets_truncate_toward_zero_but_keep_whole_tiles(float difference, int offset) =>
        Assert.Equal(offset, BlockSetup.TileOffset(difference));

    [Fact]
    public void Re_testing_an_unchanged_board_counts_a_lock_once()
    {
        var g = new TestGame(deal: ["O3", "O3", "O3"]).FillTiles(AllTiles());
        var before = g.Dealer.NumberOfLockedBlocks;
        g.Piece(0).SetBlockSetupColor();
        g.Piece(0).SetBlockSetupColor();
        Assert.Equal(before, g.Dealer.NumberOfLockedBlocks);
    }
}
