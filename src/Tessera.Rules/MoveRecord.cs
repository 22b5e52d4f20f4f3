using System.Buffers.Binary;

namespace Tessera.Rules;

/// <summary>One move of a record: the frames that passed before it, the starting point its piece waited at, and the tile its origin landed on.</summary>
public readonly record struct RecordedMove(int FramesBefore, int Slot, int X, int Y);

/// <summary>
/// What an exact replay of a game needs: the seed, the mode, and per move the frames since the last
/// one (Survival's bombs are drawn per frame), the starting point and the origin's tile; then the
/// frames after the last move. Its bytes: a version, the mode, the seed (8 bytes, little end first),
/// the move count, each move as a variable-length (frames x 4 + starting point) and one byte for the
/// tile (x + 16 y), then the frames after. Two or three bytes a move.
/// </summary>
public sealed class MoveRecord
{
    public const byte Version = 1;
    private const int HeaderSize = 10;
    /// <summary>The most moves a record may hold: far more than a game can last.</summary>
    public const int MaxMoves = 1_000_000;

    private byte[] _moves = new byte[64];
    private int _length;

    public MoveRecord(ulong seed, bool survival)
    {
        Seed = seed;
        IsSurvival = survival;
    }

    public ulong Seed { get; }
    public bool IsSurvival { get; }
    public int MoveCount { get; private set; }
    /// <summary>Frames since the last move (or the start).</summary>
    public int FramesSinceMove { get; set; }

    /// <summary>Adds a move played after <see cref="FramesSinceMove"/> frames, and starts counting again.</summary>
    public void Add(int slot, int x, int y)
    {
        if ((uint)slot > 3 || (uint)x >= Board.MaxSize || (uint)y >= Board.MaxSize) throw new ArgumentOutOfRangeException(nameof(slot), "A move names a starting point 0 to 3 and a tile on a board of at most 16 a side.");
        if (_moves.Length - _length < 6) Array.Resize(ref _moves, _moves.Length * 2);
        _length += WriteVarint(_moves.AsSpan(_length), ((ulong)(uint)FramesSinceMove << 2) | (uint)slot);
        _moves[_length++] = (byte)(x | (y << 4));
        MoveCount++;
        FramesSinceMove = 0;
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + 5 + _length + 5];
        bytes[0] = Version;
        bytes[1] = IsSurvival ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(2), Seed);
        var at = HeaderSize + WriteVarint(bytes.AsSpan(HeaderSize), (ulong)MoveCount);
        _moves.AsSpan(0, _length).CopyTo(bytes.AsSpan(at));
        at += _length;
        at += WriteVarint(bytes.AsSpan(at), (ulong)(uint)FramesSinceMove);
        return bytes.AsSpan(0, at).ToArray();
    }

    public string ToBase64() => Convert.ToBase64String(ToBytes());

    /// <summary>The record in the bytes, or null with the reason when they are not one.</summary>
    public static MoveRecord? Read(ReadOnlySpan<byte> bytes, out string? error)
    {
        if (!TryReadHeader(bytes, out var seed, out var survival, out var count, out var at, out error)) return null;
        var record = new MoveRecord(seed, survival);
        for (var k = 0; k < count; k++)
        {
            if (!TryReadMove(bytes, ref at, out var move))
            {
                error = $"move {k + 1} is cut short";
                return null;
            }
            record.FramesSinceMove = move.FramesBefore;
            record.Add(move.Slot, move.X, move.Y);
        }
        if (!TryReadVarint(bytes, ref at, out var trailing) || trailing > int.MaxValue)
        {
            error = "the frames after the last move are missing";
            return null;
        }
        if (at != bytes.Length)
        {
            error = "bytes follow the end of the record";
            return null;
        }
        record.FramesSinceMove = (int)trailing;
        return record;
    }

    /// <summary>The record in a base64 text, or null with the reason.</summary>
    public static MoveRecord? Read(string? text, out string? error)
    {
        if (string.IsNullOrEmpty(text))
        {
            error = "there is none";
            return null;
        }
        var buffer = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written))
        {
            error = "it is not base64 text";
            return null;
        }
        return Read(buffer.AsSpan(0, written), out error);
    }

    /// <summary>The moves in order.</summary>
    public IEnumerable<RecordedMove> Moves()
    {
        var at = 0;
        for (var k = 0; k < MoveCount; k++)
        {
            TryReadMove(_moves.AsSpan(0, _length), ref at, out var move);
            yield return move;
        }
    }

    internal static bool TryReadHeader(ReadOnlySpan<byte> bytes, out ulong seed, out bool survival, out int count, out int at, out string? error)
    {
        seed = 0;
        survival = false;
        count = 0;
        at = HeaderSize;
        error = null;
        if (bytes.Length < HeaderSize + 2) error = "it is too short to be a move record";
        else if (bytes[0] != Version) error = $"its version {bytes[0]} is not {Version}";
        else if (bytes[1] > 1) error = $"its mode {bytes[1]} is neither 0 (Classic) nor 1 (Survival)";
        else if (!TryReadVarint(bytes, ref at, out var moves) || moves > MaxMoves) error = "its move count is unreadable or too large";
        else
        {
            survival = bytes[1] == 1;
            seed = BinaryPrimitives.ReadUInt64LittleEndian(bytes[2..]);
            count = (int)moves;
        }
        return error is null;
    }

    internal static bool TryReadMove(ReadOnlySpan<byte> bytes, ref int at, out RecordedMove move)
    {
        move = default;
        if (!TryReadVarint(bytes, ref at, out var head) || head >> 2 > int.MaxValue || at >= bytes.Length) return false;
        var tile = bytes[at++];
        move = new RecordedMove((int)(head >> 2), (int)(head & 3), tile & 15, tile >> 4);
        return true;
    }

    internal static bool TryReadVarint(ReadOnlySpan<byte> bytes, ref int at, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64 && at < bytes.Length; shift += 7)
        {
            var b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private static int WriteVarint(Span<byte> to, ulong value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }
}

/// <summary>The end of a replay: the game as the record left it, or the first move that broke a rule.</summary>
public readonly record struct ReplayOutcome(GameState Game, int BadMove, MoveProblem Problem, string? Error)
{
    /// <summary>True when the record is readable and every move was allowed.</summary>
    public bool IsValid => Error is null && Problem == MoveProblem.None;
}

/// <summary>Replays move records by the rules; nothing allocates per move.</summary>
public static class Replay
{
    /// <summary>Replays the record's bytes with <paramref name="rules"/>.</summary>
    public static ReplayOutcome Run(ReadOnlySpan<byte> bytes, RuleSet rules)
    {
        if (!MoveRecord.TryReadHeader(bytes, out var seed, out var survival, out var count, out var at, out var error))
            return new ReplayOutcome(default, -1, MoveProblem.None, error);
        var game = GameState.Start(rules, seed, survival);
        for (var k = 0; k < count; k++)
        {
            if (!MoveRecord.TryReadMove(bytes, ref at, out var move))
                return new ReplayOutcome(game, k, MoveProblem.None, $"move {k + 1} is cut short");
            game.Wait(move.FramesBefore);
            var problem = game.Play(move.Slot, move.X, move.Y);
            if (problem != MoveProblem.None)
                return new ReplayOutcome(game, k, problem, $"move {k + 1} ({Describe(move)}) cannot be played: {Explain(problem)}");
        }
        if (!MoveRecord.TryReadVarint(bytes, ref at, out var trailing) || trailing > int.MaxValue || at != bytes.Length)
            return new ReplayOutcome(game, -1, MoveProblem.None, "the record does not end after the frames that follow its last move");
        game.Wait((int)trailing);
        game.Settle();
        return new ReplayOutcome(game, -1, MoveProblem.None, null);
    }

    public static ReplayOutcome Run(MoveRecord record, RuleSet rules) => Run(record.ToBytes(), rules);

    private static string Describe(RecordedMove m) => $"the piece at starting point {m.Slot + 1} onto tile ({m.X}, {m.Y}) after {m.FramesBefore} frames";

    public static string Explain(MoveProblem problem) => problem switch
    {
        MoveProblem.GameOver => "the game was already over",
        MoveProblem.NoStartingPoint => "there is no such starting point",
        MoveProblem.NoPieceWaiting => "no piece waits at that starting point",
        MoveProblem.OffBoard => "the piece would leave the board",
        MoveProblem.TileTaken => "a tile under the piece is taken",
        _ => "it breaks no rule",
    };
}
