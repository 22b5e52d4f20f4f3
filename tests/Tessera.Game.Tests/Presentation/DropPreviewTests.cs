/*
 * Drags a piece over a prepared board and compares sets of tiles. Each test fills tiles, lets
 * HoldOver pick up the first piece and bring its origin over a chosen tile, and reads Lit while
 * the pointer is still down. The theory then releases the piece and works out what vanished from
 * the board before and after, so the preview is checked against both the expected lines and the
 * real clear. Lit has to be read before Release, since nothing stays lit once the piece is let go.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;

namespace Tessera.Game.Tests.Presentation;

/// <summary>The lights over the lines a drop would clear, against what the drop then really clears.</summary>
public sealed class DropPreviewTests
{
    public static TheoryData<string, string, (int, int), string> Boards => new()
    {
        // name, piece, origin tile, the lines expected lit ("r" row, "c" column)
        { "single row", "I2h", (6, 0), "r0" },
        { "single column", "I2v", (3, 6), "c3" },
        { "double rows", "I2v", (7, 0), "r0 r1" },
        { "crossing row and column", "Dot", (3, 3), "r3 c3" },
        { "nothing full", "Dot", (0, 7), "" },
    };

    /// <summary>
    /// Reads a letter and one digit: "c3" gives column 3, as '3' - '0' is 3. Any letter other than
    /// r is taken as a column.
    /// </summary>
    private static IEnumerable<Point> Line(string line) =>
        line[0] == 'r' ? TestGame.Row(line[1] - '0') : TestGame.Column(line[1] - '0');

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_preview_lights_exactly_the_lines_the_drop_then_clears(string name, string piece, (int X, int Y) origin, string lines)
    {
        var g = new TestGame(deal: [piece, "Dot", "Dot"]);
        // Model holds offsets from the piece's origin tile, so adding the origin gives the board
        // tiles the piece will cover.
        var shape = g.Piece(0).Model.Select(m => new Point(origin.X + m.x, origin.Y + m.y)).ToHashSet();
        var expected = lines.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(Line).ToHashSet();
        // Every tile of the expected lines taken except under the piece, plus one stray cell that clears nothing.
        g.FillTiles(expected.Except(shape).Append(new Point(5, 5)).Distinct().Where(p => !shape.Contains(p)));
        var before = g.FilledTiles();

        HoldOver(g, origin);
        var lit = Lit(g);
        Release(g, origin);
        // The piece's own tiles were not filled beforehand, so they are joined in first. What was
        // filled or dropped and is now gone has been cleared.
        var cleared = before.Union(shape).Except(g.FilledTiles()).ToHashSet();

        Assert.True(expected.SetEquals(lit), $"{name}: lit {string.Join(" ", lit)}");
        Assert.True(cleared.SetEquals(lit), $"{name}: cleared {string.Join(" ", cleared)}");
        Assert.Equal(0, g.Game.Find<DropPreview>().Lit.TakenCount); // nothing held, nothing lit
    }

    [Fact]
    public void Away_and_back_over_the_same_spot_lights_the_line_again()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        g.FillTiles(TestGame.Row(0, exceptX: 6));
        HoldOver(g, (6, 0));
        // The full row of 8 is lit, including the tile under the piece that was empty until now.
        Assert.Equal(8, Lit(g).Count);
        // A further PointerDown while the piece is held moves it, without a release in between.
        g.Game.PointerDown(Pointer(g, (6, 3))).StepFrames(2);
        Assert.Empty(Lit(g));
        g.Game.PointerDown(Pointer(g, (6, 0))).StepFrames(2);
        Assert.Equal(8, Lit(g).Count);
    }

    [Fact]
    public void Over_a_spot_where_the_piece_does_not_land_nothing_is_lit()
    {
        var g = new TestGame(deal: ["I2h", "Dot", "Dot"]);
        g.FillTiles(TestGame.Row(0, exceptX: 6));
        HoldOver(g, (5, 0)); // (5, 0) is taken: the piece would spring back
        Assert.Empty(Lit(g));
    }

    [Fact]
    public void A_steady_held_frame_with_lines_lit_allocates_nothing()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        g.FillTiles(TestGame.Row(2, exceptX: 4).Concat(TestGame.Column(4, exceptY: 2)));
        HoldOver(g, (4, 2));
        // Row 2 and column 4 have 8 tiles each and share (4, 2), which makes 15.
        Assert.Equal(15, Lit(g).Count);
        // These frames let one-time allocations happen before the count starts. The counter covers
        // the current thread only, and Lit stays outside the measured stretch because it builds a
        // set.
        g.StepFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        g.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static HashSet<Point> Lit(TestGame g)
    {
        var bits = g.Game.Find<DropPreview>().Lit;
        var n = g.Board.gridSize;
        return (from x in Enumerable.Range(0, n)
                from y in Enumerable.Range(0, n)
                where bits.IsTaken(x, y)
                select new Point(x, y)).ToHashSet();
    }

    /// <summary>
    /// A held piece rides touchDistance above the pointer, so the pointer goes that far below the
    /// tile the origin should reach.
    /// </summary>
    private static Vector2 Pointer(TestGame g, (int X, int Y) origin) =>
        g.TileCentre(new Point(origin.X, origin.Y)) - new Vector2(0, g.Click.touchDistance);

    /// <summary>
    /// The first press must land on the starting point to pick the piece up; the second drags it to
    /// the target, and the extra frames let the preview follow.
    /// </summary>
    private static void HoldOver(TestGame g, (int X, int Y) origin)
    {
        var from = g.StartingPoint(0).Transform.Position;
        g.Game.PointerDown(new Vector2(from.X, from.Y)).StepFrames();
        g.Game.PointerDown(Pointer(g, origin)).StepFrames(3);
    }

    private static void Release(TestGame g, (int X, int Y) origin)
    {
        g.Game.PointerUp(Pointer(g, origin)).StepFrames(3);
    }
}
