using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Rules;

namespace Tessera.Game.Scenes;

/// <summary>The piece templates: the rules' shapes made of cells the player drags.</summary>
public static class PieceSet
{
    /// <summary>The shapes the dealer deals, in its order.</summary>
    public static IReadOnlyList<PieceShape> Shapes => RuleSet.Standard.Shapes;

    /// <summary>What every piece template of a scene shares.</summary>
    public sealed class Context
    {
        public required int BlockLayer { get; init; }
        public required int TileMask { get; init; }
        public required Template PointsText { get; init; }
        public required SceneObject? PlacementParticle { get; init; }
        public required AnimatorController CellAnimations { get; init; }
        public required Color[] Palette { get; init; }
        /// <summary>The palette whose colours each carry a symbol on their cells, or null for none.</summary>
        public Color[]? Symbols { get; init; }
    }

    /// <summary>Drawing order of a waiting piece's cells: above the board, below floating texts.</summary>
    public const int CellSortingOrder = 10;
    /// <summary>World size of a cell or tile picture: a little under one unit, for the gap between them.</summary>
    public const float CellSize = 0.94f;
    /// <summary>Margin around a piece's box that still picks it, at full size, and the least size of its pick box.</summary>
    public const float PickMargin = 1.2f;
    public const float MinPickSize = 2.8f;

    /// <summary>The origin of a piece: always one of its cells (the rules say which).</summary>
    public static (int X, int Y) Origin(PieceShape shape) => (shape.Origin.X, shape.Origin.Y);

    private static (int MinX, int MinY, int MaxX, int MaxY) Box(PieceShape s) =>
        (s.Cells.Min(c => c.X), s.Cells.Min(c => c.Y), s.Cells.Max(c => c.X), s.Cells.Max(c => c.Y));

    public static Template Piece(PieceShape shape, Context ctx) => new(shape.Name, rt =>
    {
        var (ox, oy) = Origin(shape);
        var (minX, minY, maxX, maxY) = Box(shape);
        var root = rt.CreateObject($"Piece {shape.Name}");
        root.Layer = ctx.BlockLayer;
        root.AddComponent<BlockSetup>(b =>
        {
            b.pointsToAddText = ctx.PointsText;
            b.isColorRandom = false;
            b.setupColors = ctx.Palette;
            b.shadeTransaperncy = GameStyle.ShadeAlpha;
            b.disableTransparency = GameStyle.LockedAlpha;
            b.startingScale = GameStyle.StartingScale;
        });
        var w = maxX - minX + 1;
        var h = maxY - minY + 1;
        root.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(Math.Max(w + PickMargin, MinPickSize), Math.Max(h + PickMargin, MinPickSize));
            c.Offset = new Vector2((minX + maxX) / 2f - ox, (minY + maxY) / 2f - oy);
        });
        foreach (var (x, y) in shape.Cells)
        {
            var cell = Cell(rt, ctx.TileMask, ctx.PlacementParticle, ctx.CellAnimations, animatorOn: false, ctx.Symbols);
            cell.Transform.SetParent(root.Transform, false);
            cell.Transform.LocalPosition = new Vector3(x - ox, y - oy, 0);
        }
        return root;
    });

    /// <summary>
    /// A cell: the <see cref="Block"/> with its animator, and its picture as first child; over the
    /// picture, the stripes of a piece that fits nowhere and the symbol of its colour.
    /// </summary>
    public static SceneObject Cell(GameRuntime rt, int tileMask, SceneObject? particle, AnimatorController animations, bool animatorOn,
        Color[]? symbols = null)
    {
        var cell = rt.CreateObject("Cell");
        cell.AddComponent<Block>(b =>
        {
            b.tileMask = tileMask;
            b.particleSystem = particle;
        });
        cell.AddComponent<Animator>(a =>
        {
            a.Controller = animations;
            a.Enabled = animatorOn;
        });
        var picture = rt.CreateObject("Picture", cell.Transform);
        picture.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = PictureCache.Cell;
            s.Size = new Vector2(CellSize, CellSize);
            s.SortingOrder = CellSortingOrder;
        });
        var hatch = Mark(rt, "Hatch", picture.Transform, PictureCache.Hatch);
        var symbol = Mark(rt, "Symbol", picture.Transform, null);
        picture.AddComponent<CellMark>(m =>
        {
            m.hatch = hatch;
            m.symbol = symbol;
            m.palette = symbols;
        });
        return cell;
    }

    private static SpriteRenderer Mark(GameRuntime rt, string name, Transform picture, Sprite? sprite) =>
        rt.CreateObject(name, picture).AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Size = new Vector2(CellSize, CellSize);
            s.SortingOrder = CellSortingOrder + 1;
            s.Enabled = false;
        });

    /// <summary>
    /// A cell's animations: a short pop when it lands (its end switches the animator off) and a
    /// shrink-and-fade when its line is cleared (its end removes the cell).
    /// </summary>
    public static AnimatorController CellAnimations() =>
        new AnimatorController("place")
            .Add(new AnimationState("place", 0.2f)
            {
                Tracks = { new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 0.82f), new Keyframe(0.08f, 1.12f), new Keyframe(0.16f, 1f)) },
                // After the last key, so the pose is back at full size when the animator stops.
                Events = { new AnimationEvent(0.2f, o => o.GetComponent<Block>()?.TurnOffAnimator()) },
            })
            .Add(new AnimationState("destroy", 0.3f)
            {
                Tracks =
                {
                    new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.07f, 1.15f), new Keyframe(0.3f, 0f)),
                    new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.1f, 1f), new Keyframe(0.3f, 0f)),
                },
                Events = { new AnimationEvent(0.3f, o => o.GetComponent<Block>()?.DestroyItself()) },
            })
            .On(Block.destroyTrigger, "destroy");
}
