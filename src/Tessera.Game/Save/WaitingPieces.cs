using System.Globalization;
using System.Text;
using Tessera.Game.Platform;

namespace Tessera.Game.Save;

/// <summary>A piece waiting at a starting point: which template it was dealt from and its palette colour.</summary>
public readonly record struct WaitingPiece(int startingPoint, string template, int colorIndex);

/// <summary>
/// The pieces waiting at the starting points, kept beside the saved board so that leaving and coming
/// back does not deal a new hand. Stored as one text per mode, one entry per starting point in
/// order, separated by ";": empty for a free point, else the template's name, "#" and the colour
/// index ("L5a#3;;Dot#0").
/// </summary>
public static class WaitingPieces
{
    public static readonly string survivalKey = "waiting_pieces_survival";
    public static readonly string classicKey = "waiting_pieces_classic";

    public static readonly string dailyKey = "waiting_pieces_daily";

    public static string KeyOf(bool isSurvivalMode, bool isDaily = false) => isDaily ? dailyKey : isSurvivalMode ? survivalKey : classicKey;

    public static string Write(int startingPoints, IEnumerable<WaitingPiece> pieces)
    {
        var slots = new string[startingPoints];
        Array.Fill(slots, "");
        foreach (var p in pieces)
            if (p.startingPoint >= 0 && p.startingPoint < startingPoints)
                slots[p.startingPoint] = string.Create(CultureInfo.InvariantCulture, $"{p.template}#{p.colorIndex}");
        return string.Join(';', slots);
    }

    /// <summary>
    /// The hand in the text, checked against the scene: as many entries as starting points, known
    /// template names, colour indexes that are whole numbers, at least one piece. A colour outside
    /// the palette is left to the piece, which then draws one. Null, with the reason, when
    /// the text cannot be used; the dealer then deals afresh.
    /// </summary>
    public static IReadOnlyList<WaitingPiece>? Read(string text, int startingPoints, ISet<string> templates, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "there is none";
            return null;
        }
        var slots = text.Split(';');
        if (slots.Length != startingPoints)
        {
            error = $"it has {slots.Length} entries for {startingPoints} starting points";
            return null;
        }
        var hand = new List<WaitingPiece>();
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].Length == 0) continue;
            var hash = slots[i].LastIndexOf('#');
            var name = hash > 0 ? slots[i][..hash] : "";
            if (!templates.Contains(name)
                || !int.TryParse(slots[i].AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var color))
            {
                error = $"entry {i} ('{Shorten(slots[i])}') is not a known piece with a colour";
                return null;
            }
            hand.Add(new WaitingPiece(i, name, color));
        }
        if (hand.Count == 0)
        {
            error = "no piece is waiting in it";
            return null;
        }
        return hand;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : new StringBuilder(s, 0, 40, 43).Append("...").ToString();
}
