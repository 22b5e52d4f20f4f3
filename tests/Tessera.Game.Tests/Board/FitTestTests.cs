using Tessera.Engine;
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

    public static TheoryData<string> CraftedBoardNames() => new(CraftedBoards.Keys);

    /// <summary>Boards given by their empty tiles; every other tile holds a cell.</summary>
    private static readonly Dictionary<string, Point[]> CraftedBoards = new()
    {
        // Only a large-corner-shaped hole: the board of the early game over.
        ["large corner hole"] = [new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(0, 2)],
        // A small corner whose box corner is filled, a 2x2 square and a bent line of three.
        ["small holes"] = [new(7, 6), new(6, 7), new(7, 7), new(3, 3), new(4, 3), new(3, 4), new(4, 4), new(0, 5), new(0, 6), new(1, 6)],
        // The other large corner turned up, an edge row of four and a T.
        ["edges"] = [new(5, 0), new(5, 1), new(5, 2), new(6, 2), new(7, 2), new(0, 7), new(1, 7), new(2, 7), new(3, 7), new(2, 4), new(3, 4), new(4, 4), new(3, 5)],
    };

    // The false game over: a piece dimmed as locked (and the game ended) while a real drop still lands.
    [Theory]
    [MemberData(nameof(CraftedBoardNames))]
    public void For_every_piece_the_fit_test_says_yes_exactly_where_a_real_drop_lands(string board)
    {
        var holes = CraftedBoards[board];
        foreach (var shape in PieceSet.Shapes)
        {
            var anyFit = false;
            // One-cell pieces in the other slots keep the game going while this one is locked.
            TestGame? g = null;
            for (var p = 0; p < 64; p++)
            {
                var at = new Point(p % 8, p / 8);
                g ??= new TestGame(deal: [shape.Name, "Dot", "Dot"]).FillTiles(AllTiles(except: holes));
                var piece = g.Piece(0);
                if (p == 0) Assert.False(g.Dealer.isGameOver);
                var fits = g.Tile(at).CompareTag(BlockSetup.tileTag) && piece.CheckSetupLayoutInPoint(at);
                anyFit |= fits;
                if (p == 63) Assert.True(anyFit != piece.isLocked, $"{shape.Name} on '{board}': locked is {piece.isLocked}");

                g.DragPiece(0, to: at).StepFrames(2);
                var landed = !SceneObject.Alive(piece.SceneObject);
                Assert.True(fits == landed, $"{shape.Name} at {at} on '{board}': fit test {fits}, drop landed {landed}");
                if (landed) g = null;
            }
        }
    }

    // Seed 7, a scripted game: the sets dealt and the moves, each as starting point, piece and the
    // bottom-left corner of its box on the board. After the last move only the large corner waits,
    // and it fits with its box at (4, 1); the game used to end here at 229.
    private const string EarlyEndDeals = "O3 S-h L5c | T-up Z-v L5b | S-v O3 S-h | I3v S-v Dot | O2 L3d I4h | O3 L3c S-h | I4h I5v I3h | L3b L5b L5a | I5v Z-v L5a";
    private const string EarlyEndMoves =
        "0:O3@0,5 2:L5c@5,5 1:S-h@5,0 2:L5b@5,2 0:T-up@2,0 1:Z-v@1,0 0:S-v@2,2 1:O3@0,2 2:S-h@0,0 2:Dot@0,1 0:I3v@0,0 1:S-v@0,2 1:L3d@4,2 " +
        "0:O2@4,1 2:I4h@2,1 0:O3@4,4 2:S-h@2,6 1:L3c@6,0 2:I3h@5,2 0:I4h@4,3 1:I5v@7,1 2:L5a@0,5 1:L5b@4,0 0:L3b@0,3 0:I5v@6,3 1:Z-v@3,4";

    [Fact]
    public void A_game_that_used_to_end_early_goes_on_while_its_large_corner_fits()
    {
        var g = new TestGame(deal: EarlyEndDeals.Replace("|", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries), seed: 7);
        foreach (var move in EarlyEndMoves.Split(' '))
        {
            var slot = move[0] - '0';
            var name = move[2..move.IndexOf('@')];
            var box = move[(move.IndexOf('@') + 1)..].Split(',').Select(int.Parse).ToArray();
            DropByBox(g, slot, name, box[0], box[1]);
        }

        Assert.Equal(229, g.Score);
        Assert.False(g.Dealer.isGameOver);
        Assert.False(g.Piece(2).isLocked);
        DropByBox(g, 2, "L5a", 4, 1);
        Assert.Equal(229 + 5, g.Score);
    }

    /// <summary>Drops a waiting piece with the bottom-left corner of its box on a tile, and checks that it landed.</summary>
    private static void DropByBox(TestGame g, int slot, string name, int x, int y)
    {
        var shape = PieceSet.Shapes.Single(s => s.Name == name);
        var piece = g.Piece(slot);
        Assert.Equal($"Piece {name}", piece.SceneObject.Name);
        var (ox, oy) = PieceSet.Origin(shape);
        g.DragPiece(slot, to: new Point(x + ox - shape.Cells.Min(c => c.X), y + oy - shape.Cells.Min(c => c.Y))).StepFrames(3);
        Assert.False(SceneObject.Alive(piece.SceneObject), $"{name} with its box at ({x}, {y}) did not land");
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
