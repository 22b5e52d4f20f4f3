/*
 * Tests the rules library alone, without a scene: the clearing pass on worked boards, and the byte
 * form of a move record. The first test applies the planned steps one by one as a game would; the
 * second writes a record, reads it back and then feeds in damaged copies.
 */
using Tessera.Rules;

namespace Tessera.Game.Tests.Rules;

public sealed class RulesModelTests
{
    // Full lines judged as the pass begins, each adding the running total (B = 8, a crossing line 2 B).
    [Theory]
    [InlineData(new[] { 3 }, new int[0], 8)]
    [InlineData(new[] { 2, 5 }, new int[0], 24)]
    [InlineData(new[] { 1, 2, 3 }, new int[0], 48)]
    [InlineData(new[] { 4 }, new[] { 6 }, 40)]
    [InlineData(new[] { 2, 3 }, new[] { 5 }, 72)]
    [InlineData(new[] { 2, 3 }, new[] { 1 }, 88)]
    public void The_clearing_pass_scores_the_worked_examples(int[] rows, int[] columns, int points)
    {
        // Rows and columns may cross; taking the shared tile twice still leaves it one taken tile.
        var board = new Tessera.Rules.Board(8);
        foreach (var y in rows)
            for (var x = 0; x < 8; x++) board.Take(x, y);
        foreach (var x in columns)
            for (var y = 0; y < 8; y++) board.Take(x, y);
        Span<ClearStep> steps = stackalloc ClearStep[ClearingRule.MaxSteps];

        var count = ClearingRule.Plan(board, steps);
        int total = 0, scored = 0;
        for (var s = 0; s < count; s++)
        {
            // Each step adds the new running total, not just its own points. For rows 2 and 3 with
            // column 1 the totals are 16, 32 and 40, which sum to 88.
            total = ClearingRule.RunningTotal(total, steps[s], 8);
            scored += total;
            ClearingRule.Empty(ref board, steps[s]);
        }

        // Each full line gets a step of its own, even when a crossing line has already emptied one
        // of its tiles.
        Assert.Equal(rows.Length + columns.Length, count);
        Assert.Equal(points, scored);
        Assert.Equal(0, board.TakenCount);
    }

    [Fact]
    public void A_record_reads_back_as_written_and_bad_bytes_get_a_reason_not_an_exception()
    {
        // A seed near the top of the range and a wait of 100,000 frames would both come back
        // changed if they were stored in too few bits.
        var record = new MoveRecord(ulong.MaxValue - 5, survival: true);
        record.FramesSinceMove = 3;
        record.Add(2, 7, 0);
        record.FramesSinceMove = 100_000;
        record.Add(0, 0, 15);
        // Frames after the last move belong to no move, yet must survive the round trip.
        record.FramesSinceMove = 9;
        var bytes = record.ToBytes();

        var back = MoveRecord.Read(bytes, out var error);
        Assert.Null(error);
        Assert.Equal((ulong.MaxValue - 5, true, 9), (back!.Seed, back.IsSurvival, back.FramesSinceMove));
        Assert.Equal([new RecordedMove(3, 2, 7, 0), new RecordedMove(100_000, 0, 0, 15)], back.Moves());
        Assert.Equal(bytes, back.ToBytes());

        // In order: no bytes, the end cut off, one byte too many, a changed first byte and a
        // changed second byte.
        byte[][] bad = [[], bytes[..^2], [.. bytes, 0], [2, .. bytes[1..]], [1, 3, .. bytes[2..]]];
        Assert.All(bad, b => Assert.Null(MoveRecord.Read(b, out _)));
        Assert.All(bad, b => Assert.False(Replay.Run(b, RuleSet.Standard).IsValid));
        Assert.Null(MoveRecord.Read("not base64!", out var why));
        Assert.Equal("it is not base64 text", why);
    }
}
