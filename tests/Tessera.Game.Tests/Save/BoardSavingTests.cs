/*
 * Checks how a board becomes a stored record and how a record becomes a plan for putting the board
 * back. UpdateStatus flattens a BoardSnapshot into parallel lists, and ToRestorePlan walks those
 * lists again, checking each entry against the board size. Small hand-made boards and records pin
 * down the order, the indexes and the point where a damaged record stops being used. The last test
 * sends random boards through the whole path, including the XML text, and compares both the tiles
 * and the text written a second time.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Save;

namespace Tessera.Game.Tests.Save;

public class BoardSavingTests
{
    /// <summary>
    /// Holds a score that can be changed, because UpdateStatus writes to it as well as reading it
    /// when a record is cleared.
    /// </summary>
    private sealed class Score(int value) : IRunningScore
    {
        public int Value = value;
        public int GetScore() => Value;
        public void SetScore(int score) => Value = score;
    }

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    /// <summary>
    /// Half transparent, so a lost alpha value would fail the comparison.
    /// </summary>
    private static readonly Color Blue = new(0, 0, 1, 0.5f);

    [Fact]
    public void Records_tiles_column_by_column_from_the_bottom_with_bomb_counters_in_the_same_order()
    {
        // Scan order: (0,5) cell, (1,0) bomb, (1,2) cell, (3,7) bomb, (7,0) cell.
        var board = BoardSnapshot.From(8,
            [(new Point(7, 0), Blue), (new Point(1, 2), Green), (new Point(0, 5), Red)],
            [(new Point(3, 7), 2), (new Point(1, 0), 6)]);

        var record = BoardSaving.UpdateStatus(board, isClear: false, new Score(230));

        Assert.Equal(5, BoardSaving.GetGameBoardFilledTilesSize(board));
        Assert.Equal([new Point(0, 5), new Point(1, 0), new Point(1, 2), new Point(3, 7), new Point(7, 0)], record.gameBoardTiles!);
        Assert.Equal([false, true, false, true, false], record.isBomb!);
        // Bombs take up a place with the default colour, which keeps this list in step with the
        // tiles: entry i describes tile i.
        Assert.Equal([Red, default, Green, default, Blue], record.blockColor!);
        // Counters exist for bombs only, so this list is shorter than the others. The bomb at
        // (1,0) is scanned before the one at (3,7), giving 6 then 2 although they were passed in
        // the other order.
        Assert.Equal([6, 2], record.bombValues!.bombTurns!);
        Assert.Equal(230, record.currentScore);
    }

    [Fact]
    public void A_classic_board_has_no_bomb_flags_set_and_no_counters()
    {
        var board = BoardSnapshot.From(8, [(new Point(2, 2), Red), (new Point(2, 3), Green)], []);

        var record = BoardSaving.UpdateStatus(board, isClear: false, new Score(0));

        Assert.All(record.isBomb!, Assert.False);
        Assert.Empty(record.bombValues!.bombTurns!);
    }

    [Fact]
    public void A_cleared_record_keeps_the_count_but_no_content_and_resets_the_score()
    {
        // Two cells and one bomb make three entries, which is the length the blanked colour and
        // flag lists must keep.
        var board = BoardSnapshot.From(8, [(new Point(0, 0), Red), (new Point(4, 4), Green)], [(new Point(5, 5), 3)]);
        var score = new Score(57);

        var record = BoardSaving.UpdateStatus(board, isClear: true, score);

        Assert.Null(record.gameBoardTiles);
        Assert.Equal(new Color[3], record.blockColor!);
        Assert.Equal(new bool[3], record.isBomb!);
        Assert.Empty(record.bombValues!.bombTurns!);
        Assert.Equal(0, record.currentScore);
        // Clearing resets the running score itself, not only the copy in the record.
        Assert.Equal(0, score.Value);
    }

    [Fact]
    public void Restore_plan_gives_each_entry_its_bomb_and_colour_index()
    {
        var record = new BoardValues
        {
            gameBoardTiles = [new Point(0, 1), new Point(2, 2), new Point(3, 0)],
            isBomb = [true, false, true],
            blockColor = [default, Green, default],
            bombValues = new BombValues { bombTurns = [5, 1] },
            currentScore = 9,
        };

        var plan = BoardSaving.ToRestorePlan(record, 8);

        Assert.Null(plan.Error);
        Assert.True(plan.RestoresScore);
        // The first number counts the bombs before the entry and the second is the entry's own
        // position. The bomb at (3,0) has one bomb before it, so it takes bombTurns[1], which is
        // 1, while its colour index is 2. The cell at (2,2) also carries a bomb index of 1, but
        // its counter stays 0.
        Assert.Equal(
            [
                new SavedOccupant(new Point(0, 1), true, 0, 0, default, 5),
                new SavedOccupant(new Point(2, 2), false, 1, 1, Green, 0),
                new SavedOccupant(new Point(3, 0), true, 1, 2, default, 1),
            ],
            plan.Occupants);
    }

    /// <summary>
    /// The last value is how many leading entries must still be restored. In "too few counters" the
    /// first bomb takes the only counter, the cell needs none and the second bomb finds nothing, so
    /// 2 remain. Coordinates are judged against the size of 8 used by the test, so x = 8 is already
    /// outside.
    /// </summary>
    public static TheoryData<string, BoardValues, int> Unusable => new()
    {
        { "too few bomb flags", Record([new(0, 0), new(1, 1)], [false], [Red, Red], []), 1 },
        { "no bomb flags at all", Record([new(0, 0)], null, [Red], []), 0 },
        { "too few colours", Record([new(0, 0), new(1, 1)], [false, false], [Red], []), 1 },
        { "too few counters", Record([new(0, 0), new(1, 1), new(2, 2)], [true, false, true], [default, Red, default], [4]), 2 },
        { "no bomb values", Record([new(0, 0)], [true], [default], null), 0 },
        { "off the board", Record([new(0, 0), new(8, 0)], [false, false], [Red, Red], []), 1 },
        { "negative coordinate", Record([new(0, -1)], [false], [Red], []), 0 },
        { "same tile twice", Record([new(3, 3), new(3, 3)], [false, true], [Red, default], [2]), 1 },
        // A damaged counter would end the game at the first move, or never let the bomb go off.
        { "bomb counter far below zero", Record([new(0, 0), new(1, 1)], [false, true], [Red, default], [int.MinValue]), 1 },
        { "bomb counter at zero", Record([new(0, 0)], [true], [default], [0]), 0 },
        { "bomb counter too high", Record([new(0, 0)], [true], [default], [BoardSaving.MaxBombTurns + 1]), 0 },
        // A damaged score would wrap negative within a few moves: the cells come back, the score does not.
        { "score at the top of the range", WithScore(Record([new(0, 0)], [false], [Red], []), int.MaxValue), 1 },
        { "negative score", WithScore(Record([new(0, 0)], [false], [Red], []), -1), 1 },
    };

    /// <summary>
    /// Changes the record it was given and returns that same object, so it can be used inline in
    /// the table.
    /// </summary>
    private static BoardValues WithScore(BoardValues record, int score)
    {
        record.currentScore = score;
        return record;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Restore_plan_stops_at_the_first_unusable_entry_and_keeps_the_ones_before(string because, BoardValues record, int usable)
    {
        var plan = BoardSaving.ToRestorePlan(record, 8);

        Assert.False(plan.IsCleared, because);
        Assert.NotNull(plan.Error);
        // Holds for damaged tiles and damaged scores alike: a partly restored board does not get
        // its score back.
        Assert.False(plan.RestoresScore);
        Assert.Equal(usable, plan.Occupants.Count);
    }

    /// <summary>
    /// Null turns leave out bombValues altogether, while an empty list gives a present but empty
    /// one; the table uses both.
    /// </summary>
    private static BoardValues Record(Point[] tiles, bool[]? isBomb, Color[] colors, List<int>? turns) => new()
    {
        gameBoardTiles = tiles,
        isBomb = isBomb,
        blockColor = colors,
        bombValues = turns is null ? null : new BombValues { bombTurns = turns },
    };

    [Fact]
    public void Random_boards_survive_writing_reading_and_restoring()
    {
        // The fixed seed makes each run produce the same boards, so a failure can be repeated.
        var random = new Random(20261223);
        for (var round = 0; round < 400; round++)
        {
            // The upper bound is exclusive, so sizes run from 1 to 10.
            var size = random.Next(1, 11);
            var cells = new List<(Point, Color)>();
            var bombs = new List<(Point, int)>();
            for (var x = 0; x < size; x++)
            {
                for (var y = 0; y < size; y++)
                {
                    // Rolls of 0 and 3 leave the tile empty, so about half of the board stays
                    // free.
                    var roll = random.Next(4);
                    if (roll == 1) cells.Add((new Point(x, y), RandomColor(random)));
                    else if (roll == 2) bombs.Add((new Point(x, y), random.Next(1, BoardSaving.MaxBombTurns + 1)));
                }
            }
            var board = BoardSnapshot.From(size, cells, bombs);
            // Score and counters are drawn only from the ranges that a restore accepts, since the
            // test requires a plan with no part refused.
            var score = new Score(random.Next(0, BoardSaving.MaxScore + 1));
            var record = BoardSaving.UpdateStatus(board, isClear: false, score);
            var text = BoardValuesXml.Write(record);

            var read = BoardValuesXml.Read(text);
            Assert.True(read.Succeeded, read.Error);
            var plan = BoardSaving.ToRestorePlan(read.Record!, size);
            Assert.True(plan.RestoresScore, plan.Error);
            Assert.Equal(cells.Count + bombs.Count, plan.Occupants.Count);

            var restored = new BoardSnapshot(size);
            foreach (var o in plan.Occupants)
                restored.Place(o.point, o.isBomb ? TileOccupant.Bomb(o.turnNumbers) : TileOccupant.Cell(o.color));
            for (var x = 0; x < size; x++)
                for (var y = 0; y < size; y++)
                    Assert.Equal(board.GetOccupant(x, y), restored.GetOccupant(x, y));

            // Writing the rebuilt board again must give identical text, which also catches a float
            // that changed slightly on the way through.
            var again = BoardValuesXml.Write(BoardSaving.UpdateStatus(restored, isClear: false, new Score(read.Record!.currentScore)));
            Assert.Equal(text, again);
        }
    }

    /// <summary>
    /// Each component picks its own kind of value: a byte fraction such as 100/255, any float from
    /// 0 up to 1, or one below 1E-05. The last kind brings in very small numbers that need exponent
    /// notation.
    /// </summary>
    private static Color RandomColor(Random random)
    {
        float Component() => random.Next(3) switch
        {
            0 => random.Next(256) / 255f,
            1 => random.NextSingle(),
            _ => random.NextSingle() * 1E-05f,
        };
        return new Color(Component(), Component(), Component(), Component());
    }
}
