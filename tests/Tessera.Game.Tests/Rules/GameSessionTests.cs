/*
 * Checks what the end of a game does with the score: the best score in the settings, the upload
 * and the texts on screen. The first test sets the static mode and score itself and calls GameOver
 * directly, so each row controls exactly what is compared. The second earns its score by a real
 * drag and follows it to the display.
 */
using Tessera.Game.Rules;

namespace Tessera.Game.Tests.Rules;

public class GameSessionTests
{
    private const string Classic = "highestScore";
    private const string Survival = "highestScoreSurvival";

    [Theory]
    [InlineData(false, 0, 0, false)]     // first game ever, score 0: 0 is not greater
    [InlineData(false, 0, 120, true)]
    [InlineData(false, 120, 120, false)] // equal is not a new high score
    [InlineData(true, 300, 300, false)]
    [InlineData(true, 300, 301, true)]
    public void High_score_is_stored_and_uploaded_only_when_strictly_greater(bool survival, int stored, int score, bool isNew)
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        var (key, other, statistic) = survival
            ? (Survival, Classic, GameSession.remoteHighestScoreSurvivalMode)
            : (Classic, Survival, GameSession.remoteHighestScoreClassicMode);
        // A stored value of 0 is left unwritten, so the first two rows run with no entry for the
        // key, which must read as 0.
        if (stored > 0) g.Game.Settings.SetInt(key, stored);
        // 77 marks the other mode's entry; it must come through unchanged, which shows that the
        // two modes do not share a key.
        g.Game.Settings.SetInt(other, 77);
        // Mode and score are static, so they are set after the scene is built and just before
        // GameOver reads them.
        GameLogic.isSurvivalMode = survival;
        GameSession.score = score;

        g.Dealer.GameOver();

        Assert.Equal(isNew ? score : stored, g.Game.Settings.GetInt(key));
        Assert.Equal(isNew ? [(score, statistic)] : [], g.Uploads);
        Assert.Equal(isNew ? score : 0, survival ? GameSession.survivalScore : GameSession.classicScore);
        Assert.Equal(77, g.Game.Settings.GetInt(other));
        Assert.Equal(0, survival ? GameSession.classicScore : GameSession.survivalScore);
    }

    [Fact]
    public void A_played_game_that_ends_stores_its_score_and_the_display_shows_it()
    {
        // The Dot fills the last free tile and so completes all 8 rows and 8 columns; with no best
        // score stored, any positive score is a new one.
        var g = new TestGame(deal: ["Dot", "O3", "O3"]).FillTiles(TestGame.AllTiles(except: new Tessera.Game.Board.Point(0, 0)));
        g.DragPiece(0, to: new Tessera.Game.Board.Point(0, 0));
        var score = g.Score;
        Assert.True(score > 0);

        g.Dealer.GameOver();
        g.StepFrames();

        Assert.Equal(score, g.Game.Settings.GetInt(Classic));
        string Shown(string name) => g.Runtime.FindObjectsOfType<Tessera.Engine.UiText>().Single(t => t.Name == name).Text;
        Assert.Equal(score.ToString(), Shown("Best"));
        Assert.Equal(score.ToString(), Shown("Score"));
        Assert.Equal(score.ToString(), Shown("Final Score"));
    }
}
