using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Presentation;

/// <summary>
/// Tells a cell apart by more than its colour: stripes while its piece fits nowhere (with the
/// dimming), and with the colour-blind palette the small symbol of its colour. Sits on the cell's
/// picture; the marks are the picture's children and follow its drawing order and fading.
/// </summary>
/// <remarks>Runs after the pieces, which colour and lock their cells earlier in the frame.</remarks>
[UpdateOrder(30)]
public sealed class CellMark : Component
{
    public SpriteRenderer? hatch;
    public SpriteRenderer? symbol;
    /// <summary>The palette whose colours have symbols; null shows none.</summary>
    public Color[]? palette;
    public Color hatchColor = new(1f, 1f, 1f, 0.7f);
    public Color symbolColor = new(0.05f, 0.06f, 0.1f, 0.6f);

    private SpriteRenderer? picture;
    private Color symbolFor = Color.Clear;
    private bool applied, appliedLocked;
    private int appliedOrder;
    private Color appliedColor;
    private Color[]? appliedPalette;

    protected override void Start() => picture = GetComponent<SpriteRenderer>();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (picture is null) return;
        var piece = Piece();
        var locked = piece is { isLocked: true };
        var order = picture.SortingOrder;
        var pictureColor = picture.Color;
        // The marks follow only these; while none has changed, what was set last frame still holds.
        if (applied && locked == appliedLocked && order == appliedOrder && pictureColor == appliedColor && ReferenceEquals(palette, appliedPalette)) return;
        applied = true;
        appliedLocked = locked;
        appliedOrder = order;
        appliedColor = pictureColor;
        appliedPalette = palette;
        var alpha = pictureColor.a;
        if (hatch is not null)
        {
            hatch.Enabled = locked;
            hatch.SortingOrder = picture.SortingOrder + 1;
            // Full strength over the dimmed cell, so the stripes carry the meaning, not the fading.
            hatch.Color = hatchColor;
        }
        if (symbol is null || palette is null) return;
        var colour = pictureColor.WithAlpha(1f);
        if (colour != symbolFor)
        {
            symbolFor = colour;
            symbol.Sprite = PictureCache.Symbol(Nearest(colour));
        }
        symbol.Enabled = true;
        symbol.SortingOrder = picture.SortingOrder + 2;
        // A dimmed piece keeps its symbols readable; a cell fading out takes its symbol with it.
        symbol.Color = symbolColor.WithAlpha(symbolColor.a * (locked ? 1f : alpha));
    }

    // The piece over the cell, looked up again only when the cell moves to another parent.
    private Transform? pieceOf;
    private BlockSetup? piece;

    private BlockSetup? Piece()
    {
        var holder = Transform.Parent?.Parent;
        if (ReferenceEquals(holder, pieceOf) && holder is not null) return piece;
        pieceOf = holder;
        return piece = holder?.Owner.GetComponent<BlockSetup>();
    }

    private int Nearest(Color c)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < palette!.Length; i++)
        {
            var p = palette[i];
            var d = (p.r - c.r) * (p.r - c.r) + (p.g - c.g) * (p.g - c.g) + (p.b - c.b) * (p.b - c.b);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
