using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>Fills the statistics panel from the stored figures each time it opens.</summary>
public sealed class StatisticsPanel : Component
{
    /// <summary>Games played, best, average score, lines cleared, bombs defused: one text each.</summary>
    public UiText[] classic = [];
    public UiText[] survival = [];

    protected override void OnEnable()
    {
        Fill(classic, GameStatistics.Read(Runtime.Settings, survival: false), bombs: false);
        Fill(survival, GameStatistics.Read(Runtime.Settings, survival: true), bombs: true);
    }

    private static void Fill(UiText[] texts, GameStatistics.Figures f, bool bombs)
    {
        if (texts.Length < 5) return;
        texts[0].Text = Number(f.Games);
        texts[1].Text = Number(f.Best);
        texts[2].Text = f.Games > 0 ? Number(f.Average) : "-";
        texts[3].Text = Number(f.Lines);
        // Classic has no bombs.
        texts[4].Text = bombs ? Number(f.BombsDefused) : "-";
    }

    private static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
