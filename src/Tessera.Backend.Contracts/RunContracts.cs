namespace Tessera.Backend.Contracts;

/// <summary>
/// Asks for a run: a game to play on a seed the server made, in the mode "classic" or "survival", or the
/// day's run ("daily": Classic rules on the day's seed, the same for everyone); a daily run may name its
/// day number, which must be today's.
/// </summary>
public sealed record CreateRunRequest(string Mode, int? Day = null);

/// <summary>
/// A run handed out by the server: its id, the 64-bit seed (in decimal, as JSON numbers lose digits past
/// 2^53), the mode, and the token that proves all three came from the server for this player. The
/// token goes back with the game's move record. A daily run names its day number.
/// </summary>
public sealed record RunResult(string RunId, string Seed, string Mode, string Token, int? Day = null);

/// <summary>
/// A finished game: its move record (base64) and the token of the run it was played on; without a
/// token the game was played offline on the client's own seed.
/// </summary>
public sealed record SubmitGameRequest(string Record, string? RunToken = null);

/// <summary>
/// What the server's replay of a game found: its score and mode, where its seed came from ("run" or
/// "own"), its moves, and whether this submission counted (false for a game that was sent before). A
/// daily game ("daily") names its day and its rank on the day's board; a practice run of the day (not
/// the player's first of that day) has none.
/// </summary>
public sealed record SubmitGameResult(int Score, string Mode, string SeedSource, int Moves, bool Counted, int? Day = null, int? Rank = null, int? Players = null);

/// <summary>The two modes as the run routes name them.</summary>
public static class GameModes
{
    public const string Classic = "classic";
    public const string Survival = "survival";
    public const string Daily = "daily";

    public static string Of(bool survival) => survival ? Survival : Classic;
}
