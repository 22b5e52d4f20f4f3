/*
 * Starts runs and accepts finished games, trusting the replay of the moves and not a score named
 * by the client. CreateRunAsync draws a seed and issues a token tied to the player.
 * SubmitGameAsync decodes the record, matches it to the token if there is one, replays it, writes
 * the result to the store and then brings the rank index up to date. Daily games branch off to
 * CreateDailyRun and SubmitDailyAsync on both paths. RankableAsync applies the verified bests to
 * high scores that clients report themselves.
 */
using System.Security.Cryptography;
using Tessera.Backend.Contracts;
using Tessera.Backend.Runs;
using Tessera.Backend.Storage;
using Tessera.Rules;

namespace Tessera.Backend;

// Runs and verified games: the client says what it did, the server replays it and ranks what the replay scores.
public sealed partial class BackendService
{
    /// <summary>The longest move record text taken: far more moves than a game can have.</summary>
    public const int MaxRecordLength = 256 * 1024;

    /// <summary>
    /// Issues and reads run tokens; both take the player's id, so a token is only accepted from the
    /// player it was issued to.
    /// </summary>
    private readonly RunTokens _runs;

    /// <summary>The rules the server replays games by: the shipped game's.</summary>
    public static RuleSet Rules => RuleSet.Standard;

    public async Task<BackendResult<RunResult>> CreateRunAsync(string? ticket, CreateRunRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // Has to come before ParseMode, which knows only Classic and Survival and would turn a
        // daily request into a bad mode.
        if (request?.Mode == GameModes.Daily)
        {
            return CreateDailyRun(player.Value, request.Day);
        }

        // Only null fails this pattern. Classic parses to false, which is still a value and goes
        // on.
        if (ParseMode(request?.Mode) is not { } survival)
        {
            return BadMode();
        }

        // All 64 bits are random. The seed is sent as decimal text, since a JSON reader that keeps
        // numbers as doubles would round values above 2^53.
        var run = new RunTicket(SeedSource.Run, survival, Guid.NewGuid(), BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));
        return new RunResult(run.RunId.ToString("N"), run.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), GameModes.Of(survival),
            _runs.Issue(run, player.Value));
    }

    public async Task<BackendResult<SubmitGameResult>> SubmitGameAsync(string? ticket, SubmitGameRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // One pattern turns away a null request, a null or empty record and one over the limit,
        // before any memory is set aside for it.
        if (request?.Record is not { Length: > 0 and <= MaxRecordLength } text)
        {
            return BackendError.BadRequest($"The record must be the base64 text of a move record, 1 to {MaxRecordLength} characters.");
        }

        // Four base64 characters hold at most three bytes, so this is always enough: 8 characters
        // get 9 bytes for at most 6. A buffer too small would make valid text fail as if it were
        // not base64. At the longest text the product is 786,432, far from overflow.
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var length))
        {
            return BackendError.BadRequest("The record is not base64 text.");
        }

        // The unused end must go, or its zero bytes would be read as part of the record and change
        // the hash used as key below.
        bytes = bytes[..length];
        if (MoveRecord.Read(bytes, out var unreadable) is not { } record)
        {
            return BackendError.BadRequest($"The record cannot be read: {unreadable}.");
        }

        SeedSource source;
        string key;
        // A token that is present must be valid: a bad one is refused, and the game is not taken
        // as an own-seed game instead.
        if (request.RunToken is { } token)
        {
            if (_runs.Read(token, player.Value) is not { } run)
            {
                return BackendError.BadRequest("The run token is not one this server handed out to this player.");
            }

            if (run.Seed != record.Seed || run.Survival != record.IsSurvival)
            {
                return BackendError.Refused("The record was not played on the seed and in the mode of its run.");
            }

            // Branches off before the check that the game is over, because daily games may be sent
            // unfinished.
            if (run.Source == SeedSource.Daily)
            {
                return await SubmitDailyAsync(player.Value, run, bytes, ct);
            }

            source = run.Source;
            // One run has one key however often it is sent, and the prefixes keep run ids and
            // record hashes apart.
            key = "run:" + run.RunId.ToString("N");
        }
        else
        {
            // Offline, on the client's own seed: the same record sent again is the same game.
            source = SeedSource.Own;
            // Hashed over the decoded bytes, so the same record with other white space in its
            // base64 text gets the same key.
            key = "own:" + Convert.ToHexStringLower(SHA256.HashData(bytes));
        }

        var replay = Replay.Run(bytes, Rules);
        if (Refusal(replay) is { } refused)
        {
            return refused;
        }

        if (!replay.Game.IsOver)
        {
            return BackendError.Refused($"The record's game has not ended: after its {replay.Game.Moves} moves a piece still fits.");
        }

        var survival = record.IsSurvival;
        var game = new VerifiedGame(key, player.Value, survival, (byte)source, replay.Game.Score, replay.Game.Moves);
        // The indexer would throw if the verified statistic were missing; WithVerifiedScores adds
        // both names to the configured list, whereas the high score below may be absent.
        var updates = new List<(StatisticDefinition, int)>(2) { (_statistics[survival ? BackendOptions.SurvivalVerifiedScore : BackendOptions.ClassicVerifiedScore], game.Score) };
        // The mode's high score ranks it too, where this backend keeps one.
        if (_statistics.TryGetValue(survival ? BackendOptions.SurvivalHighScore : BackendOptions.ClassicHighScore, out var ranked)) updates.Add((ranked, game.Score));
        // The counted game can be one stored earlier under this key, so the answer below is built
        // from it and not from this replay.
        var (counted, isNew, applied) = await Store.RecordVerifiedGameAsync(game, updates, _time.GetUtcNow(), ct);
        foreach (var a in applied)
        {
            // Follows the store write and uses the stored value and sequence. It is not passed the
            // cancellation token, so a caller who cancels now does not leave the index behind the
            // store.
            await Ranks.ApplyAsync(a.Definition.Id, new StatisticRow(player.Value, a.Value, a.ReachedSeq));
        }

        return new SubmitGameResult(counted.Score, GameModes.Of(counted.Survival), counted.SeedSource == (byte)SeedSource.Own ? "own" : "run", counted.Moves, isNew);
    }

    // The verified bests exist whatever statistics are configured: every submitted game writes them.
    private static IEnumerable<(string Name, StatisticAggregation Aggregation)> WithVerifiedScores(IReadOnlyList<(string Name, StatisticAggregation Aggregation)> configured) =>
        configured.Concat(new[] { BackendOptions.ClassicVerifiedScore, BackendOptions.SurvivalVerifiedScore }
            .Where(v => !configured.Any(c => c.Name == v)).Select(v => (v, StatisticAggregation.Max)));

    private static bool IsVerifiedStatistic(string name) => name is BackendOptions.ClassicVerifiedScore or BackendOptions.SurvivalVerifiedScore;

    // A high score ranks at most the player's best verified score in its mode, unless the option says otherwise.
    private async Task<int> RankableAsync(string playerId, StatisticDefinition definition, int value, CancellationToken ct)
    {
        // The value passes unchanged when the option is off, when the statistic has no verified
        // counterpart, or when that counterpart is not set up.
        if (!_options.RankVerifiedScoresOnly || !BackendOptions.VerifiedBounds.TryGetValue(definition.Name, out var bound)
            || !_statistics.TryGetValue(bound, out var verified))
        {
            return value;
        }

        // No verified game counts as 0. A reported 9000 with a verified best of 7000 ranks as
        // 7000, and with none as 0.
        var best = (await Store.GetStatisticAsync(verified.Id, playerId, ct))?.Value ?? 0;
        return Math.Min(value, best);
    }

    // A record that breaks a rule names its first bad move; one that cannot be read says why.
    private static BackendError? Refusal(in ReplayOutcome replay) => replay.IsValid ? null
        : replay.BadMove >= 0
            ? BackendError.Refused($"The record breaks a rule: {replay.Error}.")
            : BackendError.BadRequest($"The record cannot be read: {replay.Error}.");

    /// <summary>
    /// Null stands for a missing or unknown mode, and also for Daily, which the caller handles
    /// first.
    /// </summary>
    private static bool? ParseMode(string? mode) => mode switch
    {
        GameModes.Classic => false,
        GameModes.Survival => true,
        _ => null,
    };

    private static BackendError BadMode() => BackendError.BadRequest($"The mode must be \"{GameModes.Classic}\", \"{GameModes.Survival}\" or \"{GameModes.Daily}\".");
}
