using System.Runtime.CompilerServices;

namespace Tessera.Rules;

/// <summary>How a game ended.</summary>
public enum GameEnd : byte
{
    None = 0,
    NoPieceFits = 1,
    BombWentOff = 2,
}

/// <summary>Why a move cannot be played.</summary>
public enum MoveProblem : byte
{
    None = 0,
    GameOver,
    NoStartingPoint,
    NoPieceWaiting,
    OffBoard,
    TileTaken,
}

/// <summary>A bomb on the board and the turns it has left.</summary>
public readonly record struct BombOnBoard(byte X, byte Y, short Turns);

/// <summary>A piece waiting at a starting point: its shape (an index into the rule set's shapes) and palette colour; shape -1 for none.</summary>
public readonly record struct WaitingPiece(sbyte Shape, byte Color)
{
    public bool IsEmpty => Shape < 0;
    public static WaitingPiece None => new(-1, 0);
}

/// <summary>
/// One game by the rules, as a value: copying it copies the game. <see cref="Start"/> deals nothing
/// yet; <see cref="Wait"/> lets frames pass (the deal, the checks for the end, Survival's bombs) and
/// <see cref="Play"/> places a waiting piece with its origin on a tile. Frames and moves come in the
/// order the game scene has them: in each frame the bomb draw, then the deal or the check that every
/// waiting piece is locked, then the bombs at zero; a piece is placed after all of these in its frame.
/// Nothing allocates after the start.
/// </summary>
public struct GameState
{
    private const int MaxBombs = 64;

    [InlineArray(MaxBombs)]
    private struct BombList
    {
        private BombOnBoard _bomb;
    }

    [InlineArray(RuleSet.MaxStartingPoints)]
    private struct Slots
    {
        private WaitingPiece _piece;
    }

    private RuleStreams _streams;
    private Board _board;
    private BombList _bombs;
    private Slots _slots;
    private int _bombCount;
    private int _dealt;
    // The first frame after a move (or the start) has not passed yet: it deals, or checks for the end, and sets off bombs at zero.
    private bool _firstFramePending;
    // The frame that dealt comes before the check for the end; the dealt pieces are tested from the next one.
    private bool _checkPending;

    public static GameState Start(RuleSet rules, ulong seed, bool survival)
    {
        ArgumentNullException.ThrowIfNull(rules);
        if (rules.Problem() is { } problem) throw new ArgumentException($"These rules cannot make a game: {problem}.", nameof(rules));
        var s = new GameState
        {
            Rules = rules,
            IsSurvival = survival,
            _streams = new RuleStreams(seed),
            _board = new Board(rules.GridSize),
            TurnNumber = rules.FirstTurnNumber,
            _firstFramePending = true,
        };
        for (var i = 0; i < RuleSet.MaxStartingPoints; i++) s._slots[i] = WaitingPiece.None;
        return s;
    }

    public RuleSet Rules { get; private set; }
    public bool IsSurvival { get; private set; }
    public readonly ulong Seed => _streams.Seed;
    public readonly RuleStreams Streams => _streams;
    public readonly Board Board => _board;
    public int Score { get; private set; }
    public int TurnNumber { get; private set; }
    public int BombsPlaced { get; private set; }
    /// <summary>Pieces placed so far.</summary>
    public int Moves { get; private set; }
    public GameEnd End { get; private set; }
    public readonly bool IsOver => End != GameEnd.None;
    public readonly int BombCount => _bombCount;
    public readonly BombOnBoard BombAt(int index) => _bombs[index];
    public readonly WaitingPiece Waiting(int slot) => _slots[slot];
    public readonly int StartingPoints => Rules.StartingPoints;

    /// <summary>Whether the piece waiting at the slot fits nowhere on the board (false for an empty slot).</summary>
    public readonly bool IsLocked(int slot) => !_slots[slot].IsEmpty && !_board.FitsAnywhere(Rules.Shapes[_slots[slot].Shape]);

    /// <summary>Lets <paramref name="frames"/> frames pass.</summary>
    public void Wait(int frames)
    {
        for (var f = 0; f < frames && End == GameEnd.None; f++)
        {
            var settled = !_firstFramePending && !_checkPending;
            // Past the deal and the checks nothing can happen but a bomb, and none can come while the
            // turn count is below the lowest threshold or no tile is free, until the next move.
            if (settled && (!IsSurvival || TurnNumber < Rules.BombInterval - 1 || _board.TakenCount == _board.Size * _board.Size)) return;
            if (IsSurvival) TryPlaceBomb();
            Frame();
        }
    }

    /// <summary>Lets the frame after the last move pass if it has not, with its deal and its check for the end (at least one always passes).</summary>
    public void Settle()
    {
        if (_firstFramePending) Frame();
        if (_checkPending) Frame();
    }

    /// <summary>Places the piece waiting at <paramref name="slot"/> with its origin on (x, y); refused moves change nothing.</summary>
    public MoveProblem Play(int slot, int x, int y)
    {
        // At least one frame passes between two moves, with its deal and its checks.
        Settle();
        if (End != GameEnd.None) return MoveProblem.GameOver;
        if ((uint)slot >= (uint)Rules.StartingPoints) return MoveProblem.NoStartingPoint;
        var piece = _slots[slot];
        if (piece.IsEmpty) return MoveProblem.NoPieceWaiting;
        var shape = Rules.Shapes[piece.Shape];
        if (!_board.Contains(x + shape.MinDx, y + shape.MinDy) || !_board.Contains(x + shape.MaxDx, y + shape.MaxDy)) return MoveProblem.OffBoard;
        if (!_board.Fits(shape, x, y)) return MoveProblem.TileTaken;

        foreach (var c in shape.Offsets) _board.Take(x + c.X, y + c.Y);
        TurnNumber++;
        for (var i = 0; i < _bombCount; i++) _bombs[i] = _bombs[i] with { Turns = (short)(_bombs[i].Turns - 1) };
        Score += shape.CellCount * Rules.PointsPerBlock;
        _slots[slot] = WaitingPiece.None;
        _dealt--;
        Clear();
        Moves++;
        _firstFramePending = true;
        return MoveProblem.None;
    }

    // The clearing pass: the lines full as it begins, each adding the running total; bombs on them are defused.
    private void Clear()
    {
        Span<ClearStep> steps = stackalloc ClearStep[ClearingRule.MaxSteps];
        var count = ClearingRule.Plan(_board, steps);
        var line = _board.Size * Rules.PointsPerBlock;
        var total = 0;
        for (var s = 0; s < count; s++)
        {
            var step = steps[s];
            ClearingRule.Empty(ref _board, step);
            for (var i = _bombCount - 1; i >= 0; i--)
                if (step.IsRow ? _bombs[i].Y == step.Index : _bombs[i].X == step.Index) RemoveBomb(i);
            total = ClearingRule.RunningTotal(total, step, line);
            Score += total;
        }
    }

    private void Frame()
    {
        if (_firstFramePending)
        {
            _firstFramePending = false;
            var limit = Rules.ReplaceInstantly ? Rules.StartingPoints : 1;
            if (_dealt < limit && Deal()) _checkPending = true;
            else CheckEveryPieceLocked();
            // Bombs at zero go off in this frame: the game ends unless it has just ended.
            for (var i = _bombCount - 1; i >= 0; i--)
            {
                if (_bombs[i].Turns > 0) continue;
                if (End == GameEnd.None) End = GameEnd.BombWentOff;
                // Its tile stays taken: the explosion does not free it.
                RemoveBomb(i);
            }
            return;
        }
        _checkPending = false;
        CheckEveryPieceLocked();
    }

    private bool Deal()
    {
        var dealt = false;
        for (var i = 0; i < Rules.StartingPoints; i++)
        {
            if (!_slots[i].IsEmpty) continue;
            _dealt++;
            var shape = _streams.Deal.Range(0, Rules.Shapes.Count);
            var color = _streams.Colors.Range(0, Rules.PaletteSize);
            if (Rules.ColorRandom)
                for (var k = 0; k < 3; k++) _streams.Colors.Range(0f, 1f);
            _slots[i] = new WaitingPiece((sbyte)shape, (byte)color);
            dealt = true;
        }
        return dealt;
    }

    private void CheckEveryPieceLocked()
    {
        if (End != GameEnd.None) return;
        for (var i = 0; i < Rules.StartingPoints; i++)
            if (!_slots[i].IsEmpty && !IsLocked(i)) return;
        End = GameEnd.NoPieceFits;
    }

    private void TryPlaceBomb()
    {
        var a = Rules.BombInterval;
        var threshold = _streams.DrawThreshold(BombsPlaced, TurnNumber, a - 1, a + 1);
        if (TurnNumber < threshold) return;
        var n = _board.Size;
        var free = n * n - _board.TakenCount;
        if (free == 0) return;
        if (_bombCount == MaxBombs) throw new InvalidOperationException($"More than {MaxBombs} bombs on the board at once.");
        // The free tiles in the order the scene lists them, column by column from the left.
        var pick = _streams.BombTiles.Range(0, free);
        for (var x = 0; x < n; x++)
        {
            for (var y = 0; y < n; y++)
            {
                if (_board.IsTaken(x, y) || pick-- != 0) continue;
                _board.Take(x, y);
                _bombs[_bombCount++] = new BombOnBoard((byte)x, (byte)y, (short)Rules.BombTurns);
                TurnNumber = 0;
                BombsPlaced++;
                return;
            }
        }
    }

    private void RemoveBomb(int index)
    {
        for (var i = index; i < _bombCount - 1; i++) _bombs[i] = _bombs[i + 1];
        _bombCount--;
    }

    /// <summary>Moves the streams to the given places (a resumed game takes its own from the replay of its record).</summary>
    internal void SetStreams(RuleStreams streams) => _streams = streams;
}
