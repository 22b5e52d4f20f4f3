/*
 * Pins down the exact text that BoardValuesXml writes and what it accepts when reading. Two
 * constant documents, one for a board in play and one for a cleared board, act as the reference:
 * writing must match them character for character, and reading must give back the same record.
 * Further tests cover float formatting, the optional turn count, members in unusual order, missing
 * members and text that must be refused. A refused text gives a result with an error and no
 * record, not an exception. The reader judges form only; whether the values fit a board is left to
 * BoardSaving.ToRestorePlan.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Save;

namespace Tessera.Game.Tests.Save;

public class BoardValuesXmlTests
{
    /// <summary>
    /// The second tile is a bomb, so its colour is all zeros, its flag is true and the single
    /// counter of 4 belongs to it. Lines end in a bare line feed and none follows the closing tag,
    /// which matters because the comparison is exact.
    /// </summary>
    private const string Example =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<BoardValues xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n" +
        "  <gameBoardTiles>\n" +
        "    <Point>\n" +
        "      <x>0</x>\n" +
        "      <y>3</y>\n" +
        "    </Point>\n" +
        "    <Point>\n" +
        "      <x>2</x>\n" +
        "      <y>5</y>\n" +
        "    </Point>\n" +
        "  </gameBoardTiles>\n" +
        "  <blockColor>\n" +
        "    <Color>\n" +
        "      <r>1</r>\n" +
        "      <g>0.5</g>\n" +
        "      <b>0</b>\n" +
        "      <a>1</a>\n" +
        "    </Color>\n" +
        "    <Color>\n" +
        "      <r>0</r>\n" +
        "      <g>0</g>\n" +
        "      <b>0</b>\n" +
        "      <a>0</a>\n" +
        "    </Color>\n" +
        "  </blockColor>\n" +
        "  <isBomb>\n" +
        "    <boolean>false</boolean>\n" +
        "    <boolean>true</boolean>\n" +
        "  </isBomb>\n" +
        "  <currentScore>120</currentScore>\n" +
        "  <bombValues>\n" +
        "    <bombTurns>\n" +
        "      <int>4</int>\n" +
        "    </bombTurns>\n" +
        "  </bombValues>\n" +
        "</BoardValues>";

    /// <summary>
    /// There is no gameBoardTiles element at all, and that absence is what marks the record as
    /// cleared. The other lists keep two blank entries, one for each tile the board had.
    /// </summary>
    private const string ClearedExample =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<BoardValues xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n" +
        "  <blockColor>\n" +
        "    <Color>\n" +
        "      <r>0</r>\n" +
        "      <g>0</g>\n" +
        "      <b>0</b>\n" +
        "      <a>0</a>\n" +
        "    </Color>\n" +
        "    <Color>\n" +
        "      <r>0</r>\n" +
        "      <g>0</g>\n" +
        "      <b>0</b>\n" +
        "      <a>0</a>\n" +
        "    </Color>\n" +
        "  </blockColor>\n" +
        "  <isBomb>\n" +
        "    <boolean>false</boolean>\n" +
        "    <boolean>false</boolean>\n" +
        "  </isBomb>\n" +
        "  <currentScore>0</currentScore>\n" +
        "  <bombValues>\n" +
        "    <bombTurns />\n" +
        "  </bombValues>\n" +
        "</BoardValues>";

    /// <summary>
    /// The first two lines are cut out of the example, so the expected text for an empty board
    /// cannot drift away from it.
    /// </summary>
    private static readonly string Declaration = Example[..Example.IndexOf('\n')];
    private static readonly string RootStart = Example.Split('\n')[1];

    private sealed class Score(int value) : IRunningScore
    {
        public int Value = value;
        public int GetScore() => Value;
        public void SetScore(int score) => Value = score;
    }

    /// <summary>
    /// One cell and one bomb that correspond to both constant documents: written in play it gives
    /// Example, written as cleared it gives ClearedExample.
    /// </summary>
    private static BoardSnapshot ExampleBoard() => BoardSnapshot.From(8,
        [(new Point(0, 3), new Color(1, 0.5f, 0, 1))],
        [(new Point(2, 5), 4)]);

    [Fact]
    public void Writes_the_example_board_byte_for_byte()
    {
        var record = BoardSaving.UpdateStatus(ExampleBoard(), isClear: false, new Score(120));

        var text = BoardValuesXml.Write(record);

        Assert.Equal(Example, text);
        // 37 pieces mean 36 line feeds, so a trailing newline would raise the count to 38.
        Assert.Equal(37, text.Split('\n').Length);
    }

    [Fact]
    public void Writes_a_cleared_record_without_tiles_and_with_an_empty_bomb_list()
    {
        var score = new Score(57);
        var record = BoardSaving.UpdateStatus(ExampleBoard(), isClear: true, score);

        Assert.Equal(ClearedExample, BoardValuesXml.Write(record));
        // The score of 57 is reset as part of making the cleared record, before anything is
        // written.
        Assert.Equal(0, score.Value);
    }

    [Fact]
    public void An_empty_board_writes_its_arrays_as_empty_element_tags()
    {
        var record = BoardSaving.UpdateStatus(new BoardSnapshot(8), isClear: false, new Score(33));

        // An empty tile list is written as an empty tag, whereas a null one is left out. The
        // difference matters on reading, where missing tiles mean a cleared game; here the score
        // of 33 is kept.
        var expected = Declaration + "\n" + RootStart + "\n" +
            "  <gameBoardTiles />\n" +
            "  <blockColor />\n" +
            "  <isBomb />\n" +
            "  <currentScore>33</currentScore>\n" +
            "  <bombValues>\n" +
            "    <bombTurns />\n" +
            "  </bombValues>\n" +
            "</BoardValues>";
        Assert.Equal(expected, BoardValuesXml.Write(record));
    }

    /// <summary>
    /// Seven digits suffice for 0.2, but 0.3333333 reads back as a different float than 1/3, so
    /// nine digits are written: 0.333333343. Infinities use the XML spelling INF rather than the
    /// .NET word.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "0.2")]
    [InlineData(1f / 3f, "0.333333343")]
    [InlineData(100f / 255f, "0.392156869")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0f, "0")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(-2.5E-07f, "-2.5E-07")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    public void Floats_use_seven_digits_or_nine_when_seven_do_not_read_back(float value, string expected)
    {
        var record = new BoardValues { blockColor = [new Color(value, 0, 0, 0)] };

        var text = BoardValuesXml.Write(record);

        // The surrounding tags make this match the whole number, so extra digits at the end would
        // fail.
        Assert.Contains($"<r>{expected}</r>", text);
        var back = BoardValuesXml.Read(text);
        Assert.True(back.Succeeded, back.Error);
        // Bits are compared because ordinary float equality treats 0 and -0 as the same and would
        // miss a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.Record!.blockColor![0].r));
    }

    [Fact]
    public void Reads_the_example_back_into_the_same_record()
    {
        var result = BoardValuesXml.Read(Example);

        Assert.True(result.Succeeded, result.Error);
        var r = result.Record!;
        Assert.Equal([new Point(0, 3), new Point(2, 5)], r.gameBoardTiles!);
        // The bomb's place in the colour list reads back as four zeros, so the lists still line up
        // by index.
        Assert.Equal([new Color(1, 0.5f, 0, 1), new Color(0, 0, 0, 0)], r.blockColor!);
        Assert.Equal([false, true], r.isBomb!);
        Assert.Equal(120, r.currentScore);
        Assert.Equal([4], r.bombValues!.bombTurns!);
        Assert.Null(r.turnNumber); // stored before the turn count was kept
    }

    [Fact]
    public void The_turn_count_is_written_last_only_when_kept_and_reads_back()
    {
        var record = BoardValuesXml.Read(Example).Record!;
        // With no turn count the element is left out entirely, so a record that was stored without
        // one is rewritten unchanged.
        Assert.Equal(Example, BoardValuesXml.Write(record));

        record.turnNumber = 3;
        var text = BoardValuesXml.Write(record);

        // Checks the position as well as the value: turnNumber has to follow bombValues directly
        // and be the last member.
        Assert.EndsWith("  </bombValues>\n  <turnNumber>3</turnNumber>\n</BoardValues>", text);
        Assert.Equal(3, BoardValuesXml.Read(text).Record!.turnNumber);
    }

    [Fact]
    public void Reads_members_in_any_order_and_skips_unknown_elements()
    {
        // Each oddity sits at a different depth: unknown elements at the root, inside a colour,
        // beside the counters and within the list of counters, a comment between two points, and
        // spaces around -2. The Point inside the unknown element must not end up among the tiles.
        const string text =
            "<BoardValues>" +
            "<bombValues><extra>9</extra><bombTurns><int>7</int><note/><int> -2 </int></bombTurns></bombValues>" +
            "<currentScore>15</currentScore>" +
            "<unknown><Point><x>9</x><y>9</y></Point></unknown>" +
            "<isBomb><boolean>true</boolean><boolean>false</boolean></isBomb>" +
            "<blockColor><Color><a>0.25</a><b>0.5</b><g>0.75</g><r>1</r><hue>3</hue></Color><Color><r>0.1</r><g>0.2</g><b>0.3</b><a>1</a></Color></blockColor>" +
            "<gameBoardTiles><Point><y>1</y><x>4</x></Point><!-- kept? --><Point><x>0</x><y>0</y></Point></gameBoardTiles>" +
            "</BoardValues>";

        var result = BoardValuesXml.Read(text);

        Assert.True(result.Succeeded, result.Error);
        var r = result.Record!;
        // The first point has y before x in the text, so (4,1) shows that values are matched by
        // element name and not by position.
        Assert.Equal([new Point(4, 1), new Point(0, 0)], r.gameBoardTiles!);
        Assert.Equal([new Color(1, 0.75f, 0.5f, 0.25f), new Color(0.1f, 0.2f, 0.3f, 1)], r.blockColor!);
        Assert.Equal([true, false], r.isBomb!);
        Assert.Equal(15, r.currentScore);
        // A counter of -2 is accepted here because it is a valid integer; the limits on bomb
        // counters are applied later, when the restore plan is made.
        Assert.Equal([7, -2], r.bombValues!.bombTurns!);
    }

    [Fact]
    public void A_record_without_tiles_reads_as_a_cleared_record()
    {
        var result = BoardValuesXml.Read(ClearedExample);

        Assert.True(result.Succeeded, result.Error);
        Assert.Null(result.Record!.gameBoardTiles);
        Assert.Equal(2, result.Record.blockColor!.Length);
        Assert.Empty(result.Record.bombValues!.bombTurns!);
        // Follows the missing tiles one step further: the restore plan must take such a record as
        // a finished game and not as a damaged one.
        Assert.True(BoardSaving.ToRestorePlan(result.Record, 8).IsCleared);
    }

    [Fact]
    public void Missing_members_stay_as_in_a_new_record()
    {
        // A root without children is still a valid record. Lists that were not in the text stay
        // null rather than empty, and the score stays 0.
        var result = BoardValuesXml.Read("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<BoardValues />");

        Assert.True(result.Succeeded, result.Error);
        var r = result.Record!;
        Assert.Null(r.gameBoardTiles);
        Assert.Null(r.blockColor);
        Assert.Null(r.isBomb);
        Assert.Equal(0, r.currentScore);
        Assert.Null(r.bombValues);
    }

    /// <summary>
    /// The numeric entries sit just past what the types can hold or in a foreign notation:
    /// 2147483648 is one more than the largest int, 1E+39 exceeds the largest float, and 0,5 uses a
    /// decimal comma. "Infinity" is refused because the format spells it INF.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty text", "" },
        { "not XML", "board, score 120" },
        { "unclosed root", "<BoardValues><currentScore>1</currentScore>" },
        { "mismatched tags", "<BoardValues><currentScore>1</score></BoardValues>" },
        { "text after the root", "<BoardValues /><BoardValues />" },
        { "another root", "<Board><currentScore>1</currentScore></Board>" },
        { "root in a namespace", "<BoardValues xmlns=\"urn:other\" />" },
        { "a document type", "<!DOCTYPE BoardValues [<!ENTITY big \"xxxx\">]><BoardValues><currentScore>&big;</currentScore></BoardValues>" },
        { "an external entity", "<!DOCTYPE BoardValues SYSTEM \"file:///etc/passwd\"><BoardValues />" },
        { "score not a number", "<BoardValues><currentScore>lots</currentScore></BoardValues>" },
        { "score with a fraction", "<BoardValues><currentScore>1.5</currentScore></BoardValues>" },
        { "score beyond 32 bits", "<BoardValues><currentScore>2147483648</currentScore></BoardValues>" },
        { "empty score", "<BoardValues><currentScore /></BoardValues>" },
        { "score holding an element", "<BoardValues><currentScore><int>1</int></currentScore></BoardValues>" },
        { "bad coordinate", "<BoardValues><gameBoardTiles><Point><x>one</x><y>0</y></Point></gameBoardTiles></BoardValues>" },
        { "bad boolean", "<BoardValues><isBomb><boolean>yes</boolean></isBomb></BoardValues>" },
        { "bad float", "<BoardValues><blockColor><Color><r>0,5</r></Color></blockColor></BoardValues>" },
        { "culture infinity word", "<BoardValues><blockColor><Color><r>Infinity</r></Color></blockColor></BoardValues>" },
        { "float out of range", "<BoardValues><blockColor><Color><r>1E+39</r></Color></blockColor></BoardValues>" },
        { "bad bomb counter", "<BoardValues><bombValues><bombTurns><int>4x</int></bombTurns></bombValues></BoardValues>" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_text_is_a_read_failure(string because, string text)
    {
        var result = BoardValuesXml.Read(text);

        Assert.False(result.Succeeded, because);
        // A failure must not hand over a half-filled record, even when the bad value comes after
        // members that were read correctly.
        Assert.Null(result.Record);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    [Fact]
    public void Text_over_the_size_limit_is_refused_before_parsing()
    {
        // The padding alone reaches the limit exactly, and the two tags add 27 characters to go
        // over it. The text is otherwise well-formed, so checking for "too long" shows that the
        // length was the reason for the refusal.
        var padding = new string(' ', BoardValuesXml.MaxTextLength);
        var result = BoardValuesXml.Read("<BoardValues>" + padding + "</BoardValues>");

        Assert.False(result.Succeeded);
        Assert.Contains("too long", result.Error);
    }
}
