using System.Globalization;
using System.Numerics;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// The paged leaderboard panel: asks for one page of a statistic's leaderboard, adds a row per entry,
/// shows the previous and next controls as the page allows, and fills the player's own row.
/// </summary>
public sealed class OnlineLeaderBoard : Component
{
    /// <summary>Every page request asks for this many entries, whatever the page size.</summary>
    public const int requestedRecordCount = 20;
    public const string noRankText = "Rank: -";
    public const string noScoreText = "-";
    /// <summary>The DAILY tab's board: today's ranked daily runs, not a statistic.</summary>
    public const string dailyBoardName = "daily";

    public SceneObject? leaderboardPanel;
    public Template? listingTemplate;
    public Transform? listingContainer;
    public int numberOfRecordsPerPage = 20;
    public UiButton? previousButton;
    public UiButton? nextButton;
    public string leaderboardName = GameSession.remoteHighestScoreClassicMode;
    public int pageNumber;

    private readonly List<HandlePersonalScore> _personal = new();
    // The account the open page was asked for: a sign-in or an unlink while it is open changes whose row is marked.
    private string? _askedFor;
    // The player's name changed on the same account (a guest's first sign-in keeps the account).
    private bool _isStale;

    /// <summary>The open page is asked for again at the next frame: the rows show names the backend has changed since.</summary>
    public void MarkStale() => _isStale = true;

    protected override void Update()
    {
        if (leaderboardPanel is not { ActiveSelf: true } || _askedFor == AccountLogin.playerID && !_isStale) return;
        CleanLeaderboardPanel();
        GetLeaderboard(leaderboardName);
    }

    public void GetLeaderboard(string leaderboardName)
    {
        this.leaderboardName = leaderboardName;
        _askedFor = AccountLogin.playerID;
        _isStale = false;
        if (GameServices.Of(Runtime).Backend is not { } backend)
        {
            Runtime.Log.Warning("No online services are set up: the leaderboard is not asked for.");
            return;
        }

        if (leaderboardName == dailyBoardName)
        {
            backend.GetDailyBoard(new DailyBoardRequest(), OnGetDailyBoard, OnErrorLeaderboard);
            return;
        }

        var request = new GetLeaderboardRequest(leaderboardName, numberOfRecordsPerPage * pageNumber, requestedRecordCount);
        backend.GetLeaderboard(request, OnGetLeaderboard, OnErrorLeaderboard);
    }

    public void SetNextPage(int val) => pageNumber += val;

    public void GetLeaderboardNextPage() => GetLeaderboard(leaderboardName);

    public void CleanLeaderboardPanel()
    {
        if (listingContainer is null) return;
        for (var i = listingContainer.ChildCount - 1; i >= 0; i--) Runtime.Destroy(listingContainer.GetChild(i).Owner);
    }

    public void CloseLeaderboardPanel()
    {
        leaderboardPanel?.SetActive(false);
        CleanLeaderboardPanel();
    }

    public string GetLeadearboardName() => leaderboardName;

    public void GetLeaderboardPlayer(string? playerID, string leaderboardName)
    {
        if (GameServices.Of(Runtime).Backend is not { } backend) return;
        backend.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(leaderboardName, 1, playerID), OnGetLeaderboardPlayer, OnLeaderboardPlayerFailure);
    }

    /// <summary>The day's board comes whole (its top 100, the player's own rank): the page shows its part of it.</summary>
    public void OnGetDailyBoard(DailyBoardResult result)
    {
        if (SceneObject.IsDestroyed) return;
        var page = result.Entries.Skip(numberOfRecordsPerPage * pageNumber).Take(requestedRecordCount)
            .Select(e => new LeaderboardEntry(e.DisplayName, e.PlayerId, e.Rank - 1, e.Score)).ToList();
        var rows = ShowRows(new LeaderboardResult(page));
        // Watching opens once the player's own ranked run of the day is in, or the day is over: nobody learns the pieces first.
        if (result.CanWatch)
            for (var i = 0; i < rows.Count; i++)
            {
                var entry = result.Entries[numberOfRecordsPerPage * pageNumber + i];
                if (rows[i].GetComponent<UiImage>() is { } background) background.RaycastTarget = true;
                rows[i].AddComponent<UiButton>().AddListener(() => Watch(result.Day, entry));
            }
        OnGetLeaderboardPlayer(new LeaderboardResult(result.Own is { } o ? [new LeaderboardEntry(o.DisplayName, o.PlayerId, o.Rank - 1, o.Score)] : []));
    }

    public void OnGetLeaderboard(LeaderboardResult result)
    {
        // The menu may have been left while the page was on its way.
        if (SceneObject.IsDestroyed) return;
        GetLeaderboardPlayer(AccountLogin.playerID, leaderboardName);
        ShowRows(result);
    }

    /// <summary>Fetches a ranked run's move record and watches it in the game scene.</summary>
    public void Watch(int day, DailyBoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var services = GameServices.Of(Runtime);
        if (services.Backend is not { } backend) return;
        backend.GetDailyRecord(new DailyRecordRequest(day, entry.RunId), r =>
        {
            if (SceneObject.IsDestroyed) return;
            if (Tessera.Rules.MoveRecord.Read(r.Record, out var why) is not { } record)
            {
                Runtime.Log.Error($"The run of Daily #{day} cannot be watched: {why}.");
                return;
            }
            services.Daily.Watching = (record, string.Create(CultureInfo.InvariantCulture, $"Daily #{day} · #{entry.Rank} {entry.DisplayName} · {r.Score:N0}"));
            FindObjectOfType<Save.Mode>()?.SetMode(false);
            Runtime.Log.Info($"Watching the run ranked #{entry.Rank} of Daily #{day}.");
            FindObjectOfType<Presentation.LevelManager>()?.LoadSceneByName(Scenes.GameScenes.BasicModeName);
        }, OnErrorLeaderboard);
    }

    private List<SceneObject> ShowRows(LeaderboardResult result)
    {
        var made = new List<SceneObject>();
        leaderboardPanel?.SetActive(true);
        var number = numberOfRecordsPerPage * pageNumber + 1;
        var entries = result.Leaderboard;
        var count = entries.Count;
        SetNextPageButtons(count * (pageNumber + 1));
        if (listingTemplate is null || listingContainer is null) return made;
        var shown = new List<string>();
        for (var i = 0; i < numberOfRecordsPerPage && i < count; i++)
        {
            var entry = entries[i];
            var isPlayer = AccountLogin.playerID is { } me && entry.PlayerId == me;
            shown.Add($"{number.ToString(CultureInfo.InvariantCulture)}. {entry.DisplayName} {entry.StatValue.ToString(CultureInfo.InvariantCulture)}{(isPlayer ? " (you)" : "")}");
            var row = Runtime.Instantiate(listingTemplate, Vector3.Zero, listingContainer);
            made.Add(row);
            if (row.GetComponentInChildren<LeaderboardListing>() is { } listing)
            {
                if (listing.playerNameText is { } name) name.Text = entry.DisplayName ?? "";
                if (listing.playerScoreText is { } score) score.Text = entry.StatValue.ToString(CultureInfo.InvariantCulture);
                if (listing.playerNumber is { } rank) rank.Text = number.ToString(CultureInfo.InvariantCulture);
            }

            row.GetComponentInChildren<LeaderboardRowStyle>()?.Apply(number, isPlayer);
            number++;
        }

        // What the rows show, by display name only: the panel's text cannot be read back from the screen.
        Runtime.Log.Info($"Leaderboard {leaderboardName} page {(pageNumber + 1).ToString(CultureInfo.InvariantCulture)} shows: {(shown.Count == 0 ? "no rows" : string.Join(" | ", shown))}");
        return made;
    }

    public void OnErrorLeaderboard(ClientError error)
    {
        if (OnlineAnswers.IsRefusedBeforeLogin(error, Runtime.Log)) return;
        Runtime.Log.Error(error.ErrorReport);
    }

    public void OnGetLeaderboardPlayer(LeaderboardResult result)
    {
        if (SceneObject.IsDestroyed) return;
        Runtime.FindObjectsOfType(_personal);
        if (_personal.Count == 0) return;
        var personal = _personal[0];
        if (personal.rankText is null || personal.highscoreText is null) return;
        if (result.Leaderboard.Count == 0)
        {
            // No score on this board yet: the row must not keep the other board's rank.
            personal.rankText.Text = noRankText;
            personal.highscoreText.Text = noScoreText;
        }
        else
        {
            var entry = result.Leaderboard[0];
            personal.rankText.Text = "Rank: " + (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
            personal.highscoreText.Text = entry.StatValue.ToString(CultureInfo.InvariantCulture);
        }

        Runtime.Log.Info($"Leaderboard {leaderboardName} own row shows: {personal.rankText.Text}, best {personal.highscoreText.Text}");
    }

    public void OnLeaderboardPlayerFailure(ClientError error)
    {
        if (OnlineAnswers.IsRefusedBeforeLogin(error, Runtime.Log)) return;
        Runtime.Log.Error(error.ErrorReport);
    }

    public void SetNextPageButtons(int numberOfLeaderboardRecords)
    {
        nextButton?.SceneObject.SetActive(numberOfLeaderboardRecords >= numberOfRecordsPerPage * (pageNumber + 1));
        previousButton?.SceneObject.SetActive(pageNumber > 0);
    }
}
