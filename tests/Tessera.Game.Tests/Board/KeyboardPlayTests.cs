using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Board;

/// <summary>Play with the keyboard alone: pick with 1/2/3, move with the arrows, drop with Enter or Space, put back with Escape.</summary>
public sealed class KeyboardPlayTests
{
    private static void Keys(TestGame g, params Key[] keys)
    {
        foreach (var k in keys) g.Game.PressKey(k).StepFrames();
        g.StepFrames(2);
    }

    private static KeyboardPlay Keyboard(TestGame g) => g.Game.Find<KeyboardPlay>();

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_piece_picked_by_its_number_moves_a_tile_per_arrow_with_the_drags_shading_and_lands_on_the_drop_key(Key drop)
    {
        var g = new TestGame(deal: ["Dot", "I2h", "O2"]);

        Keys(g, Key.Digit2);
        var piece = g.Piece(1);
        Assert.Same(piece.SceneObject, g.Click.HeldObject);
        Assert.Equal(new Point(0, 7), Keyboard(g).Cursor); // the first place it fits, from the top left
        Keys(g, Key.Right, Key.Right, Key.Down);
        Assert.Equal(new Point(2, 6), Keyboard(g).Cursor);
        // The target tiles show the piece's shade, as under a mouse drag.
        var shade = g.Tile(new Point(3, 6)).GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(GameStyle.ShadeAlpha, shade.a, 3);

        Keys(g, drop);

        Assert.Equal([new Point(2, 6), new Point(3, 6)], g.FilledTiles().OrderBy(p => p.x));
        Assert.Equal(2, g.Score);
        Assert.Null(g.Game.Runtime.Ui.KeyboardOwner);
    }

    // A piece taken with 1/2/3 covered the tiles it would land on: the shading under it could not be
    // seen, and it looked exactly like a placed piece.
    [Fact]
    public void A_taken_piece_lets_its_target_shading_show_through_and_lands_as_solid_as_any()
    {
        var g = new TestGame(deal: ["O2", "Dot", "Dot"]);
        var piece = g.Piece(0);
        float Alpha() => piece.GetComponentInChildren<Block>()!.GetComponentInChildren<SpriteRenderer>()!.Color.a;
        Assert.Equal(1f, Alpha());

        Keys(g, Key.Digit1);
        Assert.Equal(Block.heldAlpha, Alpha());
        Assert.Equal(GameStyle.ShadeAlpha, g.Tile(new Point(0, 7)).GetComponent<SpriteRenderer>()!.Color.a, 3);

        Keys(g, Key.Escape); // put back: solid again at its starting point
        Assert.Equal(1f, Alpha());

        Keys(g, Key.Digit1, Key.Enter);
        var placed = g.Tile(new Point(0, 7)).Transform.GetChild(0).Owner;
        Assert.Equal(1f, placed.GetComponentInChildren<SpriteRenderer>()!.Color.a);
    }

    [Fact]
    public void The_cursor_keeps_the_whole_piece_over_the_board()
    {
        var g = new TestGame(deal: ["I3h", "Dot", "Dot"]);
        Keys(g, Key.Digit1);
        Keys(g, Enumerable.Repeat(Key.Right, 10).Concat(Enumerable.Repeat(Key.Up, 3)).ToArray());
        // The origin is the middle cell of the three.
        Assert.Equal(new Point(6, 7), Keyboard(g).Cursor);
        Keys(g, Enumerable.Repeat(Key.Left, 10).Concat(Enumerable.Repeat(Key.Down, 10)).ToArray());
        Assert.Equal(new Point(1, 0), Keyboard(g).Cursor);
    }

    // Four Right presses 12 ms apart moved the piece three tiles: a frame that gathered two counted one.
    [Theory]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Right }, 4, 7)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down, Key.Left }, 1, 6)]
    [InlineData(new[] { Key.Left, Key.Left, Key.Right }, 1, 7)] // against the edge first: in the order they came
    public void Every_arrow_press_of_one_frame_moves_the_piece_in_the_order_they_came(Key[] keys, int x, int y)
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        Keys(g, Key.Digit1);
        Assert.Equal(new Point(0, 7), Keyboard(g).Cursor);

        foreach (var k in keys) g.Game.PressKey(k);
        g.StepFrames(1);

        Assert.Equal(new Point(x, y), Keyboard(g).Cursor);
    }

    // On a slow frame (the machine busy) the presses of two turns came together: the next number was
    // taken before the Enter of the piece in hand, or lost in the frame the drop waited for, and the
    // game went on with other pieces in another order.
    [Theory]
    [InlineData(new[] { Key.Digit1, Key.Enter, Key.Digit2, Key.Enter }, 0)] // two whole turns in one frame
    [InlineData(new[] { Key.Enter, Key.Digit2 }, 1)] // the first already in hand, not moved this frame
    [InlineData(new[] { Key.Digit1, Key.Enter, Key.Digit2 }, 0)] // the next number lands in the frame the drop waits
    public void The_presses_of_turns_that_came_together_play_out_in_their_order(Key[] keys, int framesBefore)
    {
        var g = new TestGame(deal: ["Dot", "I2h", "O2"]);
        if (framesBefore > 0) Keys(g, Key.Digit1);

        foreach (var k in keys) g.Game.PressKey(k);
        g.StepFrames(1);
        if (keys[^1] != Key.Enter) g.Game.PressKey(Key.Enter);
        g.StepFrames(4);

        // The dot first at the top left, then the domino at the first place left for it.
        Assert.Equal([new Point(0, 7), new Point(1, 7), new Point(2, 7)], g.FilledTiles().OrderBy(p => p.x));
        Assert.Null(g.Click.HeldObject);
    }

    [Fact]
    public void A_drop_where_the_piece_does_not_fit_springs_it_back_whole()
    {
        var g = new TestGame(deal: ["I2h", "Dot", "Dot"]);
        g.FillTiles(new Point(2, 7));
        Keys(g, Key.Digit1, Key.Right); // (1, 7) and (2, 7): the second is taken

        Keys(g, Key.Enter);

        Assert.Equal([new Point(2, 7)], g.FilledTiles());
        var piece = g.Piece(0);
        Assert.Equal(piece.HomePosition, piece.Transform.Position);
        Assert.Equal(GameStyle.StartingScale, piece.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Escape_puts_the_held_piece_back_and_only_the_next_Escape_pauses()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        Keys(g, Key.Digit3);

        Keys(g, Key.Escape);

        Assert.Null(g.Click.HeldObject);
        Assert.Equal(g.StartingPoint(2).Transform.Position, g.Piece(2).Transform.Position);
        Assert.Empty(g.FilledTiles());
        Assert.Null(g.Game.Runtime.Ui.TopPanel);

        Keys(g, Key.Escape);
        Assert.Equal(GameControls.PausePanelName, g.Game.Runtime.Ui.TopPanel?.Name);
        // Paused, the number keys take nothing.
        Keys(g, Key.Digit1);
        Assert.Null(g.Click.HeldObject);
    }

    [Fact]
    public void A_dimmed_piece_is_picked_too_and_springs_back_as_with_the_mouse()
    {
        var g = new TestGame(deal: ["O3", "Dot", "Dot"]);
        // Every 3 x 3 block of the board has a taken tile: the square fits nowhere.
        g.FillTiles(from x in new[] { 1, 4, 7 } from y in new[] { 1, 4, 7 } select new Point(x, y));
        Assert.True(g.Piece(0).isLocked);

        Keys(g, Key.Digit1);
        Assert.Same(g.Piece(0).SceneObject, g.Click.HeldObject);
        Keys(g, Key.Enter);

        Assert.Equal(9, g.FilledTiles().Count);
        Assert.Equal(g.StartingPoint(0).Transform.Position, g.Piece(0).Transform.Position);
    }

    [Fact]
    public void A_seeded_game_played_with_the_number_and_Enter_keys_alone_ends_and_stores_its_score_as_the_best()
    {
        var g = new TestGame(seed: 5);
        var dealer = g.Dealer;
        for (var turn = 0; turn < 2000 && !dealer.isGameOver; turn++)
            Keys(g, (Key)((int)Key.Digit1 + turn % 3), Key.Enter);

        Assert.True(dealer.isGameOver);
        Assert.True(g.Score > 0);
        Assert.Equal(g.Score, g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
    }

    [Fact]
    public void While_paused_the_board_takes_no_drag_and_a_piece_in_the_hand_goes_back()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        var from = g.StartingPoint(0).Transform.Position;
        g.Game.PointerDown(new System.Numerics.Vector2(from.X, from.Y)).StepFrames();
        Assert.NotNull(g.Click.HeldObject);

        Keys(g, Key.Escape); // the pause panel opens over the drag
        Assert.Equal(GameControls.PausePanelName, g.Game.Runtime.Ui.TopPanel?.Name);
        Assert.Null(g.Click.HeldObject);
        g.Game.PointerUp(new System.Numerics.Vector2(from.X, from.Y)).StepFrames();
        g.DragPiece(1, new Point(3, 3)).StepFrames(3);

        Assert.Empty(g.FilledTiles());
        Assert.Equal(0, g.Score);
        Assert.Equal(g.StartingPoint(0).Transform.Position, g.Piece(0).Transform.Position);
    }
}
