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

    public static Template PlacementBurst() => Burst("Placement Burst", count: 7, lifetime: 0.4f, speedMax: 1.8f, sizeMax: 0.16f, radius: 0.3f);

    public static Template LineClearBurst() => Burst("Line Clear Burst", count: 12, lifetime: 0.6f, speedMax: 3.2f, sizeMax: 0.24f, radius: 0.4f);

    private static Template Burst(string name, int count, float lifetime, float speedMax, float sizeMax, float radius) =>
        EffectTemplates.BlockParticles(count, lifetime, sortingOrder: BurstSortingOrder, name: name,
            speedMin: speedMax * 0.35f, speedMax: speedMax, sizeMin: sizeMax * 0.5f, sizeMax: sizeMax, gravity: 0.35f, radius: radius);

    public static Template PointsText() =>
        EffectTemplates.PointsText(force: 140f, characterSize: 0.9f, color: GameStyle.TextColor, sortingOrder: PointsTextSortingOrder,
            drag: 2.5f, outline: new Color(0.05f, 0.06f, 0.12f, 0.85f));
}
