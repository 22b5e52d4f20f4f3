using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>Lays its children out top to bottom, one every <see cref="spacing"/> reference pixels, in sibling order.</summary>
public sealed class UiVerticalStack : Component
{
    public float spacing = 30f;

    protected override void Update()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).Owner.GetComponent<UiRect>() is not { } rect) continue;
            rect.Anchor = new Vector2(0.5f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.Position = new Vector2(0f, i * spacing);
        }
    }
}

/// <summary>How a leaderboard row looks: alternating stripes, medals for the top three, the player's own row lit.</summary>
public sealed class LeaderboardRowStyle : Component
{
    public UiImage? background;
    public UiImage? medal;
    public UiText? numberText;
    public UiText? nameText;

    private static readonly Color Stripe = new(1f, 1f, 1f, 0.05f);
    private static readonly Color MedalText = Color.FromBytes(28, 30, 48);

    public bool IsPlayer { get; private set; }

    public void Apply(int number, bool isPlayer)
    {
        IsPlayer = isPlayer;
        // Fills only: an outline is drawn under the whole fill and would show through a translucent one.
        if (background is not null) background.Color = isPlayer ? LeaderboardUi.HighlightColor.WithAlpha(0.34f) : number % 2 == 1 ? Stripe : Color.Clear;

        var medalled = number is >= 1 and <= 3;
        if (medal is not null)
        {
            medal.SceneObject.SetActive(medalled);
            if (medalled) medal.Color = LeaderboardUi.MedalColors[number - 1];
        }

        if (numberText is not null) numberText.Color = medalled ? MedalText : isPlayer ? Color.White : Look.LabelColor;
        if (nameText is not null)
        {
            nameText.Bold = isPlayer;
            nameText.Color = isPlayer ? Color.White : Look.TextColor;
        }
    }
}

/// <summary>The name the player is listed under.</summary>
public sealed class PlayerNameLabel : Component
{
    private UiText? _text;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void Update()
    {
        if (_text is null) return;
        _text.Text = AccountLogin.guestUsername is { } name ? "Playing as " + name : "";
    }
}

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
                if (tabs[i].TargetImage is { } image) image.Color = tabStatistics[i] == board.leaderboardName ? Chosen : Look.QuietButtonColor;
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
