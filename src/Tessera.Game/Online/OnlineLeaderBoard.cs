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

    public void OnGetLeaderboard(LeaderboardResult result)
    {
        // The menu may have been left while the page was on its way.
        if (SceneObject.IsDestroyed) return;
        leaderboardPanel?.SetActive(true);
        var number = numberOfRecordsPerPage * pageNumber + 1;
        var entries = result.Leaderboard;
        var count = entries.Count;
        SetNextPageButtons(count * (pageNumber + 1));
        GetLeaderboardPlayer(AccountLogin.playerID, leaderboardName);
        if (listingTemplate is null || listingContainer is null) return;
        var shown = new List<string>();
        for (var i = 0; i < numberOfRecordsPerPage && i < count; i++)
        {
            var entry = entries[i];
            var isPlayer = AccountLogin.playerID is { } me && entry.PlayerId == me;
            shown.Add($"{number.ToString(CultureInfo.InvariantCulture)}. {entry.DisplayName} {entry.StatValue.ToString(CultureInfo.InvariantCulture)}{(isPlayer ? " (you)" : "")}");
            var row = Runtime.Instantiate(listingTemplate, Vector3.Zero, listingContainer);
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
