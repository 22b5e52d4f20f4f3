using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Save;

/// <summary>
/// A kill or a crash loses nothing played: the board is stored after every placement and cleared at
/// the end of a game, and the waiting pieces come back with it instead of a new hand.
/// </summary>
public class EveryMoveSavedTests
{
    private static ModeGame WithHand(ModeGame g, params string[] pieces)
    {
        var dealer = g.Dealer;
        dealer.queuedDeals.Clear();
        foreach (var name in pieces) dealer.queuedDeals.Enqueue(Array.IndexOf(dealer.blockSetups, g.Game.Find<SceneTemplates>().pieces[name]));
        g.QueueDots();
        return g;
    }

    private static List<(int Slot, string? Piece, int Color)> Hand(ModeGame g) =>
        [.. g.Runtime.FindObjectsOfType<BlockSetup>().Where(b => b.startingPoint is not null && SceneObject.Alive(b.SceneObject))
            .Select(b => (g.Dealer.startingPoints.IndexOf(b.startingPoint!.Transform), b.dealtFrom, b.ColorIndex)).OrderBy(h => h.Item1)];

    // Before: only a pause stored the board, so a kill lost every move since launch.
    [Fact]
    public void Each_placement_is_stored_at_once_and_a_run_killed_without_a_pause_comes_back_to_it()
    {
        var g = new ModeGame(survival: false).Started();
        g.DropDot(new Point(2, 5)).DropDot(new Point(5, 2));

        var stored = g.StoredRecord(survival: false);
        Assert.Equal([new Point(2, 5), new Point(5, 2)], stored.gameBoardTiles);
        Assert.Equal(2, stored.currentScore);

        var again = g.RestartApplication().Started();
        Assert.Equal(new HashSet<Point> { new(2, 5), new(5, 2) }, again.FilledTiles());
        Assert.Equal(2, again.Score);
    }

    // Before: a kill after the game over brought back the board before the final move.
    [Fact]
    public void The_end_of_a_game_stores_a_cleared_board_at_once_and_keeps_the_score_on_show()
    {
        var g = new ModeGame(survival: true).Started().PutCells(ModeGame.SpreadTiles.Take(4));
        g.PutBomb(new Point(3, 0), 1);
        GameSession.SetScore(57);
        g.DropDotAnywhere();
        Assert.True(g.Dealer.isGameOver);

        Assert.Null(g.StoredRecord(survival: true).gameBoardTiles);
        Assert.Equal("", g.Settings.GetString(WaitingPieces.KeyOf(true)));
        Assert.Equal(58, g.Score);
        var next = g.RestartApplication().Started();
        Assert.Empty(next.FilledTiles());
        Assert.Equal(0, next.Score);
    }

    // Before: leaving and coming back dealt three new pieces, a free re-roll of a bad hand.
    [Fact]
    public void The_waiting_pieces_come_back_on_their_starting_points_with_their_colours()
    {
        var g = WithHand(new ModeGame(survival: false), "Dot", "L5a", "O2").Started();
        g.DropDot(new Point(0, 0));
        var hand = Hand(g);
        Assert.Equal([(1, "L5a"), (2, "O2")], hand.Select(h => (h.Slot, h.Piece)));

        var again = WithHand(g.RestartApplication(), "I5h", "I5h", "I5h").Started();
        Assert.Equal(hand, Hand(again));
        Assert.Equal("Free Starting Point", again.Dealer.startingPoints[0].Owner.Tag);
        Assert.Equal([new Point(0, 0)], again.FilledTiles());
        // The stored board itself is the same text as before the restart.
        Assert.Equal(g.StoredText(survival: false), again.StoredText(survival: false));
    }

    public static TheoryData<string, string> BadHands() => new()
    {
        { "missing", "" },
        { "not a hand", "<BoardValues/>" },
        { "too few entries", "L5a#0;O2#1" },
        { "an unknown piece", "L5a#0;Q9#1;" },
        { "a colour that is no number", "L5a#x;;" },
        { "no piece at all", ";;" },
    };

    [Theory]
    [MemberData(nameof(BadHands))]
    public void A_bad_or_missing_hand_deals_afresh_and_keeps_the_board(string because, string stored)
    {
        var g = new ModeGame(survival: false).Started();
        g.DropDot(new Point(4, 4));
        g.Settings.SetString(WaitingPieces.KeyOf(false), stored);

        var again = WithHand(g.RestartApplication(), "I2h", "I2h", "I2h").Started();

        Assert.Equal([(0, "I2h"), (1, "I2h"), (2, "I2h")], Hand(again).Select(h => (h.Slot, h.Piece)));
        Assert.Equal([new Point(4, 4)], again.FilledTiles());
        Assert.Equal(stored.Length > 0, again.Game.LogSink.Contains(LogLevel.Warning, "waiting pieces"));
        Assert.True(again.Dealer.availableBlockSetups.Count == 3, because);
    }
}
