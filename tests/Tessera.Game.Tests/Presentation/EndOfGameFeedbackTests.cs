/*
 * Checks what the screen tells the player during and after a game, reading texts and visibility by
 * object name through Text and Shown. The end-of-game tests set up a score or a bomb, end the
 * game, and look at the pop-up after some frames. Others follow the mode line and the best score
 * while play goes on. The last ones measure positions in world units, to keep floating points
 * texts inside the view and below the mode line, and the board's plate wider than its tiles.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;

namespace Tessera.Game.Tests.Presentation;

/// <summary>What the player is told: why the game ended, a new best, the best following the score, Survival's next bomb, "+N" in view.</summary>
public sealed class EndOfGameFeedbackTests
{
    /// <summary>
    /// Single makes the lookup fail when the name is missing or used twice, so a renamed object
    /// shows up as an error and not as a wrong text.
    /// </summary>
    private static string Text(GameRuntime rt, string name) =>
        rt.ComponentsOf<UiText>().Cast<UiText>().Single(t => t.Name == name).Text;

    /// <summary>
    /// Looks at the whole chain of parents: an object that is itself active still counts as hidden
    /// under a hidden pop-up.
    /// </summary>
    private static bool Shown(GameRuntime rt, string name) =>
        rt.ComponentsOf<UiRect>().Cast<UiRect>().Single(r => r.Name == name).SceneObject.ActiveInHierarchy;

    [Theory]
    [InlineData(100, 57, false)]
    [InlineData(57, 57, false)] // equal is not beaten
    [InlineData(56, 57, true)]
    [InlineData(0, 57, true)]
    public void The_pop_up_says_why_the_game_ended_and_celebrates_only_a_beaten_best(int storedBest, int score, bool newBest)
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, storedBest);
        // The score and the stored best must both be in place before GameOver, because the ending
        // compares them and keeps the larger: 100 against 57 stays 100, 56 against 57 becomes 57.
        GameSession.SetScore(score);

        g.Dealer.GameOver();
        g.StepFrames();

        Assert.True(Shown(g.Runtime, "Lose Pop Up"));
        Assert.Equal(EndOfGameText.NoPieceFitsText, Text(g.Runtime, "Reason"));
        Assert.Equal(newBest, Shown(g.Runtime, "New Best"));
        Assert.Equal(Math.Max(storedBest, score), g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
    }

    [Fact]
    public void A_bomb_going_off_ends_the_game_and_the_pop_up_rises_after_the_explosion_saying_so()
    {
        var g = new ModeGame(survival: true).Started().PutCells(ModeGame.SpreadTiles.Take(4));
        // A counter of 1 runs out with the next drop, so a single move ends the game.
        g.PutBomb(new Point(3, 0), 1);
        g.DropDotAnywhere();
        Assert.True(g.Dealer.isGameOver);
        Assert.Equal(GameEndReason.BombWentOff, g.Dealer.endReason);
        // The game is over at once, but the pop-up waits for the explosion; the 60 frames that
        // follow are one second.
        Assert.False(Shown(g.Runtime, "Lose Pop Up"));

        g.StepFrames(60);

        Assert.True(Shown(g.Runtime, "Lose Pop Up"));
        Assert.Equal(EndOfGameText.BombText, Text(g.Runtime, "Reason"));
    }

    [Fact]
    public void Survival_shows_its_name_and_the_moves_until_the_next_bomb_and_Classic_shows_nothing()
    {
        var survival = new ModeGame(survival: true).Started();
        Assert.Equal("SURVIVAL · next bomb after 4 moves", Text(survival.Runtime, "Mode Line"));
        survival.DropDotAnywhere();
        Assert.Equal("SURVIVAL · next bomb after 3 moves", Text(survival.Runtime, "Mode Line"));

        var classic = new ModeGame(survival: false).Started();
        // The line exists in Classic too and is merely empty; Text would throw if the object were
        // missing.
        Assert.Equal("", Text(classic.Runtime, "Mode Line"));
    }

    [Fact]
    public void Best_follows_the_running_score_once_it_is_beaten()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, 10);
        GameSession.SetScore(9);
        g.StepFrames();
        Assert.Equal("10", Text(g.Runtime, "Best"));
        // No game over is needed for this: the shown best passes from the stored 10 to the running
        // 12 within a frame.
        GameSession.SetScore(12);
        g.StepFrames();
        Assert.Equal("12", Text(g.Runtime, "Best"));
    }

    [Fact]
    public void A_floating_points_text_at_the_top_corner_stays_whole_inside_the_view()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        var camera = g.Runtime.MainCamera!;
        var half = camera.EffectiveHalfHeight;
        // Half the height times the screen's aspect: a half height of 8 on a 540 by 960 screen
        // gives 4.5.
        var halfWidth = half * g.Runtime.Screen.Width / g.Runtime.Screen.Height;
        var corner = camera.Transform.Position + new Vector3(-halfWidth, half, 0);
        // Starts with its centre exactly on the corner, where most of the text would be cut off,
        // so the text has to move itself inwards.
        var text = g.Runtime.Instantiate(g.Logic.pointsAddText!, corner);
        text.GetComponent<AddPointsDisplay>()!.SetText("120");

        for (var frame = 0; frame < 40 && !text.IsDestroyed; frame++)
        {
            g.StepFrames();
            var p = text.Transform.Position;
            Assert.InRange(p.X, corner.X, camera.Transform.Position.X + halfWidth);
            Assert.InRange(p.Y, camera.Transform.Position.Y - half, corner.Y);
            // The position is the text's centre, so being in view is not enough: it must keep 0.5
            // from the left edge and 0.2 from the top in every frame.
            Assert.True(p.X - corner.X >= 0.5f && corner.Y - p.Y >= 0.2f, $"frame {frame}: {p} is at the edge, half the text outside");
        }
    }

    // A "+N" of a clear in the top rows floated up over the Survival line under the score.
    [Fact]
    public void A_floating_points_text_stays_under_the_line_below_the_score()
    {
        var g = new TestGame(deal: ["Dot", "Dot", "Dot"]);
        var camera = g.Runtime.MainCamera!;
        var line = g.Runtime.FindObjectsOfType<UiRect>().Single(r => r.Name == "Mode Line").ScreenRect;
        // The rectangle's Y is its upper edge on screen, so adding the height gives the lower
        // edge, which is then turned into world units.
        var lineBottom = camera.ScreenToWorldPoint(new Vector3(0, line.Y + line.Height, 0)).Y;
        var top = g.Tile(new Point(3, 7)).Transform.Position;
        var text = g.Runtime.Instantiate(g.Logic.pointsAddText!, top);
        text.GetComponent<AddPointsDisplay>()!.SetText("160");
        var size = text.GetComponent<TextMesh>()!.CharacterSize;

        var highest = float.MinValue;
        for (var frame = 0; frame < 60 && !text.IsDestroyed; frame++)
        {
            g.StepFrames();
            // The text's top is its centre plus half its scaled height. The animation changes the
            // scale, so this is worked out anew in each frame and the highest value kept.
            highest = Math.Max(highest, text.Transform.Position.Y + size * MathF.Abs(text.Transform.LossyScale.Y) / 2f);
        }
        // The lower limit matters as well: a text held far below the line would fail, not only one
        // that crosses it.
        Assert.InRange(highest, lineBottom - 0.5f, lineBottom + 1e-3f); // up to the line, not over it
    }

    [Fact]
    public void The_boards_plate_reaches_past_its_outer_tiles_on_every_side()
    {
        var g = new TestGame();
        var plate = g.Runtime.FindObjectsOfType<SpriteRenderer>().Single(r => r.Name == "Border");
        // The plate is the picture less its shadow margin: 10 of its 10.5 units.
        var plateHalf = plate.WorldSize.X * (10f / 10.5f) / 2f;
        // The last column's tile is the rightmost. With the plate centred on x = 0, half its width
        // is also the x of its right edge, so the two can be subtracted directly.
        var tile = g.Board.boardTiles[g.Board.gridSize - 1, 0];
        var tileEdge = tile.Transform.Position.X + tile.GetComponent<SpriteRenderer>()!.WorldSize.X / 2f;
        Assert.InRange(plateHalf - tileEdge, 0.05f, 0.4f);
        Assert.Equal(0f, plate.Transform.Position.X, 3);
    }
}
