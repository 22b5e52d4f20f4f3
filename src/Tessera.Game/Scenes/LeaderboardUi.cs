/*
 * Builds the online leaderboard in code while the menu scene is being made; MenuScene.Build calls
 * AddTo last, and only when the run has an online service. AddTo first makes the panel, with its
 * OnlineLeaderBoard, on a separate canvas, then the button that opens it, and hands back the parts
 * its caller may need. The OnlineLeaderBoard is the shared state: the opening, tab and paging
 * handlers clean the panel and then request a board from it, and BuildPanel gives it the row
 * container, row template and paging buttons to work with. The handlers are bound before those
 * references are set, which works because they run only on a press, after the build is done.
 * Positions are in canvas units, with y growing downwards from the anchor.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>What <see cref="LeaderboardUi.AddTo"/> made, for the scene that calls it and for tests.</summary>
public sealed record LeaderboardUiParts(UiButton OpenButton, OnlineLeaderBoard Board, AccountLogin Login, SceneObject Panel);

/// <summary>
/// The menu's leaderboard: a button that opens it, the panel with the Classic and Survival boards, and the
/// run's device log-in holder. Built inside the menu's scene recipe.
/// </summary>
public static class LeaderboardUi
{
    /// <summary>
    /// Used when the button goes straight on the canvas; inside the online controls area
    /// SlotButtonSize applies instead.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(320, 76);
    /// <summary>Where the button goes on a 540 x 960 canvas unless the menu says otherwise: below the middle.</summary>
    public static readonly Vector2 DefaultButtonAnchor = new(0.5f, 0.62f);
    /// <summary>
    /// An offset in canvas units, added to the anchor point: on a 960 high canvas the centre lands
    /// at 0.62 x 960 + 120 = 715.2 from the top.
    /// </summary>
    public static readonly Vector2 DefaultButtonPosition = new(0, 120);

    /// <summary>
    /// The panel is laid out around this value: twenty rows take 540 units, from 220 to 760, and
    /// the personal row starts at 772. At 28 the rows would reach 780 and run into it.
    /// </summary>
    public const float RowHeight = 27f;
    private const float RowWidth = 464f;
    private const int CanvasSortOrder = 20;

    internal static readonly Color ButtonColor = Color.FromBytes(116, 96, 226);
    internal static readonly Color HighlightColor = Color.FromBytes(64, 204, 240);
    /// <summary>
    /// In order of rank. The first entry also tints the panel's trophy and the icon of a labelled
    /// button, so changing the gold changes those too.
    /// </summary>
    internal static readonly Color[] MedalColors =
    [
        Color.FromBytes(255, 200, 64),  // gold
        Color.FromBytes(200, 210, 228), // silver
        Color.FromBytes(214, 138, 78),  // bronze
    ];

    /// <summary>
    /// The same numbers serve as an anchor, the middle of the parent's top edge, and in TopPivot as
    /// the point of the element itself that is placed there. With TopPivot a y offset gives the
    /// element's top edge; without it, its centre.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopPivot = new(0.5f, 0f);

    /// <summary>The menu's area for the online controls; the button takes its upper half when the menu has one.</summary>
    public const string OnlineControlsName = MenuScene.OnlineControlsName;
    /// <summary>
    /// Lower than ButtonSize so that the name and the log-in control fit under the button in the
    /// 132 units of MenuScene.OnlineControlsSize.
    /// </summary>
    public static readonly Vector2 SlotButtonSize = new(320, 60);

    /// <summary>
    /// Adds the leaderboard button to the menu, the hidden panel on a canvas of its own above the menu, and the
    /// <see cref="AccountLogin"/> holder. The button goes at the top of the canvas child named
    /// <see cref="OnlineControlsName"/> when there is one (<see cref="SlotButtonSize"/>), else on the canvas with
    /// its centre at <paramref name="buttonAnchor"/> plus <paramref name="buttonPosition"/> (<see cref="ButtonSize"/>).
    /// </summary>
    public static LeaderboardUiParts AddTo(GameRuntime rt, Transform menuCanvas, Vector2? buttonAnchor = null, Vector2? buttonPosition = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(menuCanvas);
        var login = rt.CreateObject("Account Login").AddComponent<AccountLogin>();
        SocialUi.AddHolder(rt);

        // The board sits on the canvas and not on the panel, so it stays active while the panel is
        // switched off and can still take the opening request.
        var canvas = UiKit.Canvas(rt, "Leaderboard Canvas", CanvasSortOrder);
        var board = canvas.AddComponent<OnlineLeaderBoard>();
        var panel = BuildPanel(rt, canvas.Transform, board, out var view);
        canvas.AddComponent<DailyBoardOpener>(o => o.board = board);

        // Giving either the anchor or the position opts out of the online controls area, even if
        // the menu has one; the value left out then takes its default.
        var slot = buttonAnchor is null && buttonPosition is null ? FindChild(menuCanvas, OnlineControlsName) : null;
        void Open()
        {
            // The board name is read at the press and not when the menu is built, so the button
            // asks for whichever board is current by then.
            board.CleanLeaderboardPanel();
            board.GetLeaderboard(board.leaderboardName);
        }

        var open = slot is not null
            ? IconButton(rt, "Leaderboard Button", slot, Top, new Vector2(0, SlotButtonSize.Y / 2f), SlotButtonSize, ButtonColor, PictureCache.Trophy,
                "LEADERBOARD", 26, Open)
            : IconButton(rt, "Leaderboard Button", menuCanvas, buttonAnchor ?? DefaultButtonAnchor, buttonPosition ?? DefaultButtonPosition,
                ButtonSize, ButtonColor, PictureCache.Trophy, "LEADERBOARD", 30, Open);
        open.SceneObject.AddComponent<HandleLeaderboardButton>();
        // Set here because BuildPanel makes the view before this button exists.
        view.openButton = open;
        // Under the leaderboard button: the name the player plays under, then the log-in control.
        var socialParent = slot ?? menuCanvas;
        // The anchor must match the one the button got, since socialY, the button's bottom edge,
        // is measured from it. In the area that edge is at 60; on the canvas with the defaults it
        // is 120 + 38 = 158 below the anchor.
        var socialAnchor = slot is not null ? Top : buttonAnchor ?? DefaultButtonAnchor;
        var socialY = slot is not null ? SlotButtonSize.Y : (buttonPosition ?? DefaultButtonPosition).Y + ButtonSize.Y / 2f;
        // With the button's edge at 60, the name is centred at 75 and covers 63 to 87, and the
        // log-in control is centred at 111 and covers 90 to 132, which is exactly the foot of the
        // online controls area. Making either taller or adding space spills out of it.
        SocialUi.NameLabel(rt, SocialUi.MenuNameLabel, socialParent, socialAnchor, new Vector2(0, socialY + 15), new Vector2(500, 24), 18);
        SocialUi.LoginControl(rt, SocialUi.MenuLoginControl, socialParent, socialAnchor, new Vector2(0, socialY + 51), new Vector2(320, 42), 20);
        return new LeaderboardUiParts(open, board, login, panel);
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        // Looks at direct children only and returns the first whose name matches exactly,
        // including case. Null sends AddTo to its canvas placement, so a renamed area moves the
        // button without an error.
        foreach (var child in parent.Children)
        {
            if (child.Owner.Name == name) return child;
        }

        return null;
    }

    private static SceneObject BuildPanel(GameRuntime rt, Transform canvas, OnlineLeaderBoard board, out LeaderboardPanelView view)
    {
        var panel = UiKit.Rect(rt, "Leaderboard Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
        panel.GetComponent<UiRect>()!.Stretch = true;
        // Shaded and backed, so the menu behind can neither be pressed nor show through the rows.
        var window = UiKit.ModalWindow(rt, panel.Transform, new Vector2(500, 900), 0.7f);

        // Header: trophy, title, close.
        var trophy = UiKit.Rect(rt, "Trophy", window, Vector2.Zero, new Vector2(26, 24), new Vector2(52, 52), Vector2.Zero);
        // The trophy covers 24 to 76 from the top, so its middle is at 50, level with the title
        // and with the centre of the close button.
        trophy.AddComponent<UiImage>(i => { i.Sprite = PictureCache.Trophy; i.Color = MedalColors[0]; i.RaycastTarget = false; });
        UiKit.Text(rt, "Title", window, "LEADERBOARD", Vector2.Zero, new Vector2(88, 24), new Vector2(300, 52), 36, GameStyle.TextColor, bold: true,
            align: TextAlign.Left, pivot: Vector2.Zero);
        var close = IconButton(rt, "Close Button", window, new Vector2(1f, 0f), new Vector2(-50, 50), new Vector2(56, 56), GameStyle.QuietButtonColor,
            PictureCache.Close, null, 0, board.CloseLeaderboardPanel);

        // The label is placed by its top edge and is 30 high, so its middle is 84 + 15 = 99, the y
        // given to the log-in control beside it.
        SocialUi.NameLabel(rt, SocialUi.PanelNameLabel, window, Top, new Vector2(-102, 84), new Vector2(256, 30), 18, TextAlign.Left, TopPivot);
        SocialUi.LoginControl(rt, SocialUi.PanelLoginControl, window, Top, new Vector2(126, 99), new Vector2(212, 40), 17);

        // The boards; a tab starts its board at the first page.
        var tabs = new (string Label, string Statistic, float X)[]
        {
            ("CLASSIC", GameSession.remoteHighestScoreClassicMode, -156),
            ("SURVIVAL", GameSession.remoteHighestScoreSurvivalMode, 0),
            ("DAILY", OnlineLeaderBoard.dailyBoardName, 156),
        };
        // Filled in the order of the tabs array, and the view gets its statistics from that same
        // array, so a button and its statistic share an index.
        var tabButtons = new UiButton[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Copied to a local for the handler. The loop has one i for all its passes, so a
            // handler that read tabs[i] would find i equal to tabs.Length at the press and index
            // past the end.
            var statistic = tabs[i].Statistic;
            tabButtons[i] = IconButton(rt, tabs[i].Label + " Tab", window, Top, new Vector2(tabs[i].X, 150), new Vector2(148, 52),
                GameStyle.QuietButtonColor, null, tabs[i].Label, 24, () =>
                {
                    board.CleanLeaderboardPanel();
                    // SetNextPage takes a step and not a page number, so the current page is taken
                    // off to get back to page 0: from page 2 the step is -2.
                    board.SetNextPage(-board.pageNumber);
                    board.GetLeaderboard(statistic);
                });
        }

        // Column heads.
        var heads = UiKit.Rect(rt, "Column Heads", window, Top, new Vector2(0, 190), new Vector2(RowWidth, 24), TopPivot).Transform;
        // The heads share the rows' width, and their offsets 22, 52 and -14 are the ones
        // RowTemplate uses for number, name and score. Move a column in both places, or the heads
        // no longer stand over their values.
        UiKit.Text(rt, "Rank Head", heads, "#", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(44, 24), 16, GameStyle.LabelColor, bold: true);
        UiKit.Text(rt, "Name Head", heads, "PLAYER", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(200, 24), 16, GameStyle.LabelColor, bold: true,
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        UiKit.Text(rt, "Score Head", heads, "SCORE", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(120, 24), 16, GameStyle.LabelColor, bold: true,
            align: TextAlign.Right, pivot: new Vector2(1, 0.5f));

        var rows = UiKit.Rect(rt, "Rows", window, Top, new Vector2(0, 220), new Vector2(RowWidth, RowHeight * 20), TopPivot);
        // The spacing is the height RowTemplate gives a row, both from RowHeight, so they change
        // together.
        rows.AddComponent<UiVerticalStack>(s => s.spacing = RowHeight);
        var empty = UiKit.Text(rt, "Empty Text", window, "No scores here yet", Top, new Vector2(0, 300), new Vector2(460, 40), 22, GameStyle.LabelColor,
            pivot: TopPivot);

        // The player's own row.
        var personal = UiKit.Rect(rt, "Personal Row", window, Top, new Vector2(0, 772), new Vector2(RowWidth, 50), TopPivot);
        personal.AddComponent<UiImage>(i =>
        {
            i.Color = HighlightColor.WithAlpha(0.22f);
            i.CornerRadius = 12;
            i.RaycastTarget = false;
        });
        var accent = UiKit.Rect(rt, "Accent", personal.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(6, 32));
        accent.AddComponent<UiImage>(i => { i.Color = HighlightColor; i.CornerRadius = 3; i.RaycastTarget = false; });
        // This text and the best score below start with the board's own texts for no rank and no
        // score, and HandlePersonalScore is handed both to fill in.
        var rank = UiKit.Text(rt, "Rank Text", personal.Transform, OnlineLeaderBoard.noRankText, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(180, 50), 22,
            GameStyle.TextColor, bold: true, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        UiKit.Text(rt, "Best Caption", personal.Transform, "YOUR BEST", new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(140, 50), 16,
            GameStyle.LabelColor, bold: true);
        var best = UiKit.Text(rt, "Highscore Text", personal.Transform, OnlineLeaderBoard.noScoreText, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 50), 24,
            GameStyle.BestColor, bold: true, align: TextAlign.Right, pivot: new Vector2(1, 0.5f));
        personal.AddComponent<HandlePersonalScore>(h =>
        {
            h.rankText = rank;
            h.highscoreText = best;
        });

        // Paging.
        var previous = IconButton(rt, "Previous Button", window, Top, new Vector2(-170, 860), new Vector2(76, 52), GameStyle.QuietButtonColor,
            PictureCache.ArrowLeft, null, 0, () =>
            {
                // Both paging handlers clean the panel, move the page by one step, then request;
                // the step has to come before the request, which takes no page of its own.
                board.CleanLeaderboardPanel();
                board.SetNextPage(-1);
                board.GetLeaderboardNextPage();
            });
        var next = IconButton(rt, "Next Button", window, Top, new Vector2(170, 860), new Vector2(76, 52), GameStyle.QuietButtonColor,
            PictureCache.ArrowRight, null, 0, () =>
            {
                board.CleanLeaderboardPanel();
                board.SetNextPage(1);
                board.GetLeaderboardNextPage();
            });
        var page = UiKit.Text(rt, "Page Text", window, "", Top, new Vector2(0, 860), new Vector2(200, 52), 20, GameStyle.LabelColor, bold: true);

        view = window.Owner.AddComponent<LeaderboardPanelView>(v =>
        {
            v.board = board;
            v.closeButton = close;
            v.tabs = tabButtons;
            // Taken from the tabs array and not written out again, so a tab added there reaches
            // the view in the right order.
            v.tabStatistics = [.. tabs.Select(t => t.Statistic)];
            v.pageText = page;
            v.emptyText = empty.SceneObject;
        });

        // Escape closes through the same method as the close button, so both ways out do the same
        // work.
        panel.AddComponent<UiPanel>(p => p.OnEscape = board.CloseLeaderboardPanel);
        board.leaderboardPanel = panel;
        board.listingContainer = rows.Transform;
        board.listingTemplate = RowTemplate();
        board.previousButton = previous;
        board.nextButton = next;
        // Hidden only once it is complete; the panel stays so until it is opened.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One leaderboard row: a medal behind the number for the top three, the name and the score.</summary>
    public static Template RowTemplate() => new("Leaderboard Row", static rt =>
    {
        // The builder is a static lambda and captures nothing: each row belongs to the runtime
        // passed in, and a template holds on to no scene.
        var row = rt.CreateObject("Leaderboard Row");
        row.Layer = 5;
        row.AddComponent<UiRect>(r =>
        {
            r.Anchor = Top;
            r.Pivot = TopPivot;
            r.Size = new Vector2(RowWidth, RowHeight);
        });
        // Clear to begin with; this image, the medal, the number and the name go to
        // LeaderboardRowStyle, which does the row's styling.
        var background = row.AddComponent<UiImage>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 7;
            i.RaycastTarget = false;
        });
        // A radius of 12 on a 24 unit square makes a disc. It is centred at 22 like the number,
        // and made before it so that the number is drawn on top.
        var medal = UiKit.Rect(rt, "Medal", row.Transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(24, 24));
        var medalImage = medal.AddComponent<UiImage>(i => { i.CornerRadius = 12; i.RaycastTarget = false; });
        var number = UiKit.Text(rt, "Number", row.Transform, "", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(44, RowHeight), 16,
            GameStyle.LabelColor, bold: true);
        var name = UiKit.Text(rt, "Name", row.Transform, "", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(300, RowHeight), 19,
            GameStyle.TextColor, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        // Names may be 25 characters of any width: a long one stops short of the score.
        name.EndsWithEllipsis = true;
        var score = UiKit.Text(rt, "Score", row.Transform, "", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, RowHeight), 19,
            GameStyle.TextColor, bold: true, align: TextAlign.Right, pivot: new Vector2(1, 0.5f));
        row.AddComponent<LeaderboardListing>(l =>
        {
            l.playerNameText = name;
            l.playerScoreText = score;
            l.playerNumber = number;
        });
        row.AddComponent<LeaderboardRowStyle>(s =>
        {
            s.background = background;
            s.medal = medalImage;
            s.numberText = number;
            s.nameText = name;
        });
        return row;
    });

    /// <summary>A rounded button with an icon, a label, or an icon with the label to its right.</summary>
    private static UiButton IconButton(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? icon, string? label, float fontSize, Action onClick)
    {
        var obj = UiKit.Rect(rt, name, parent, anchor, position, size);
        obj.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Button;
            i.Color = color;
        });
        var button = obj.AddComponent<UiButton>(b =>
        {
            // White leaves the button in the colour set on its image, and the other two states
            // lighten or darken from there, so one set of values serves every button colour.
            b.NormalColor = Color.White;
            b.HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
            b.PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        });
        button.AddListener(onClick);
        // The icon is sized from the shorter side: a 320 x 60 button gets 37.2, and a 56 x 56 one
        // 34.72. Without an icon the size is 0.
        var iconSize = icon is null ? 0f : Math.Min(size.X, size.Y) * 0.62f;
        if (icon is not null)
        {
            // Alone, the icon is centred. With a label its left edge sits 20 units inside the
            // button: at 320 x 60 the centre is -160 + 20 + 18.6 = -121.4.
            var iconX = label is null ? 0f : -size.X / 2f + 20f + iconSize / 2f;
            var picture = UiKit.Rect(rt, "Icon", obj.Transform, new Vector2(0.5f, 0.5f), new Vector2(iconX, 0), new Vector2(iconSize, iconSize));
            picture.AddComponent<UiImage>(i =>
            {
                i.Sprite = icon;
                i.Color = label is null ? GameStyle.TextColor : MedalColors[0];
                // Keeps the icon from being hit itself, so a press on it reaches the button
                // beneath.
                i.RaycastTarget = false;
            });
        }

        if (label is not null)
        {
            // The shift and the width work together to fit the label beside the icon. At 320 x 60
            // it is centred at 24.6 and 252.8 wide, from -101.8 to 151: one unit past the icon's
            // right edge at -102.8, and nine short of the button's. Change one and the other must
            // follow. Without an icon the label is centred with 8 units free on each side.
            var shift = icon is null ? 0f : iconSize / 2f + 6f;
            var width = icon is null ? size.X - 16f : size.X - iconSize - 30f;
            UiKit.Text(rt, "Label", obj.Transform, label, new Vector2(0.5f, 0.5f), new Vector2(shift, 0), new Vector2(width, size.Y),
                fontSize, GameStyle.TextColor, bold: true);
        }

        return button;
    }
}
