/*
 * Builds bar and line charts as SVG text. Both public methods take a scale from NiceTop, let Open
 * draw the background and grid, add their marks, then call XLabels and Close. Everything shares
 * one 600 by 240 coordinate space in which y grows downwards, so heights are subtracted from the
 * axis at Height - Bottom. Values are read by label index, so each series needs at least as many
 * values as there are labels. Numbers are written in the invariant culture, because a decimal
 * comma would break the SVG.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Html;

namespace Tessera.Server.OperatorConsole;

/// <summary>Charts drawn on the server as SVG, in the game's colours; every mark carries its label and number.</summary>
internal static class SvgChart
{
    /// <summary>The game's piece colours, one per series.</summary>
    public static readonly string[] Palette = ["#ffd640", "#40ccf0", "#ff5c5c", "#60d668", "#b270ff", "#ffa032", "#5480ff", "#ff70be"];

    private const int Width = 600;
    private const int Height = 240;
    private const int Left = 48;
    private const int Right = 12;
    private const int Top = 12;
    private const int Bottom = 34;

    /// <summary>One bar per label.</summary>
    public static IHtmlContent Bars(string id, string title, IReadOnlyList<string> labels, IReadOnlyList<long> values, string colour = "#ffd640")
    {
        // DefaultIfEmpty lets Max run on an empty list, and NiceTop returns at least 4, so
        // dividing by max is defined even when all values are zero.
        var max = NiceTop(values.DefaultIfEmpty(0).Max());
        var plotW = Width - Left - Right;
        // The plot is 600 - 48 - 12 = 540 wide, so 12 labels get 45 each. With no labels the whole
        // width stands in, which avoids a division by zero.
        var slot = labels.Count == 0 ? plotW : (double)plotW / labels.Count;
        var svg = Open(id, title, max);
        for (var i = 0; i < labels.Count; i++)
        {
            // The plot is 240 - 12 - 34 = 194 high; a value of 5 under a top of 8 gives 121.25.
            var h = (Height - Top - Bottom) * (double)values[i] / max;
            // The bar fills the middle 70% of its slot, leaving 15% free on either side.
            var x = Left + i * slot + slot * 0.15;
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect class=\"bar\" data-label=\"{E(labels[i])}\" data-value=\"{values[i]}\" x=\"{x:0.#}\" y=\"{Height - Bottom - h:0.#}\" width=\"{Math.Max(1, slot * 0.7):0.#}\" height=\"{h:0.#}\" fill=\"{colour}\" rx=\"2\"><title>{E(labels[i])}: {values[i]}</title></rect>");
        }

        XLabels(svg, labels, slot);
        return Close(svg);
    }

    /// <summary>One line per series over the same labels, with a legend.</summary>
    public static IHtmlContent Lines(string id, string title, IReadOnlyList<string> labels, IReadOnlyList<(string Name, long[] Values)> series)
    {
        var max = NiceTop(series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        var plotW = Width - Left - Right;
        var slot = labels.Count == 0 ? plotW : (double)plotW / labels.Count;
        var svg = Open(id, title, max);
        for (var s = 0; s < series.Count; s++)
        {
            // Colours repeat from the ninth series on.
            var colour = Palette[s % Palette.Length];
            var points = new StringBuilder();
            // Dots are kept apart and appended after the polyline, because SVG paints in document
            // order and the dots must lie on top.
            var dots = new StringBuilder();
            for (var i = 0; i < labels.Count; i++)
            {
                var x = Left + i * slot + slot / 2;
                var y = Height - Bottom - (Height - Top - Bottom) * (double)series[s].Values[i] / max;
                points.Append(CultureInfo.InvariantCulture, $"{x:0.#},{y:0.#} ");
                dots.Append(CultureInfo.InvariantCulture,
                    $"<circle class=\"point\" data-series=\"{E(series[s].Name)}\" data-label=\"{E(labels[i])}\" data-value=\"{series[s].Values[i]}\" cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"3\" fill=\"{colour}\"><title>{E(series[s].Name)} {E(labels[i])}: {series[s].Values[i]}</title></circle>");
            }

            svg.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"{points.ToString().TrimEnd()}\"/>").Append(dots);
        }

        XLabels(svg, labels, slot);
        return Close(svg);
    }

    // Counts: a top that the four grid lines divide into whole numbers.
    private static long NiceTop(long max) => Math.Max(4, (max + 3) / 4 * 4);

    private static StringBuilder Open(string id, string title, long max)
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{E(id)}\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{E(title)}\" xmlns=\"http://www.w3.org/2000/svg\" font-family=\"DejaVu Sans, sans-serif\" font-size=\"11\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{Width}\" height=\"{Height}\" fill=\"#161828\" rx=\"6\"/>");
        for (var g = 0; g <= 4; g++)
        {
            var y = Height - Bottom - (Height - Top - Bottom) * g / 4.0;
            // NiceTop gives a multiple of four, so these are whole: a highest value of 9 gives a
            // top of 12 and the marks 0, 3, 6, 9 and 12.
            var value = max * g / 4.0;
            svg.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#40486c\" stroke-width=\"1\"/><text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" fill=\"#96a0c8\" text-anchor=\"end\">{value:0.#}</text>");
        }

        return svg;
    }

    // Labels under the axis, thinned so they never overlap.
    private static void XLabels(StringBuilder svg, IReadOnlyList<string> labels, double slot)
    {
        // Labels are kept at least 46 units apart: a slot of 45 shows every second label, a slot
        // of 54 shows them all.
        var every = Math.Max(1, (int)Math.Ceiling(46 / slot));
        // Counts 7 units to a character, so two slots of 45 leave room for 12.
        var fits = Math.Max(4, (int)(slot * every / 7));
        for (var i = 0; i < labels.Count; i += every)
        {
            var x = (Left + i * slot + slot / 2).ToString("0.#", CultureInfo.InvariantCulture);
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x}\" y=\"{Height - Bottom + 15}\" fill=\"#96a0c8\" text-anchor=\"middle\">");
            var lines = Lines(labels[i], fits);
            for (var l = 0; l < lines.Count; l++)
            {
                // Each tspan repeats x, or the second line would start where the first ended
                // instead of being centred below it.
                svg.Append(CultureInfo.InvariantCulture, $"<tspan x=\"{x}\" dy=\"{(l == 0 ? 0 : 12)}\">{E(lines[l])}</tspan>");
            }

            svg.Append("</text>");
        }
    }

    // "2026-06-01" reads "06-01" under a bar; other labels take two lines of whole words, cut where they still do not fit.
    private static List<string> Lines(string label, int fits)
    {
        if (label.Length == 10 && label[4] == '-')
        {
            return [label[5..]];
        }

        var lines = new List<string> { "" };
        foreach (var word in label.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A second line opens only once; later words join it even when too long. With fits at
            // 12, "Daily active players total" becomes "Daily active" and "players total", and the
            // cut below makes the latter "players tot…".
            if (lines[^1].Length > 0 && lines[^1].Length + 1 + word.Length > fits && lines.Count < 2)
            {
                lines.Add(word);
            }
            else
            {
                lines[^1] = lines[^1].Length == 0 ? word : lines[^1] + " " + word;
            }
        }

        return [.. lines.Select(l => l.Length > fits ? l[..(fits - 1)] + "…" : l)];
    }

    /// <summary>
    /// HtmlString is written to the page without further encoding, so text must go through E before
    /// it reaches the builder.
    /// </summary>
    private static HtmlString Close(StringBuilder svg) => new(svg.Append("</svg>").ToString());

    private static string E(string text) => WebUtility.HtmlEncode(text);
}
