using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// In Survival, the mode's name and how many moves remain until the next bomb lands, under the
/// score; in the daily, its number and whether this run is the ranked one; empty in Classic. The text
/// is made again only when the count changes.
/// </summary>
public sealed class ModeLine : Component
{
    private UiText? text;
    private GameLogic? logic;
    private int shown = -1;

    protected override void Start()
    {
        text = GetComponent<UiText>();
        logic = FindObjectOfType<GameLogic>();
    }

    protected override void Update()
    {
        if (text is null || logic is null) return;
        if (logic.dailyDay > 0)
        {
            if (shown == -2) return;
            shown = -2;
            text.Text = DailyText(logic.dailyDay, logic.isRankedDaily);
            return;
        }
        if (!GameLogic.isSurvivalMode)
        {
            text.Text = "";
            return;
        }
        var moves = logic.MovesUntilNextBomb;
        if (moves == shown) return;
        shown = moves;
        text.Text = moves switch
        {
            0 => "SURVIVAL · a bomb lands now",
            1 => "SURVIVAL · next bomb after 1 move",
            _ => string.Create(CultureInfo.InvariantCulture, $"SURVIVAL · next bomb after {moves} moves"),
        };
    }

    public const string PracticeText = "practice: not ranked";

    public static string DailyText(int day, bool ranked) =>
        string.Create(CultureInfo.InvariantCulture, $"DAILY #{day} · {(ranked ? "ranked run" : PracticeText)}");
}
