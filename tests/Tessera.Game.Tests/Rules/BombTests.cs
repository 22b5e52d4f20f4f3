/*
 * Tests when bombs drop, count down, are defused and end the game. Each table row is a small
 * script: Setup arranges the board, StepsOf and Step play the moves, and BombWatch turns the state
 * after each step into text. The texts, joined with "|", must equal the row's expectation. A
 * separate test covers the timing of a single explosion.
 */
using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game.Tests.Rules;

public sealed class BombTests : IDisposable
{
    /// <summary>
    /// Static state outlives a game, so it is reset after each test to keep one row from
    /// influencing the next.
    /// </summary>
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Setup (";"-separated): "bomb x,y=n", "cells row y except a,b", "cells all except x,y", "turn n", "tag all".
    /// Steps (" "-separated): "*" a one-cell move that completes no line, "x,y" a one-cell move onto
    /// that tile, "free x,y+..." tiles emptied by hand, "wait" half a second.
    /// After each step: the counters of the listed bombs ("!" once their warning shows, "-" for none),
    /// then what happened meanwhile, in order ("over" the end of the game, "boom" an explosion).
    /// </summary>
    [Theory]
    [InlineData("Classic never drops a bomb", false, 5, "",
        "* * * * * * * *", "-|-|-|-|-|-|-|-")]
    [InlineData("the first bomb after the 4th placement, the next 4 placements later", true, 5, "",
        "* * * * * * * *", "-|-|-|9|8|7|6|5 9")]
    [InlineData("counts down from 9, warns at 3, at 0 ends the game and then explodes", true, 100, "bomb 0,0=9",
        "* * * * * * * * *", "8|7|6|5|4|3!|2!|1!|- over boom")]
    [InlineData("at 1 with its row completed by the same move: defused, the game goes on", true, 100, "bomb 0,0=1; cells row 0 except 0,7",
        "7,0 * *", "- boom|-|-")]
    [InlineData("two bombs count down together", true, 100, "bomb 0,0=6; bomb 5,5=4",
        "* *", "5 3!|4 2!")]
    [InlineData("a full board holds the bomb back until a tile is free, then it comes at once", true, 5, "tag all; turn 10",
        "wait free 6,2+6,3", "-|9")]
    [InlineData("a bomb on the last tile where the waiting pieces fitted ends the game", true, 5, "cells all except 4,4; turn 10",
        "wait", "9 over")]
    public void Bombs(string name, bool survival, int interval, string setup, string steps, string expected)
    {
        var g = new ModeGame(survival).Started();
        // Rows that place their own bombs set 100, which keeps dropped bombs out of their
        // counters. With 5, the first row's survival twin shows a bomb at 9 on the fourth move; by
        // the eighth it reads 5 and a new one stands beside it at 9.
        g.Logic.amountOfTurnsBetweenNextBomb = interval;
        // Created before the setup, so bombs and a game end that come during it are noticed too.
        var watch = new BombWatch(g);
        foreach (var part in setup.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Setup(g, part);

        var observed = new List<string>();
        foreach (var step in StepsOf(steps))
        {
            Step(g, step);
            observed.Add(watch.Observe());
        }

        Assert.True(string.Join("|", observed) == expected, $"{name}: expected {expected}, got {string.Join("|", observed)}");
    }

    /// <summary>
    /// The two calls to DestroyBomb must act as one: a single effect appears and the bomb is off
    /// the list at once, though its object lives until the effect is over.
    /// </summary>
    [Fact]
    public void An_exploding_bomb_hides_and_leaves_the_count_down_then_goes_after_its_effect_and_a_tenth_of_a_second()
    {
        var g = new ModeGame(survival: true).Started();
        var bomb = g.PutBomb(new Point(3, 3), 5);
        g.StepFrames(1);
        var start = g.Runtime.Time.Now;

        bomb.DestroyBomb();
        bomb.DestroyBomb(); // a crossing row and column clear the tile twice

        Assert.All(bomb.Transform.Children, c => Assert.False(c.Owner.ActiveSelf));
        Assert.DoesNotContain(bomb.SceneObject, g.Logic.bombsOnBoard);
        Assert.Single(g.Runtime.FindObjectsOfType<ParticleSystem>(), p => p.SceneObject == bomb.boomObject);
        var lifetime = bomb.boomObject!.GetComponent<ParticleSystem>()!.Duration + Bomb.removalMargin;
        g.Game.StepUntil(() => bomb.SceneObject.IsDestroyed);
        // Time moves in whole frames, so the removal is seen slightly off the exact moment: half a
        // frame early and two frames late are accepted. At 60 frames a second that is about 8 ms
        // and 33 ms.
        Assert.InRange(g.Runtime.Time.Now - start, lifetime - g.Game.Delta / 2, lifetime + 2 * g.Game.Delta);
        Assert.Empty(g.Runtime.FindObjectsOfType<ParticleSystem>());
    }

    /// <summary>
    /// Joins "free" with the word after it: "wait free 6,2+6,3" gives "wait" and "free 6,2+6,3".
    /// The tiles must follow, as the next element is read without a check.
    /// </summary>
    private static IEnumerable<string> StepsOf(string steps)
    {
        var parts = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
            yield return parts[i] == "free" ? "free " + parts[++i] : parts[i];
    }

    private static void Setup(ModeGame g, string part)
    {
        var words = part.Split(' ');
        switch (words[0])
        {
            case "bomb":
                // "bomb 0,0=9" splits at "=" into the tile "0,0" and the 9 turns it starts with.
                var (tile, turns) = (words[1].Split('=')[0], int.Parse(words[1].Split('=')[1], CultureInfo.InvariantCulture));
                g.PutBomb(PointOf(tile), turns);
                break;
            // Has to stand before the general "cells" case, which would try to read "all" as a row
            // number. Its exception is one tile, so "4,4" means x 4, y 4.
            case "cells" when words[1] == "all":
                var free = PointOf(words[3]);
                g.PutCells(ModeGame.AllTiles().Where(p => !p.Equals(free)));
                break;
            case "cells":
                var y = int.Parse(words[2], CultureInfo.InvariantCulture);
                // Here the exceptions are columns, not a tile: "cells row 0 except 0,7" fills x 1
                // to 6 of row 0. With a bomb on 0,0, a move onto 7,0 then completes the row.
                var except = words[4].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                g.PutCells(Enumerable.Range(0, 8).Where(x => !except.Contains(x)).Select(x => new Point(x, y)));
                break;
            case "turn":
                g.Logic.turnNumber = int.Parse(words[1], CultureInfo.InvariantCulture);
                break;
            case "tag":
                // Marks the tiles as filled without putting cells on them; the "free" step undoes
                // it tile by tile through the tag.
                foreach (var p in ModeGame.AllTiles()) g.Tile(p).Tag = Block.filledTile;
                break;
            default:
                throw new ArgumentException($"Unknown setup '{part}'.");
        }
        // Lets the game take in each part before the next one or the first step.
        g.StepFrames(1);
    }

    private static void Step(ModeGame g, string step)
    {
        if (step == "*") g.DropDotAnywhere();
        else if (step == "wait") g.StepFrames(30);
        else if (step.StartsWith("free ", StringComparison.Ordinal))
        {
            // Cuts off the five characters of "free " and splits the rest at "+". The ten frames
            // after it give a bomb that was held back time to drop.
            foreach (var tile in step[5..].Split('+')) g.Tile(PointOf(tile)).Tag = Block.tileTag;
            g.StepFrames(10);
        }
        else g.DropDot(PointOf(step));
    }

    private static Point PointOf(string text)
    {
        var xy = text.Split(',');
        return new Point(int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the listed bombs and records game ends and explosions in the order they happen.</summary>
    private sealed class BombWatch
    {
        private readonly ModeGame _game;
        /// <summary>
        /// Remembers bombs after their objects are gone, when a search of the scene no longer finds
        /// them.
        /// </summary>
        private readonly List<Bomb> _seen = new();
        /// <summary>
        /// Ensures one "boom" for a bomb, however often it is polled after its explosion.
        /// </summary>
        private readonly HashSet<Bomb> _exploded = new();
        private readonly List<string> _happened = new();

        public BombWatch(ModeGame game)
        {
            _game = game;
            // Looked at inside the end-of-game sequence: an explosion before it would show up first.
            game.Analytics.OnEvent = name =>
            {
                if (name != "game end") return;
                Poll();
                _happened.Add("over");
            };
        }

        public string Observe()
        {
            // Polls first, so that explosions since the last step are part of this step's text.
            Poll();
            // The counters follow the order of bombsOnBoard: two bombs at 5 and 3, the second with
            // its warning showing, read "5 3!".
            var counters = _game.Logic.bombsOnBoard.Select(o => o.GetComponent<Bomb>()!).Select(b => b.turnNumbers + (IsWarningShown(b) ? "!" : "")).ToList();
            var text = counters.Count == 0 ? "-" : string.Join(" ", counters);
            if (_happened.Count > 0) text += " " + string.Join(" ", _happened);
            // Cleared so that a happening belongs to one step; otherwise "boom" would be repeated
            // in each later text.
            _happened.Clear();
            return text;
        }

        /// <summary>
        /// The flag alone is not enough: the particle object must be alive and the animator in its
        /// warning state, so "!" stands for a warning that is really on show.
        /// </summary>
        private static bool IsWarningShown(Bomb b) =>
            b.isWarning && SceneObject.Alive(b.warningParticleObject) && b.GetComponent<Animator>()!.IsInState(Bomb.warning);

        /// <summary>
        /// Adds new bombs first and then checks the remembered ones, so a bomb found already
        /// destroyed is reported in the same poll. Add returns false for one reported before.
        /// </summary>
        private void Poll()
        {
            foreach (var b in _game.Runtime.FindObjectsOfType<Bomb>())
                if (!_seen.Contains(b)) _seen.Add(b);
            foreach (var b in _seen)
                if (b.isDestroyed && _exploded.Add(b)) _happened.Add("boom");
        }
    }
}
