using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>The game scene's effect templates: the particle bursts and the floating points text.</summary>
public static class Effects
{
    /// <summary>Drawing orders: bursts above the pieces, the points text above everything in the world.</summary>
    public const int BurstSortingOrder = 150;
    public const int PointsTextSortingOrder = 300;

    /// <summary>The burst where a placed cell lands.</summary>
    public static readonly ParticleLook PlacementLook = new()
    {
        Count = 7,
        Duration = 0.4f,
        Lifetime = 0.4f,
        SpeedMin = 0.63f,
        SpeedMax = 1.8f,
        SizeMin = 0.08f,
        SizeMax = 0.16f,
        Gravity = 0.35f,
        Radius = 0.3f,
        SortingOrder = BurstSortingOrder,
    };

    /// <summary>The burst on each tile of a cleared line.</summary>
    public static readonly ParticleLook LineClearLook = new()
    {
        Count = 12,
        Duration = 0.6f,
        Lifetime = 0.6f,
        SpeedMin = 1.12f,
        SpeedMax = 3.2f,
        SizeMin = 0.12f,
        SizeMax = 0.24f,
        Gravity = 0.35f,
        Radius = 0.4f,
        SortingOrder = BurstSortingOrder,
    };

    public static Template PlacementBurst() => EffectTemplates.BlockParticles(PlacementLook, name: "Placement Burst");

    public static Template LineClearBurst() => EffectTemplates.BlockParticles(LineClearLook, name: "Line Clear Burst");

    public static Template PointsText() =>
        EffectTemplates.PointsText(force: 140f, characterSize: 0.9f, color: GameStyle.TextColor, sortingOrder: PointsTextSortingOrder,
            drag: 2.5f, outline: new Color(0.05f, 0.06f, 0.12f, 0.85f));
}
