using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// The end-of-game pop-up of a daily run: whether it was the ranked run and, once the backend has
/// ranked it, its place on the day's board; SHARE copies the share text, BOARD opens the day's board
/// in the menu. In Classic and Survival it hides its controls and leaves the pop-up as it was.
/// </summary>
public sealed class DailyEndPanel : Component
{
    public const string ShareButtonName = "Share Button";
    public const string BoardButtonName = "Board Button";

    public UiText? line;
    public UiButton? share;
    public UiButton? board;
    public UiButton? menu;
    public UiText? shareLabel;

    private GameLogic? logic;
    private bool rankShown;
    private Vector2 menuPosition, menuSize;

    /// <summary>What SHARE put on the clipboard last; for the log and tests.</summary>
    public string? SharedText { get; private set; }

    protected override void Awake()
    {
        if (menu?.SceneObject.GetComponent<UiRect>() is { } rect)
        {
            menuPosition = rect.Position;
            menuSize = rect.Size;
        }
        share?.AddListener(Share);
        board?.AddListener(OpenBoard);
    }

    protected override void OnEnable()
    {
        logic = FindObjectOfType<GameLogic>();
        var daily = logic is { dailyDay: > 0 };
        line?.SceneObject.SetActive(daily);
        share?.SceneObject.SetActive(daily);
        board?.SceneObject.SetActive(daily && GameServices.Of(Runtime).Online is not null);
        if (shareLabel is not null) shareLabel.Text = "SHARE";
        // The daily's three controls share the menu button's row.
        if (menu?.SceneObject.GetComponent<UiRect>() is { } rect)
        {
            rect.Position = daily ? new Vector2(-132, menuPosition.Y) : menuPosition;
            rect.Size = daily ? new Vector2(124, menuSize.Y) : menuSize;
        }
        rankShown = false;
        if (daily) ShowLine();
    }

    protected override void Update()
    {
        if (!rankShown && logic is { dailyDay: > 0, isRankedDaily: true }) ShowLine();
    }

    private void ShowLine()
    {
        if (logic is null || line is null) return;
        var day = logic.dailyDay;
        if (!logic.isRankedDaily)
        {
            line.Text = string.Create(CultureInfo.InvariantCulture, $"Daily #{day} · {ModeLine.PracticeText}");
            rankShown = true;
            return;
        }
        if (GameServices.Of(Runtime).Daily.RankOf(day) is { } r)
        {
            line.Text = string.Create(CultureInfo.InvariantCulture, $"Daily #{day} · ranked #{r.Rank:N0} of {r.Players:N0}");
            rankShown = true;
        }
        else line.Text = string.Create(CultureInfo.InvariantCulture, $"Daily #{day} · ranked run");
    }

    private void Share()
    {
        if (logic is not { dailyDay: > 0 } l) return;
        var services = GameServices.Of(Runtime);
        (int, int)? rank = l.isRankedDaily && services.Daily.RankOf(l.dailyDay) is { } r ? (r.Rank, r.Players) : null;
        // The final board as the rules replay it; a game restored without its record falls back on the tiles.
        var final = l.record is { } record && Replay.Run(record, RuleSet.Standard) is { IsValid: true } replay ? replay.Game.Board : l.TakenTiles();
        SharedText = DailyRuns.ShareText(l.dailyDay, GameSession.score, rank, final);
        services.Clipboard.SetText(SharedText);
        if (shareLabel is not null) shareLabel.Text = "COPIED";
        Runtime.Log.Info($"The daily's share text is on the clipboard: {SharedText.Replace('\n', '/')}");
    }

    private void OpenBoard()
    {
        GameServices.Of(Runtime).Daily.BoardAsked = true;
        Scenes.GameControls.SaveAndOpenMenu(Runtime, FindObjectOfType<SetupStartingPointsBlocks>()?.losePopUp ?? SceneObject);
    }
}
