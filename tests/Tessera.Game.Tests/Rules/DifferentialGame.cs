using System.Text;
using Tessera.Engine.Testing;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using Tessera.Rules;
using GamePoint = Tessera.Game.Board.Point;

namespace Tessera.Game.Tests.Rules;

/// <summary>
/// One seeded game played to its end by a simple bot through the real headless game scene, with the
/// rules library replaying each move from the scene's own record beside it. After every move the two
/// must agree on the board, the score, the waiting pieces, the bombs and whether and how the game ended.
/// </summary>
/// <remarks>Static and free of test-framework types: a worker may run it in a load context of its own, whose statics are its own.</remarks>
public static class DifferentialGame
{
    /// <summary>The first difference (null when none) and the moves played.</summary>
    public static (string? Difference, int Moves) Play(int seed, bool survival, RuleSet? modelRules = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed).WithServices();
        GameWiring.StartIn(game.Runtime, survival);
        var logic = game.Find<GameLogic>();
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var bot = new Random(seed * 7919 + (survival ? 1 : 0));
        var model = GameState.Start(modelRules ?? RuleSet.Standard, (ulong)seed, survival);
        game.StepFrames(2 + bot.Next(3));
        var moves = 0;
        for (var attempts = 0; attempts < 4000; attempts++, moves++)
        {
            // The model as it stands now: the frames since the last move have passed.
            var now = model;
            now.Wait(logic.record!.FramesSinceMove);
            now.Settle();
            if (Compare(game, logic, dealer, now) is { } difference) return ($"seed {seed} {(survival ? "Survival" : "Classic")}, after move {moves}: {difference}", moves);
            if (dealer.isGameOver) return (null, moves);

            var move = Choose(now, bot);
            if (move is null) return ($"seed {seed}: the scene goes on but the model has no move", moves);
            if (!Drop(game, move.Value)) return ($"seed {seed}: no piece at starting point {move.Value.Slot} in the scene", moves);
            if (logic.record.MoveCount != moves + 1)
            {
                // A bomb may have landed there while the piece was moved; then the model must refuse it too.
                var meanwhile = model;
                meanwhile.Wait(logic.record.FramesSinceMove);
                if (meanwhile.Play(move.Value.Slot, move.Value.X, move.Value.Y) == MoveProblem.None)
                    return ($"seed {seed}, move {moves + 1}: the scene did not place the piece at starting point {move.Value.Slot} on ({move.Value.X}, {move.Value.Y})", moves);
                game.StepFrames(2);
                moves--;
                continue;
            }
            var recorded = logic.record.Moves().Last();
            model.Wait(recorded.FramesBefore);
            var problem = model.Play(recorded.Slot, recorded.X, recorded.Y);
            if (problem != MoveProblem.None) return ($"seed {seed}, move {moves + 1}: the model refuses the scene's move ({Replay.Explain(problem)})", moves);
            // Some frames for the deal, the end checks and the bombs' draws, more or fewer each move.
            game.StepFrames(2 + bot.Next(survival ? 6 : 2));
        }
        return ($"seed {seed}: no end after {moves} moves", moves);
    }

    /// <summary>
    /// Drops the piece waiting at the move's starting point with its origin on the move's tile, as the
    /// keyboard does: pick, put it over the tile, let every cell judge it, let go. False when no piece waits there.
    /// </summary>
    public static bool Drop(HeadlessGame game, RecordedMove move)
    {
        var logic = game.Find<GameLogic>();
        if (PieceAt(game.Find<SetupStartingPointsBlocks>(), move.Slot) is not { } piece) return false;
        var click = game.Find<ClickManager>();
        click.Pick(piece);
        var tile = logic.gameBoardTiles[move.X, move.Y].Transform.Position;
        piece.Transform.Position = new System.Numerics.Vector3(tile.X, tile.Y, piece.Transform.Position.Z);
        game.StepFrames();
        click.Release();
        game.StepFrames();
        return true;
    }

    /// <summary>Mostly the move that clears the most lines (lowest first), sometimes any move that fits; null when none does.</summary>
    public static RecordedMove? Choose(GameState game, Random bot)
    {
        RecordedMove? best = null;
        var bestScore = -1;
        var count = 0;
        var n = game.Board.Size;
        var wild = bot.Next(4) == 0;
        for (var slot = 0; slot < game.StartingPoints; slot++)
        {
            if (game.Waiting(slot).IsEmpty) continue;
            for (var x = 0; x < n; x++)
                for (var y = 0; y < n; y++)
                {
                    var trial = game;
                    var before = trial.Score;
                    if (trial.Play(slot, x, y) != MoveProblem.None) continue;
                    count++;
                    var gain = wild ? bot.Next(1000) : (trial.Score - before) * 100 + (n - y);
                    if (gain > bestScore)
                    {
                        bestScore = gain;
                        best = new RecordedMove(0, slot, x, y);
                    }
                }
        }
        return count == 0 ? null : best;
    }

    private static BlockSetup? PieceAt(SetupStartingPointsBlocks dealer, int slot)
    {
        var point = dealer.startingPoints[slot].Owner;
        foreach (var o in dealer.availableBlockSetups)
            if (Engine.SceneObject.Alive(o) && o.GetComponent<BlockSetup>() is { } b && b.startingPoint == point) return b;
        return null;
    }

    private static string? Compare(HeadlessGame game, GameLogic logic, SetupStartingPointsBlocks dealer, GameState model)
    {
        var n = logic.gridSize;
        var board = new Tessera.Rules.Board(n);
        var bombs = new List<string>();
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
            {
                var tile = logic.gameBoardTiles[x, y];
                if (tile.CompareTag(GameLogic.filleTileTag)) board.Take(x, y);
                if (tile.Transform.ChildCount > 0 && tile.Transform.GetChild(0).Owner.GetComponent<Bomb>() is { isDestroyed: false } b)
                    bombs.Add($"({x}, {y})={b.turnNumbers}");
            }
        var modelBombs = new List<string>();
        for (var i = 0; i < model.BombCount; i++) modelBombs.Add($"({model.BombAt(i).X}, {model.BombAt(i).Y})={model.BombAt(i).Turns}");
        bombs.Sort(StringComparer.Ordinal);
        modelBombs.Sort(StringComparer.Ordinal);

        var diff = new StringBuilder();
        if (board != model.Board) diff.Append($"board {board} in the scene, {model.Board} by the rules; ");
        if (GameSession.score != model.Score) diff.Append($"score {GameSession.score} in the scene, {model.Score} by the rules; ");
        var waiting = Waiting(dealer);
        var modelWaiting = string.Join(" ", Enumerable.Range(0, model.StartingPoints).Select(i => model.Waiting(i) is { IsEmpty: false } w ? $"{model.Rules.Shapes[w.Shape].Name}#{w.Color}" : "-"));
        if (waiting != modelWaiting) diff.Append($"waiting [{waiting}] in the scene, [{modelWaiting}] by the rules; ");
        if (!bombs.SequenceEqual(modelBombs)) diff.Append($"bombs [{string.Join(" ", bombs)}] in the scene, [{string.Join(" ", modelBombs)}] by the rules; ");
        var end = dealer.isGameOver ? dealer.endReason == GameEndReason.BombWentOff ? GameEnd.BombWentOff : GameEnd.NoPieceFits : GameEnd.None;
        if (end != model.End) diff.Append($"end {end} in the scene, {model.End} by the rules; ");
        return diff.Length == 0 ? null : diff.ToString().TrimEnd(' ', ';');
    }

    private static string Waiting(SetupStartingPointsBlocks dealer)
    {
        var slots = new string[dealer.startingPoints.Count];
        Array.Fill(slots, "-");
        foreach (var o in dealer.availableBlockSetups)
        {
            if (!Engine.SceneObject.Alive(o) || o.GetComponent<BlockSetup>() is not { startingPoint: { } point } b) continue;
            var slot = dealer.startingPoints.IndexOf(point.Transform);
            if (slot >= 0) slots[slot] = $"{b.dealtFrom}#{b.ColorIndex}";
        }
        return string.Join(" ", slots);
    }
}
