using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>The panel's state shown around the rows: the chosen board's tab, the page and an empty page.</summary>
public sealed class LeaderboardPanelView : Component
{
    public OnlineLeaderBoard? board;
    public UiButton[] tabs = [];
    public string[] tabStatistics = [];
    public UiText? pageText;
    public SceneObject? emptyText;
    public UiButton? closeButton;
    public UiButton? openButton;

    private static readonly Color Chosen = Color.FromBytes(116, 96, 226);

    private int _shownPage = -1;
    private string? _shownBoard;

    // The keys work the panel while it is up, and go back to the button that opened it.
    protected override void OnEnable()
    {
        if (closeButton is not null) Runtime.Ui.Focused = closeButton;
    }

    protected override void OnDisable()
    {
        if (openButton is { SceneObject.IsDestroyed: false } && Runtime.Ui.Focused is null or { IsActiveAndEnabled: false }) Runtime.Ui.Focused = openButton;
    }

    protected override void Update()
    {
        if (board is null) return;
        if (_shownBoard != board.leaderboardName)
        {
            _shownBoard = board.leaderboardName;
            // Set only on a change: the button then takes it as the base colour that its state tints.
            for (var i = 0; i < tabs.Length && i < tabStatistics.Length; i++)
            {
                if (tabs[i].TargetImage is { } image) image.Color = tabStatistics[i] == board.leaderboardName ? Chosen : GameStyle.QuietButtonColor;
            }
        }

        if (pageText is not null && _shownPage != board.pageNumber)
        {
            _shownPage = board.pageNumber;
            pageText.Text = "PAGE " + (board.pageNumber + 1).ToString(CultureInfo.InvariantCulture);
        }

        emptyText?.SetActive(board.listingContainer is { ChildCount: 0 });
    }
}
