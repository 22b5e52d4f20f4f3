using System.Globalization;
using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Game.Platform;
using Tessera.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// The daily challenge on this client: today's number, the time left and the streak as the backend
/// said them, the day's run (its seed and signed token), which day's ranked run has begun, and the rank
/// the backend gave it. The first run begun each day is the ranked one; later runs that day are
/// practice and are not sent. Kept in the stored settings, so a crash loses none of it. Answers arrive
/// on the main thread.
/// </summary>
public sealed class DailyRuns
{
    public const string UnavailableText = "Daily needs the game server";
    /// <summary>Today's run: day, id, seed and token, separated by tabs.</summary>
    public static readonly string runKey = "daily_run";
    /// <summary>The run of the day before today's, kept while a ranked run of it may still be unsent.</summary>
    public static readonly string earlierRunKey = "daily_run_earlier";
    /// <summary>The day whose ranked run has begun: a restart or a new game that day is practice.</summary>
    public static readonly string rankedDayKey = "daily_ranked_day";
    /// <summary>The saved unfinished daily game: its day and whether it is the ranked run ("152\t1").</summary>
    public static readonly string gameKey = "daily_game";
    /// <summary>The ranked run's place on its day's board: day, rank, players, score.</summary>
    public static readonly string resultKey = "daily_result";

    private readonly GameServices _services;
    private readonly Func<float> _clock;
    private bool _asking, _fetching;
    private float _infoAt;

    internal DailyRuns(GameServices services, Func<float> clock)
    {
        _services = services;
        _clock = clock;
    }

    private IGameBackendClient? Backend => _services.Backend is { IsLoggedIn: true } b ? b : null;

    /// <summary>Today as the backend last said it, or null before it answered.</summary>
    public DailyInfoResult? Info { get; private set; }

    /// <summary>Why the daily cannot be played now, or null when it can (or is still being asked for).</summary>
    public string? Problem { get; private set; }

    public int? Today => Info?.Day;

    /// <summary>The ranked run to watch in the next game scene, and its title; null plays a game.</summary>
    public (MoveRecord Record, string Title)? Watching { get; set; }

    /// <summary>The end-of-game panel asked for the day's board: the menu opens it on the DAILY tab.</summary>
    public bool BoardAsked { get; set; }

    /// <summary>Today's run is in hand: the daily can start without waiting for the network.</summary>
    public bool IsReady => Info is { } info && ReadRun() is { Day: var day } && day == info.Day;

    /// <summary>Today's seed, when today's run is in hand.</summary>
    public ulong? Seed => IsReady && ulong.TryParse(ReadRun()!.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;

    /// <summary>The seconds until the next day's run, counted down from the backend's answer.</summary>
    public long SecondsLeft => Info is { } info ? Math.Max(0, info.SecondsLeft - (long)(_clock() - _infoAt)) : 0;

    /// <summary>Asks the backend for today's number, time left and streak, and fetches today's run when it is not in hand.</summary>
    public void Refresh()
    {
        if (_services.Online is null)
        {
            Problem = UnavailableText;
            return;
        }
        if (Backend is not { } backend || _asking) return;
        _asking = true;
        backend.GetDaily(info =>
        {
            _asking = false;
            Info = info;
            _infoAt = _clock();
            Problem = null;
            if (!IsReady) FetchRun(info.Day);
        }, error =>
        {
            _asking = false;
            Problem = UnavailableText;
            _services.Log.Warning($"The daily challenge is not available: {error.ErrorReport}");
        });
    }

    /// <summary>Nothing reached the backend: the control says why.</summary>
    public void Unreachable() => Problem = UnavailableText;

    private void FetchRun(int day)
    {
        if (Backend is not { } backend || _fetching) return;
        _fetching = true;
        backend.CreateRun(new CreateRunRequest(GameModes.Daily, day), run =>
        {
            _fetching = false;
            if (run.Day is not { } d) return;
            if (ReadRun() is { } earlier && earlier.Day != d) _services.Settings.SetString(earlierRunKey, _services.Settings.GetString(runKey));
            _services.Settings.SetString(runKey, string.Join('\t', d.ToString(CultureInfo.InvariantCulture), run.RunId, run.Seed, run.Token));
            _services.Settings.SaveInBackground();
        }, error =>
        {
            _fetching = false;
            Problem = UnavailableText;
            _services.Log.Warning($"The daily run could not be fetched: {error.ErrorReport}");
        });
    }

    /// <summary>Whether the ranked run of the day has begun on this installation.</summary>
    public bool IsRankedTaken(int day) => _services.Settings.GetInt(rankedDayKey) == day;

    /// <summary>The saved unfinished daily game: its day and whether it is the ranked run.</summary>
    public (int Day, bool Ranked)? SavedGame
    {
        get
        {
            var f = _services.Settings.GetString(gameKey).Split('\t');
            return f.Length == 2 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var day) ? (day, f[1] == "1") : null;
        }
    }

    /// <summary>A saved daily game of an earlier day is dropped: its board, its waiting pieces and its moves.</summary>
    public void DropSaved()
    {
        // An unfinished ranked run of an earlier day ends with its score so far; the server still takes it
        // for an hour after that day's midnight.
        if (SavedGame is { Ranked: true } saved && MoveRecord.Read(_services.Settings.GetString(Save.MoveRecords.dailyKey), out _) is { MoveCount: > 0 } record
            && new[] { ReadRun(), ReadRun(earlierRunKey) }.FirstOrDefault(r => r is not null && r.Day == saved.Day && r.Seed == record.Seed.ToString(CultureInfo.InvariantCulture)) is { } run)
            _services.Runs.Queue(run.Token, record);
        foreach (var key in new[] { Save.SaveProgress.boardValuesDailyKey, Save.WaitingPieces.dailyKey, Save.MoveRecords.dailyKey, gameKey })
            _services.Settings.SetString(key, "");
        _services.Settings.SaveInBackground();
    }

    /// <summary>A daily game has played its first move: the first of the day becomes the ranked one.</summary>
    public void Began(int day, bool ranked)
    {
        if (ranked) _services.Settings.SetInt(rankedDayKey, day);
        _services.Settings.SetString(gameKey, string.Join('\t', day.ToString(CultureInfo.InvariantCulture), ranked ? "1" : "0"));
        _services.Settings.SaveInBackground();
    }

    /// <summary>
    /// A daily game has ended, by its last move or left by a restart with its score so far. The ranked
    /// run goes to the backend with its day's token; a practice run stays here.
    /// </summary>
    public void Ended(MoveRecord record, int day, bool ranked)
    {
        ArgumentNullException.ThrowIfNull(record);
        _services.Settings.SetString(gameKey, "");
        if (ranked && record.MoveCount > 0)
        {
            if (ReadRun() is { } run && run.Day == day && run.Seed == record.Seed.ToString(CultureInfo.InvariantCulture))
                _services.Runs.Queue(run.Token, record);
            else _services.Log.Warning($"The ranked run of Daily #{day} has no token of its day in hand; it is not ranked.");
        }
        _services.Settings.SaveInBackground();
    }

    /// <summary>The backend ranked a daily run: its place is kept for the end-of-game panel and the share text.</summary>
    public void Ranked(SubmitGameResult result)
    {
        if (result.Day is not { } day || result.Rank is not { } rank) return;
        _services.Settings.SetString(resultKey, string.Join('\t', new[] { day, rank, result.Players ?? rank, result.Score }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        _services.Settings.SaveInBackground();
    }

    /// <summary>The ranked run's place on its day's board, when the backend has said it.</summary>
    public (int Rank, int Players, int Score)? RankOf(int day)
    {
        var f = _services.Settings.GetString(resultKey).Split('\t');
        if (f.Length != 4) return null;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return null;
        return v[0] == day ? (v[1], v[2], v[3]) : null;
    }

    /// <summary>The control's first line: "Daily #12 · next in 5 h 12 min".</summary>
    public static string Heading(int day, long secondsLeft)
    {
        var minutes = (secondsLeft + 59) / 60;
        var left = minutes >= 60 ? $"{minutes / 60} h {minutes % 60} min" : $"{minutes} min";
        return string.Create(CultureInfo.InvariantCulture, $"Daily #{day} · next in {left}");
    }

    /// <summary>The control's caption: whether today's ranked run is still to play, and the streak.</summary>
    public static string Caption(bool rankedTaken, int streak)
    {
        var run = rankedTaken ? "today's ranked run played" : "your first run today ranks";
        return streak > 0 ? string.Create(CultureInfo.InvariantCulture, $"{run} · streak {streak} {(streak == 1 ? "day" : "days")}") : run;
    }

    /// <summary>
    /// What SHARE copies: the day, the score, the rank when known, and the final board in characters
    /// (a filled square for a taken tile), top row first. No name and no id.
    /// </summary>
    public static string ShareText(int day, int score, (int Rank, int Players)? rank, Tessera.Rules.Board board)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Tessera Daily #{day} · {score.ToString("N0", CultureInfo.InvariantCulture)}");
        if (rank is { } r) text.Append(CultureInfo.InvariantCulture, $" · #{r.Rank.ToString("N0", CultureInfo.InvariantCulture)} of {r.Players.ToString("N0", CultureInfo.InvariantCulture)}");
        for (var y = board.Size - 1; y >= 0; y--)
        {
            text.Append('\n');
            for (var x = 0; x < board.Size; x++) text.Append(board.IsTaken(x, y) ? '■' : '□');
        }
        return text.ToString();
    }

    private RunResult? ReadRun(string? key = null)
    {
        var f = _services.Settings.GetString(key ?? runKey).Split('\t');
        return f.Length == 4 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var day) && f[3].Length > 0
            ? new RunResult(f[1], f[2], GameModes.Daily, f[3], day) : null;
    }
}
