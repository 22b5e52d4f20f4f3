using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>Opens the leaderboard on the DAILY tab when the menu was reached by a daily run's BOARD control.</summary>
public sealed class DailyBoardOpener : Component
{
    public OnlineLeaderBoard? board;

    protected override void Start()
    {
        var daily = GameServices.Of(Runtime).Daily;
        if (!daily.BoardAsked || board is null) return;
        daily.BoardAsked = false;
        board.CleanLeaderboardPanel();
        board.SetNextPage(-board.pageNumber);
        board.GetLeaderboard(OnlineLeaderBoard.dailyBoardName);
    }
}
