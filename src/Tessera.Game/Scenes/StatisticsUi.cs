/*
 * Builds the menu's chart button and, on a separate canvas, the statistics pop-up with a row of
 * labels and values for each statistic. The chart button activates the pop-up's root and CLOSE
 * deactivates it, so the objects are made once and reused. The value texts start empty and are
 * handed to StatisticsPanel as one array per mode.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>The menu's statistics: a chart button (top left) and the panel it opens, one column per mode.</summary>
internal static class StatisticsUi
{
    public const string PanelName = "Statistics Panel";
    /// <summary>
    /// An entry's index is also its index in both value arrays and sets its height, so order
    /// matters here.
    /// </summary>
    private static readonly string[] Rows = ["Games played", "Best", "Average score", "Lines cleared", "Bombs defused"];

    public static void AddTo(GameRuntime rt, Transform menuCanvas)
    {
        var open = MenuUi.IconButton(rt, "Statistics Button", menuCanvas, PictureCache.Chart, Vector2.Zero, new Vector2(48, 52), 56f, out _);

        var canvas = UiKit.Canvas(rt, "Statistics Canvas", sortOrder: 25).Transform;
        var panel = UiKit.Shade(rt, PanelName, canvas);
        var centre = new Vector2(0.5f, 0.5f);
        var w = UiKit.Window(rt, panel.Transform, new Vector2(480, 460));
        UiKit.Text(rt, "Title", w, "STATISTICS", centre, new Vector2(0, -180), new Vector2(420, 56), 38, GameStyle.TextColor, bold: true);
        UiKit.Text(rt, "Classic Head", w, "CLASSIC", centre, new Vector2(60, -120), new Vector2(140, 30), 20, GameStyle.PlayColor, bold: true);
        UiKit.Text(rt, "Survival Head", w, "SURVIVAL", centre, new Vector2(170, -120), new Vector2(140, 30), 20, MenuUi.SurvivalColor, bold: true);
        var classic = new UiText[Rows.Length];
        var survival = new UiText[Rows.Length];
        for (var i = 0; i < Rows.Length; i++)
        {
            // Offsets run from the window's centre, negative upwards: five rows go from -76 to
            // 100, above the CLOSE button, whose top is at 148. A sixth, at 144, would run into
            // it.
            var y = -76 + 44 * i;
            UiKit.Text(rt, Rows[i] + " Label", w, Rows[i], centre, new Vector2(-110, y), new Vector2(220, 32), 20, GameStyle.LabelColor, align: TextAlign.Left);
            classic[i] = UiKit.Text(rt, Rows[i] + " Classic", w, "", centre, new Vector2(60, y), new Vector2(120, 32), 22, GameStyle.TextColor, bold: true);
            survival[i] = UiKit.Text(rt, Rows[i] + " Survival", w, "", centre, new Vector2(170, y), new Vector2(120, 32), 22, GameStyle.TextColor, bold: true);
        }
        var close = UiKit.Button(rt, "Statistics Close Button", w, "CLOSE", centre, new Vector2(0, 176), new Vector2(240, 56), GameStyle.QuietButtonColor, 24);
        close.AddListener(() => panel.SetActive(false));
        panel.AddComponent<StatisticsPanel>(p =>
        {
            p.classic = classic;
            p.survival = survival;
        });
        // Needs the finished CLOSE button, which becomes the panel's default.
        panel.AddComponent<UiPanel>(p => p.DefaultButton = close);
        open.AddListener(() => panel.SetActive(true));
        // Hidden last, once the contents and components are in place; the chart button sits on the
        // menu's canvas, outside this root, so it remains available to open it.
        panel.SetActive(false);
    }
}
