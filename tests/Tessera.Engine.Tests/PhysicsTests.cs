/*
 * Checks the 2D physics through its point query, its ray pick and its body simulation. The query
 * and pick tests share a small world with a tile, a piece and a trigger set three units apart, so
 * one point meets at most one of them. The falling and drag test builds its own scene with two
 * free bodies and steps it for a second.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Builds the scene and returns its objects with the game; they are filled in during Load, so
    /// the tuple is made after it.
    /// </summary>
    private static (Testing.HeadlessGame Game, SceneObject Tile, SceneObject Piece, SceneObject Trigger) World()
    {
        SceneObject tile = null!, piece = null!, trigger = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            rt.Layers.Define(9, "Block");
            tile = Scenes.Box(rt, "tile", new Vector2(0, 0), layer: 8);
            // A piece: the body sits on the root, the collider on a child.
            piece = rt.CreateObject("piece");
            piece.Transform.Position = new Vector3(3, 0, 0);
            piece.Layer = 9;
            piece.AddComponent<Rigidbody2D>(b => b.IsKinematic = true);
            var cell = rt.CreateObject("cell", piece.Transform);
            cell.Layer = 9;
            // Centred on the piece at (3, 0), the 2 by 2 box covers x from 2 to 4 and y from -1 to
            // 1.
            cell.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
            trigger = Scenes.Box(rt, "trigger", new Vector2(-3, 0), trigger: true);
        }));
        game.Load("s");
        return (game, tile, piece, trigger);
    }

    [Fact]
    public void The_point_query_finds_only_colliders_on_the_masked_layers_and_skips_disabled_ones()
    {
        var (game, tile, _, _) = World();
        var rt = game.Runtime;
        var buffer = new Collider2D[4];
        var tileMask = rt.Layers.GetMask("Tile");

        // This point and (0.6, 0) below lie on either side of the tile's edge, so the pair pins
        // down its extent.
        Assert.Equal(1, rt.Physics.OverlapPointNonAlloc(new Vector2(0.4f, -0.4f), buffer, tileMask));
        Assert.Same(tile, buffer[0].SceneObject);
        // The piece covers this point, but its layer, 9, is not in the mask.
        Assert.Equal(0, rt.Physics.OverlapPointNonAlloc(new Vector2(3, 0), buffer, tileMask));
        Assert.Equal(0, rt.Physics.OverlapPointNonAlloc(new Vector2(0.6f, 0), buffer, tileMask));

        tile.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Equal(0, rt.Physics.OverlapPointNonAlloc(Vector2.Zero, buffer, tileMask));
    }

    [Fact]
    public void The_point_query_allocates_nothing()
    {
        var (game, _, _, _) = World();
        var buffer = new Collider2D[4];
        var physics = game.Runtime.Physics;
        // One call before measuring lets first-use costs, such as compiling the method, fall
        // outside the count.
        physics.OverlapPointNonAlloc(Vector2.Zero, buffer, ~0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The x values cycle through 0, 1 and 2, so the loop covers both a hit on the tile and an
        // empty point.
        for (var i = 0; i < 1000; i++) physics.OverlapPointNonAlloc(new Vector2(i % 3, 0), buffer, ~0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_zero_direction_ray_pick_resolves_to_the_body_object_on_any_layer_triggers_included()
    {
        var (game, tile, piece, trigger) = World();
        var physics = game.Runtime.Physics;

        // Near the corner of the child's box, well away from the root's position. The hit must
        // name the root, which carries the body, while its collider still belongs to the child.
        var onPiece = physics.Raycast(new Vector2(3.9f, 0.9f), Vector2.Zero);
        Assert.Same(piece, onPiece.SceneObject);
        Assert.Equal("cell", onPiece.Collider!.SceneObject.Name);
        Assert.Same(tile, physics.Raycast(Vector2.Zero, Vector2.Zero).SceneObject);
        Assert.Same(trigger, physics.Raycast(new Vector2(-3, 0), Vector2.Zero).SceneObject);
        Assert.False(physics.Raycast(new Vector2(10, 10), Vector2.Zero).HasCollider);
    }

    [Fact]
    public void A_body_falls_with_gravity_and_drag_slows_an_impulse()
    {
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.CreateObject("free").AddComponent<Rigidbody2D>();
            rt.CreateObject("dragged").AddComponent<Rigidbody2D>(b => { b.GravityScale = 0; b.Drag = 5; });
        }));
        game.Load("s").StepFrames(1);
        // The indexes below rely on the bodies coming back in creation order: free, then dragged.
        var bodies = game.Runtime.FindObjectsOfType<Rigidbody2D>();
        bodies[1].AddForce(new Vector2(10, 0), ForceMode2D.Impulse);

        game.StepFrames(60);

        Assert.InRange(bodies[0].Transform.Position.Y, -5.5f, -4.0f); // about g t^2 / 2 after one second
        // For a mass of 1 the impulse gives a speed of 10. Drag of 5 leaves about 10 e^-5 = 0.07
        // after a second, and the distance covered approaches 10 / 5 = 2.
        Assert.InRange(bodies[1].Velocity.X, 0f, 0.2f);
        Assert.InRange(bodies[1].Transform.Position.X, 1.5f, 2.1f);
    }
}
