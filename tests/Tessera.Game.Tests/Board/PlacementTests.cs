/*
 * Checks how a piece is picked up, shaded, dropped, scored or sent back, and how lines clear
 * around it. Each test builds its own TestGame with a fixed deal, so slot numbers map to known
 * shapes, and sometimes fills tiles first to force a case. Input then comes as a whole drag, as
 * separate pointer steps or as touches, with frames stepped so that the game handles it. The
 * results are read from the tiles' tags and children, the score, the dealer's pool and the
 * sprites. The private helpers hold the checks that several tests share: a piece back in waiting,
 * and a tile shaded or plain.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using static Tessera.Game.Tests.TestGame;

namespace Tessera.Game.Tests.Board;

public class PlacementTests
{
    /// <summary>
    /// Position and scale are compared exactly, without a tolerance: a piece that stops a hair
    /// short of its home fails. Being in the pool matters as much as the look, since a piece
    /// missing from it no longer counts as available.
    /// </summary>
    private static void AssertWaiting(TestGame g, int slot, BlockSetup piece)
    {
        Assert.False(piece.SceneObject.IsDestroyed);
        Assert.Equal(piece.HomePosition, piece.Transform.Position);
        Assert.Equal(new Vector3(GameStyle.StartingScale, GameStyle.StartingScale, 1), piece.Transform.LocalScale);
        Assert.Contains(piece.SceneObject, g.Dealer.availableBlockSetups);
    }

    /// <summary>
    /// Takes the middle of the outermost cell centres, not their average. For cells at (0, 0), (1,
    /// 0) and (0, 1) the box centre is (0.5, 0.5), while the average would be (0.33, 0.33) and lean
    /// towards the corner. Cells of equal size add the same margin on both sides, so their edges
    /// need not be measured.
    /// </summary>
    private static Vector2 CellBoxCentre(BlockSetup piece)
    {
        var cells = piece.Transform.Children.Select(c => c.Position).ToList();
        return new Vector2((cells.Min(p => p.X) + cells.Max(p => p.X)) / 2, (cells.Min(p => p.Y) + cells.Max(p => p.Y)) / 2);
    }

    /// <summary>
    /// A piece's origin is one of its cells, which need not be the middle of its box. For O2 it is
    /// the lower left cell, so a piece set down by its origin would look half a cell off in x and
    /// in y.
    /// </summary>
    [Theory]
    [InlineData("L3a")]
    [InlineData("L3c")]
    [InlineData("L5b")]
    [InlineData("T-up")]
    [InlineData("S-v")]
    [InlineData("O2")]
    [InlineData("I4h")]
    public void A_waiting_piece_looks_centred_on_its_starting_point_at_rest_and_after_a_spring_back(string shape)
    {
        var g = new TestGame(deal: [shape, "Dot", "Dot"]);
        var piece = g.Piece(0);
        var home = g.StartingPoint(0).Transform.Position;
        var centre = new Vector2(home.X, home.Y);
        Assert.True(Vector2.Distance(centre, CellBoxCentre(piece)) < 1e-4f, $"{shape} waits with its box at {CellBoxCentre(piece)}, not {centre}");
        // Only the look moves: the origin is still one of the piece's cells.
        Assert.Contains(piece.Transform.Children, c => Vector3.Distance(c.Position, piece.Transform.Position) < 1e-4f);

        // Let go below the board: it springs back to the same place.
        g.DragPieceTo(0, originAt: centre).StepFrames(2);
        Assert.Empty(g.FilledTiles());
        Assert.True(Vector2.Distance(centre, CellBoxCentre(piece)) < 1e-4f);
    }

    /// <summary>
    /// The origin of I3h is its middle cell, so a drop at (3, 3) covers x 2 to 4 and either end can
    /// meet the filled tile. At x = 7 the right cell would need column 8 and at x = 0 the left one
    /// column -1, both outside 0 to 7. A filledX of -1 means that no tile is filled beforehand.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 3)]    // right cell over a filled tile
    [InlineData(3, 3, 2, 3)]    // left cell over a filled tile
    [InlineData(7, 3, -1, -1)]  // right cell off the board
    [InlineData(0, 5, -1, -1)]  // left cell off the board
    public void A_piece_lands_whole_or_springs_back_unchanged(int x, int y, int filledX, int filledY)
    {
        var g = new TestGame(deal: ["I3h", "Dot", "Dot"]);
        if (filledX >= 0) g.FillTiles(new Point(filledX, filledY));
        // Read before the drag, so the later comparison catches a cell that landed as well as a
        // filled tile that was lost.
        var filledBefore = g.FilledTiles();
        var piece = g.Piece(0);

        g.DragPiece(0, to: new Point(x, y)).StepFrames(2);

        Assert.Equal(filledBefore, g.FilledTiles());
        Assert.Equal(0, g.Logic.turnNumber);
        Assert.Equal(0, g.Score);
        // Landing moves cells from the piece to the tiles, so three children left means that not
        // even one cell went over alone.
        Assert.Equal(3, piece.Transform.ChildCount);
        AssertWaiting(g, 0, piece);
    }

    [Fact]
    public void Placement_scores_the_piece_frees_its_point_and_leaves_the_pool()
    {
        var g = new TestGame(deal: ["O2", "Dot", "Dot"]);
        var piece = g.Piece(0);

        g.DragPiece(0, to: new Point(3, 4));

        // The drop point is where the origin goes; the other three cells lie to the right of it
        // and above. Compared as sets, because the order of the tiles has no meaning.
        Point[] landed = [new(3, 4), new(4, 4), new(3, 5), new(4, 5)];
        Assert.Equal(landed.ToHashSet(), g.FilledTiles());
        Assert.True(piece.SceneObject.IsDestroyed);
        Assert.Equal(1, g.Logic.turnNumber);
        Assert.Equal(4, g.Score);
        Assert.Equal(["+4"], g.FloatingTexts());
        Assert.Equal(SetupStartingPointsBlocks.freeStartingPointTag, g.StartingPoint(0).Tag);
        // One of the three dealt pieces is used up; the two that remain must not trigger a new
        // deal.
        Assert.Equal(2, g.Dealer.availableBlockSetups.Count);
        Assert.Equal(2, g.Dealer.GetCurrentNumberOfBlocks());
        foreach (var p in landed)
        {
            // Each cell is its tile's first child, pinned to the tile centre, drawn one step lower than when waiting.
            var cell = g.Tile(p).Transform.GetChild(0);
            Assert.NotNull(cell.Owner.GetComponent<Block>());
            Assert.Equal(g.Tile(p).Transform.Position, cell.Position);
            Assert.Equal(PieceSet.CellSortingOrder - 1, cell.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.SortingOrder);
        }
    }

    [Fact]
    public void The_held_piece_is_full_size_above_the_pointer_on_top_and_shades_its_targets()
    {
        var g = new TestGame(deal: ["I2h", "Dot", "Dot"]);
        // With its origin at (5, 2) the domino also covers (6, 2), so this tile makes the second
        // hover below a spot that does not fit, although (5, 2) itself is free.
        g.FillTiles(new Point(6, 2));
        var piece = g.Piece(0);
        // Read while the piece still waits. The expected shade is the piece's own colour with only
        // the alpha replaced.
        var shade = piece.Transform.GetChild(0).GetChild(0).Owner.GetComponent<SpriteRenderer>()!.Color.WithAlpha(GameStyle.ShadeAlpha);
        var start = g.StartingPoint(0).Transform.Position;

        // A held piece rides TouchDistance above the pointer, so the pointer has to stop that far
        // below the tile the origin should cover.
        var pointer = g.TileCentre(new Point(2, 5)) - new Vector2(0, GameStyle.TouchDistance);
        g.Game.PointerDown(new Vector2(start.X, start.Y)).StepFrames().PointerMove(pointer).StepFrames();

        Assert.True(g.Click.isHold);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        // Compared with a tolerance, since subtracting and adding the same distance in floats need
        // not give back the exact value.
        Assert.True(Vector3.Distance(new Vector3(pointer.X, pointer.Y + GameStyle.TouchDistance, 0), piece.Transform.Position) < 1e-4f);
        Assert.All(piece.Transform.Children, c => Assert.Equal(PieceSet.CellSortingOrder + Block.heldSortingLift, c.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.SortingOrder));
        AssertShaded(g, new Point(2, 5), shade);
        AssertShaded(g, new Point(3, 5), shade);

        // Over a spot where one target is filled nothing is shaded, and the old targets are plain again.
        g.Game.PointerMove(g.TileCentre(new Point(5, 2)) - new Vector2(0, GameStyle.TouchDistance)).StepFrames();
        foreach (var p in new[] { new Point(2, 5), new Point(3, 5), new Point(5, 2) })
            AssertPlain(g, p);

        // Let go there: it springs back, drawn at its waiting order again.
        g.Game.PointerUp(g.TileCentre(new Point(5, 2)) - new Vector2(0, GameStyle.TouchDistance)).StepFrames();
        Assert.False(g.Click.isHold);
        AssertWaiting(g, 0, piece);
        Assert.All(piece.Transform.Children, c => Assert.Equal(PieceSet.CellSortingOrder, c.GetChild(0).Owner.GetComponent<SpriteRenderer>()!.SortingOrder));
    }

    /// <summary>
    /// Shading swaps the sprite as well as the colour, so both are checked; a tile with only its
    /// colour restored would still look wrong.
    /// </summary>
    private static void AssertShaded(TestGame g, Point p, Color shade)
    {
        var look = g.Tile(p).GetComponent<SpriteRenderer>()!;
        Assert.Equal(shade, look.Color);
        Assert.Same(PictureCache.Cell, look.Sprite);
    }

    private static void AssertPlain(TestGame g, Point p)
    {
        var look = g.Tile(p).GetComponent<SpriteRenderer>()!;
        Assert.Equal(GameStyle.GridColor, look.Color);
        Assert.Same(PictureCache.Tile, look.Sprite);
    }

    [Fact]
    public void A_dimmed_piece_lights_up_in_the_frame_a_clear_makes_room()
    {
        // Only (0, 0) is free: the dot fits there and keeps the game going, while both 3 x 3
        // squares are locked. The dot then completes all rows and columns at once, which empties
        // the board.
        var g = new TestGame(deal: ["Dot", "O3", "O3"]).FillTiles(AllTiles(except: new Point(0, 0)));
        Assert.True(g.Piece(1).isLocked);
        Assert.False(g.Dealer.isGameOver);

        g.DragPiece(0, to: new Point(0, 0));

        Assert.Empty(g.FilledTiles());
        foreach (var slot in new[] { 1, 2 })
        {
            Assert.False(g.Piece(slot).isLocked);
            // The flag and the picture are checked separately, as a piece could be unlocked and
            // still be drawn dim.
            Assert.Equal(1f, g.PictureAlpha(g.Piece(slot)));
        }
        Assert.Equal(0, g.Dealer.NumberOfLockedBlocks);
    }

    [Fact]
    public void Cleared_cells_play_their_destroy_animation_even_after_their_landing_pop_ended()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]).FillTiles(Row(0, exceptX: 7));
        var oldCell = g.Tile(new Point(0, 0)).Transform.GetChild(0).Owner;
        // The animator is off once the landing pop is over, so the clear has to switch it on again
        // for the destroy state to play.
        Assert.False(oldCell.GetComponent<Animator>()!.Enabled);

        g.DragPiece(0, to: new Point(7, 0)).StepFrames();

        Assert.True(oldCell.GetComponent<Animator>()!.IsInState("destroy"));
        g.Game.StepUntil(() => oldCell.IsDestroyed, maxFrames: 60);
        // The wait above watches only the cell at (0, 0); these frames let the rest of the row go
        // before every tile is checked for leftovers.
        g.StepFrames(30);
        Assert.All(Row(0), p => Assert.Equal(0, g.Tile(p).Transform.ChildCount));
    }

    [Fact]
    public void A_cell_placed_where_a_cleared_cell_still_fades_out_becomes_the_occupant()
    {
        // Fault guarded: the fading cell stayed first child, so a second clear hit it and left the new cell behind.
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]).FillTiles(Row(0, exceptX: 7));
        g.DragPiece(0, to: new Point(7, 0));
        // Taken straight after the clearing drop, with no extra frames, so that the next drag
        // lands while this cell is still on its tile.
        var fading = g.Tile(new Point(0, 0)).Transform.GetChild(0).Owner;

        g.DragPiece(1, to: new Point(0, 0));

        // Proves that the two cells overlapped in time. Had the old one already gone, the checks
        // below would pass without testing the case.
        Assert.False(fading.IsDestroyed);
        var occupant = g.Tile(new Point(0, 0)).Transform.GetChild(0).Owner;
        Assert.NotSame(fading, occupant);
        g.StepFrames(40);
        Assert.True(fading.IsDestroyed);
        // The fading cell must remove only itself: the new one stays first child, the place where
        // the tile's occupant is looked up, and is the only child left.
        Assert.Same(occupant, g.Tile(new Point(0, 0)).Transform.GetChild(0).Owner);
        Assert.Equal(1, g.Tile(new Point(0, 0)).Transform.ChildCount);
    }

    [Fact]
    public void Touch_path_picks_on_begin_moves_on_move_and_drops_on_end()
    {
        // The Android platform makes the game read touches instead of the mouse.
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"], platform: RuntimePlatform.Android);
        var start = g.StartingPoint(1).Transform.Position;
        var target = g.TileCentre(new Point(5, 6)) - new Vector2(0, GameStyle.TouchDistance);
        // Finger id 0 throughout makes the calls one continuing touch; positions are given in
        // world units and converted, as touches arrive in screen coordinates.
        Touch At(Vector2 world, TouchPhase phase) => new(0, g.Game.WorldToScreen(world), phase);

        g.Game.SetTouches(At(new Vector2(start.X, start.Y), TouchPhase.Began)).StepFrames();
        Assert.True(g.Click.isHold);
        g.Game.SetTouches(At(target, TouchPhase.Moved)).StepFrames();
        // A second finger freezes input: the piece stays and the hold goes on.
        g.Game.SetTouches(At(target + new Vector2(2, 0), TouchPhase.Moved), new Touch(1, Vector2.Zero, TouchPhase.Began)).StepFrames();
        Assert.True(g.Click.isHold);
        g.Game.SetTouches(At(target, TouchPhase.Ended)).StepFrames();

        Assert.Equal([new Point(5, 6)], g.FilledTiles());
    }

    // A touch that began on a board tile dragged the tile off the board.
    [Fact]
    public void A_touch_that_begins_on_a_tile_moves_nothing_and_every_collider_off_the_block_layer_is_a_trigger()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"], platform: RuntimePlatform.Android);
        var tile = new Point(3, 3);
        var home = g.Tile(tile).Transform.Position;
        Touch At(Vector2 world, TouchPhase phase) => new(0, g.Game.WorldToScreen(world), phase);

        g.Game.SetTouches(At(g.TileCentre(tile), TouchPhase.Began)).StepFrames();
        Assert.False(g.Click.isHold);
        g.Game.SetTouches(At(g.TileCentre(tile) + new Vector2(1.5f, 2f), TouchPhase.Moved)).StepFrames();
        g.Game.SetTouches(At(g.TileCentre(tile) + new Vector2(1.5f, 2f), TouchPhase.Ended)).StepFrames();

        Assert.Equal(home, g.Tile(tile).Transform.Position);
        Assert.Empty(g.FilledTiles());
        var blockLayer = g.Click.blockLayer;
        // blockLayer is a bit mask: a collider on layer 3, say, has the bit 1 << 3 = 8, and a
        // result of 0 means that its layer is not in the mask.
        Assert.All(g.Runtime.FindObjectsOfType<Collider2D>().Where(c => (blockLayer & (1 << c.SceneObject.Layer)) == 0),
            c => Assert.True(c.IsTrigger, $"the collider of '{c.SceneObject.Name}' can be dragged by a touch"));
    }
}
