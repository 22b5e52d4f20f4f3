using System.Numerics;
using Tessera.Game.Board;
using static Tessera.Game.Tests.TestGame;

namespace Tessera.Game.Tests.Rules;

public class ScoringTests
{
    /// <summary>A board, the piece that completes it, and what the clearing pass must do (8 x 8, one point per cell).</summary>
    private sealed record Case(IEnumerable<Point> Filled, string Piece, Point At, int Delta, string[] Texts, int LineSounds, IEnumerable<Point> LeftFilled);

    private static readonly Point[] None = [];

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["no full line"] = new(None, "Dot", new(0, 0), 1, ["+1"], 0, [new(0, 0)]),
        ["one full row"] = new(Row(3, exceptX: 0), "Dot", new(0, 3), 1 + 8, ["+1", "+8"], 1, None),
        ["one full column"] = new(Column(6, exceptY: 0), "Dot", new(6, 0), 1 + 8, ["+1", "+8"], 1, None),
        ["two full rows"] = new(Row(2, 7).Concat(Row(3, 7)), "I2v", new(7, 2), 2 + 8 + 16, ["+2", "+8", "+16"], 2, None),
        ["three full rows"] = new(Row(1, 0).Concat(Row(2, 0)).Concat(Row(3, 0)), "I3v", new(0, 2), 3 + 8 + 16 + 24, ["+3", "+8", "+16", "+24"], 3, None),
        // The column is found first and takes the row with it: 16, then itself: 24; one text with the running total.
        ["row and column crossing"] = new(Row(4, 2).Concat(Column(2, 4)), "Dot", new(2, 4), 1 + 16 + 24, ["+1", "+24"], 1, None),
        // Row 2 takes column 5 (16) and itself (24); row 3 was full when the pass began, so it clears
        // too (32) although column 5 took its tile: no full line stays on the board.
        ["rows 2 and 3 and column 5"] = new(Row(2, 5).Concat(Row(3)).Concat(Column(5, 2, 3)), "Dot", new(5, 2), 1 + 16 + 24 + 32, ["+1", "+24", "+32"], 2, None),
        // Column 1 is found first at i = 1 and takes both rows (16, 32), then itself (40).
        ["rows 2 and 3 and column 1"] = new(Row(2, 1).Concat(Row(3, 1)).Concat(Column(1, 2)), "Dot", new(1, 2), 1 + 16 + 32 + 40, ["+1", "+40"], 1, None),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Clearing_pass_scores_with_a_running_total(string name)
    {
        var c = Cases[name];
        var g = new TestGame(deal: [c.Piece, "Dot", "Dot"]).FillTiles(c.Filled.Distinct());
        var before = g.Score;
        var mark = g.SoundMark;

        g.DragPiece(0, to: c.At);

        Assert.Equal(c.Delta, g.Score - before);
        Assert.Equal(c.Texts, g.FloatingTexts());
        Assert.Equal([ClickSound, DropSound, .. Enumerable.Repeat(LineSound, c.LineSounds)], g.SoundsSince(mark));
        Assert.Equal(c.LeftFilled.ToHashSet(), g.FilledTiles());
    }

    public static TheoryData<int> BoardSeeds() => new(Enumerable.Range(1, 12));

    // A full line left standing after a pass (a row that lost a tile to a crossing column).
    [Theory]
    [MemberData(nameof(BoardSeeds))]
    public void After_any_pass_no_line_is_full(int seed)
    {
        var random = new Random(seed);
        var full = new HashSet<Point>();
        // A few full rows and columns, and scattered cells besides.
        foreach (var y in Enumerable.Range(0, 8).Where(_ => random.Next(3) == 0)) full.UnionWith(Row(y));
        foreach (var x in Enumerable.Range(0, 8).Where(_ => random.Next(3) == 0)) full.UnionWith(Column(x));
        full.UnionWith(AllTiles().Where(_ => random.Next(4) == 0));
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]).FillTiles(full);
        var rows = Enumerable.Range(0, 8).Count(y => Row(y).All(full.Contains));
        var columns = Enumerable.Range(0, 8).Count(x => Column(x).All(full.Contains));
        var before = g.Score;

        g.Logic.DestroyLine();

        var left = g.FilledTiles();
        Assert.DoesNotContain(Enumerable.Range(0, 8), y => Row(y).All(left.Contains));
        Assert.DoesNotContain(Enumerable.Range(0, 8), x => Column(x).All(left.Contains));
        // Every line that was full is gone, and only those: what stays is what no full line covered.
        Assert.Equal(full.Where(p => !Row(p.y).All(full.Contains) && !Column(p.x).All(full.Contains)).ToHashSet(), left);
        Assert.Equal(rows + columns > 0, g.Score > before);
    }

    [Fact]
    public void Line_texts_stand_over_the_middle_tile_and_the_piece_text_where_it_was_released()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]).FillTiles(Row(3, exceptX: 0));
        g.DragPiece(0, to: new Point(0, 3));
        var texts = g.Runtime.FindObjectsOfType<Tessera.Game.Presentation.AddPointsDisplay>();
        Assert.True(Vector3.Distance(g.Tile(new Point(0, 3)).Transform.Position, texts[0].Transform.Position) < 1e-4f);
        Assert.Equal(g.Tile(new Point(4, 3)).Transform.Position, texts[1].Transform.Position);

        g = new TestGame(deal: ["Dot", "Dot", "Dot"]).FillTiles(Column(6, exceptY: 0));
        g.DragPiece(0, to: new Point(6, 0));
        texts = g.Runtime.FindObjectsOfType<Tessera.Game.Presentation.AddPointsDisplay>();
        Assert.Equal(g.Tile(new Point(6, 4)).Transform.Position, texts[1].Transform.Position);
    }

    [Fact]
    public void Effects_off_plays_nothing_but_scores_the_same()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"], sfx: false).FillTiles(Row(3, exceptX: 0));
        g.DragPiece(0, to: new Point(0, 3));
        Assert.Equal(9, g.Score);
        Assert.Empty(g.SoundsSince(0));
    }
}
