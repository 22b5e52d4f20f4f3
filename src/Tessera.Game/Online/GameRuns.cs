using System.Globalization;
using Tessera.Backend.Contracts;
using Tessera.Game.Platform;
using Tessera.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// Runs and finished games between this client and the backend. One run per mode is fetched ahead,
/// so no game waits for the network: a new game plays on the run's seed. A finished game's move
/// record waits in an outbox (with its run's token, or none when it was played offline on the game's
/// own seed) until the backend has replayed it. Both are kept in the stored settings, so a crash
/// loses neither. Answers arrive on the main thread.
/// </summary>
public sealed class GameRuns
{
    public static readonly string runsKey = "runs_in_hand";
    /// <summary>The runs whose games have begun (their first move is played) and not ended: a restart cannot play one again.</summary>
    public static readonly string playingKey = "runs_in_play";
    public static readonly string outboxKey = "unsent_games";
    /// <summary>The most finished games kept unsent; the oldest goes first.</summary>
    public const int MaxUnsent = 50;

    private readonly GameServices _services;
    private readonly HashSet<bool> _fetching = [];
    private readonly HashSet<string> _sending = new(StringComparer.Ordinal);

    internal GameRuns(GameServices services) => _services = services;

    private IGameBackendClient? Backend => _services.Backend is { IsLoggedIn: true } b ? b : null;

    /// <summary>The seed of the run in hand for the mode, or null when there is none (the game plays on its own seed).</summary>
    public ulong? SeedFor(bool survival) => Find(survival) is { } run && ulong.TryParse(run.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : null;

    /// <summary>The finished games still to be sent.</summary>
    public IReadOnlyList<(string? RunToken, string Record)> Unsent => ReadOutbox();

    /// <summary>Once logged in: fetch what runs are missing and send what is waiting.</summary>
    public void OnLoggedIn()
    {
        FetchAhead();
        SendUnsent();
    }

    /// <summary>Asks for a run for each mode that has none in hand.</summary>
    public void FetchAhead()
    {
        if (Backend is not { } backend) return;
        foreach (var survival in new[] { false, true })
        {
            if (Find(survival) is not null || !_fetching.Add(survival)) continue;
            backend.CreateRun(new CreateRunRequest(GameModes.Of(survival)), run =>
            {
                _fetching.Remove(survival);
                var runs = ReadRuns().Where(r => r.Mode != run.Mode).Append(run);
                WriteRuns(runs);
            }, error =>
            {
                _fetching.Remove(survival);
                _services.Log.Warning(error.ErrorReport);
            });
        }
    }

    /// <summary>
    /// A game's first move is played: its run leaves the hand, so the next game (a restart included)
    /// plays another seed, and a new run is fetched.
    /// </summary>
    public void Started(ulong seed, bool survival)
    {
        var mode = GameModes.Of(survival);
        var runs = ReadRuns();
        if (runs.FirstOrDefault(r => r.Mode == mode && SeedOf(r) == seed) is not { } run) return;
        WriteRuns(runs.Where(r => r != run));
        // One unfinished game per mode: an earlier run of this mode in play was abandoned.
        WriteRuns(ReadRuns(playingKey).Where(r => r.Mode != mode).Append(run), playingKey);
        FetchAhead();
    }

    /// <summary>A game has ended: its record goes to the outbox, with the token of the run it was played on.</summary>
    public void Finish(MoveRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var mode = GameModes.Of(record.IsSurvival);
        RunResult? run = null;
        foreach (var key in new[] { playingKey, runsKey })
        {
            var runs = ReadRuns(key);
            if (runs.FirstOrDefault(r => r.Mode == mode && SeedOf(r) == record.Seed) is not { } found) continue;
            WriteRuns(runs.Where(r => r != found), key);
            run = found;
            break;
        }
        var outbox = ReadOutbox();
        outbox.Add((run?.Token, record.ToBase64()));
        WriteOutbox(outbox.Count > MaxUnsent ? outbox.GetRange(outbox.Count - MaxUnsent, MaxUnsent) : outbox);
        _services.Settings.SaveInBackground();
        SendUnsent();
        FetchAhead();
    }

    /// <summary>A game to send with the given run token (a daily run's), kept until the backend has replayed it.</summary>
    public void Queue(string token, MoveRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var outbox = ReadOutbox();
        outbox.Add((token, record.ToBase64()));
        WriteOutbox(outbox.Count > MaxUnsent ? outbox.GetRange(outbox.Count - MaxUnsent, MaxUnsent) : outbox);
        _services.Settings.SaveInBackground();
        SendUnsent();
    }

    /// <summary>Sends every waiting game; a game the backend refuses is dropped, one that could not reach it waits for the next try.</summary>
    public void SendUnsent()
    {
        if (Backend is not { } backend) return;
        foreach (var (token, record) in ReadOutbox())
        {
            if (!_sending.Add(record)) continue;
            backend.SubmitGame(new SubmitGameRequest(record, token), result =>
            {
                _sending.Remove(record);
                Remove(record);
                _services.Daily.Ranked(result);
                _services.Log.Info($"The backend verified a {result.Mode} game of {result.Moves} moves on {(result.SeedSource == "own" ? "the game's own seed" : "a run's seed")}: score {result.Score}{(result.Counted ? "" : ", counted before")}.");
            }, error =>
            {
                _sending.Remove(record);
                if (error.Kind is ClientErrorKind.BadRequest or ClientErrorKind.NotFound)
                {
                    Remove(record);
                    _services.Log.Error($"A finished game is dropped: {error.ErrorReport}");
                }
                else _services.Log.Warning($"A finished game waits to be sent again: {error.ErrorReport}");
            });
        }
    }

    private RunResult? Find(bool survival) => ReadRuns().FirstOrDefault(r => r.Mode == GameModes.Of(survival));

    private static ulong? SeedOf(RunResult run) => ulong.TryParse(run.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;

    private void Remove(string record)
    {
        var outbox = ReadOutbox();
        if (outbox.RemoveAll(e => e.Record == record) > 0)
        {
            WriteOutbox(outbox);
            _services.Settings.SaveInBackground();
        }
    }

    // One run a line: mode, id, seed and token, separated by tabs.
    private List<RunResult> ReadRuns(string? key = null)
    {
        var runs = new List<RunResult>();
        foreach (var line in _services.Settings.GetString(key ?? runsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length == 4 && f[0] is GameModes.Classic or GameModes.Survival && f[3].Length > 0) runs.Add(new RunResult(f[1], f[2], f[0], f[3]));
        }
        return runs;
    }

    private void WriteRuns(IEnumerable<RunResult> runs, string? key = null)
    {
        _services.Settings.SetString(key ?? runsKey, string.Join('\n', runs.Select(r => $"{r.Mode}\t{r.RunId}\t{r.Seed}\t{r.Token}")));
        _services.Settings.SaveInBackground();
    }

    // One game a line: the run's token (empty offline) and the record, separated by a tab.
    private List<(string? RunToken, string Record)> ReadOutbox()
    {
        var games = new List<(string?, string)>();
        foreach (var line in _services.Settings.GetString(outboxKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab < 0 || tab == line.Length - 1) continue;
            games.Add((tab == 0 ? null : line[..tab], line[(tab + 1)..]));
        }
        return games;
    }

    private void WriteOutbox(IEnumerable<(string? RunToken, string Record)> games) =>
        _services.Settings.SetString(outboxKey, string.Join('\n', games.Select(g => $"{g.RunToken}\t{g.Record}")));
}
