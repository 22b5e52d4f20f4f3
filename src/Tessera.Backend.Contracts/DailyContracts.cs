namespace Tessera.Backend.Contracts;

/// <summary>
/// Today's daily challenge as the caller sees it: its number, its UTC date, the seconds until the next
/// one, the caller's streak of consecutive UTC days with a ranked daily run (up to today, or yesterday
/// while today's is not played yet), and the caller's ranked score of today when played.
/// </summary>
public sealed record DailyInfoResult(int Day, string Date, long SecondsLeft, int Streak, int? RankedScore);

/// <summary>A day's board: its top runs (up to 100, today's when no day is named).</summary>
public sealed record DailyBoardRequest(int? Day = null, int MaxResultsCount = 100);

/// <summary>One ranked run of a day: its rank (1 first), player's name, score and the run to watch.</summary>
public sealed record DailyBoardEntry(int Rank, string? DisplayName, string PlayerId, int Score, string RunId);

/// <summary>
/// A day's board: the day, how many ranked it, the top entries, the caller's own entry when the caller
/// ranked that day, and whether the caller may watch its runs (after their own ranked run or once the
/// day is closed).
/// </summary>
public sealed record DailyBoardResult(int Day, int Players, IReadOnlyList<DailyBoardEntry> Entries, DailyBoardEntry? Own, bool CanWatch);

/// <summary>Asks for the move record of one ranked run of a day, to watch it.</summary>
public sealed record DailyRecordRequest(int Day, string RunId);

/// <summary>A ranked run's move record (base64) and its score.</summary>
public sealed record DailyRecordResult(int Day, string RunId, int Score, string Record);
