using System.Numerics;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class PhysicsTests
{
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

        Assert.Equal(1, rt.Physics.OverlapPointNonAlloc(new Vector2(0.4f, -0.4f), buffer, tileMask));
        Assert.Same(tile, buffer[0].SceneObject);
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
        physics.OverlapPointNonAlloc(Vector2.Zero, buffer, ~0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) physics.OverlapPointNonAlloc(new Vector2(i % 3, 0), buffer, ~0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_zero_direction_ray_pick_resolves_to_the_body_object_on_any_layer_triggers_included()
    {
        var (game, tile, piece, trigger) = World();
        var physics = game.Runtime.Physics;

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
        var bodies = game.Runtime.FindObjectsOfType<Rigidbody2D>();
        bodies[1].AddForce(new Vector2(10, 0), ForceMode2D.Impulse);

        game.StepFrames(60);

        Assert.InRange(bodies[0].Transform.Position.Y, -5.5f, -4.0f); // about g t^2 / 2 after one second
        Assert.InRange(bodies[1].Velocity.X, 0f, 0.2f);
        Assert.InRange(bodies[1].Transform.Position.X, 1.5f, 2.1f);
    }

    // Guards the broad phase: a box it kept from before a move, a resize, a new parent, a new or a
    // destroyed collider would answer from a stale picture of the world.
    [Fact]
    public void Point_queries_answer_what_a_scan_of_every_box_answers_as_boxes_move_grow_come_and_go()
    {
        var boxes = new List<SceneObject>();
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            var holder = rt.CreateObject("holder");
            for (var i = 0; i < 40; i++)
            {
                var b = Scenes.Box(rt, $"box {i}", new Vector2(i % 8 - 4, i / 8 - 2), layer: i % 3 == 0 ? 8 : 0);
                if (i % 5 == 0) b.Transform.SetParent(holder.Transform);
                boxes.Add(b);
            }
        }));
        game.Load("s");
        var rt = game.Runtime;
        var random = new Random(5);
        var buffer = new Collider2D[8];
        var boxBuffer = new BoxCollider2D[3];

        void AssertAgreesWithScan()
        {
            foreach (var mask in new[] { ~0, rt.Layers.GetMask("Tile") })
                for (var k = 0; k < 100; k++)
                {
                    var p = new Vector2(random.NextSingle() * 12 - 6, random.NextSingle() * 8 - 4);
                    var expected = rt.ComponentsOf<Collider2D>().Cast<Collider2D>()
                        .Where(c => !c.SceneObject.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && (mask & (1 << c.SceneObject.Layer)) != 0 && c.Bounds.Contains(p))
                        .ToArray();
                    var n = rt.Physics.OverlapPointNonAlloc(p, buffer, mask);
                    Assert.Equal(expected.Take(buffer.Length), buffer.Take(n));
                    // A buffer of a subtype, passed as the base type's array, is written as it is.
                    n = rt.Physics.OverlapPointNonAlloc(p, boxBuffer, mask);
                    Assert.Equal(expected.Take(boxBuffer.Length), boxBuffer.Take(n));
                    Assert.Equal(expected, rt.Physics.OverlapPointAll(p, mask));
                    Assert.Same(expected.FirstOrDefault(), rt.Physics.OverlapPoint(p, mask));
                    if (mask == ~0) Assert.Same(expected.LastOrDefault(), rt.Physics.Raycast(p, Vector2.Zero).Collider);
                }
        }

        AssertAgreesWithScan();
        SceneObject empty = null!;
        // One change at a time, each checked on its own.
        Action[] changes =
        [
            () => boxes[3].Transform.Position += new Vector3(0.5f, 0.25f, 0),
            // A moved object with no box of its own moves the boxes under it, however they came there.
            () => { empty = rt.CreateObject("empty"); boxes[10].Transform.SetParent(empty.Transform); },
            () => empty.Transform.Position += new Vector3(0.5f, 0.5f, 0),
            () => { boxes[10].Transform.SetParent(boxes[15].Transform); empty.Transform.Position += new Vector3(1, 0, 0); },
            () => boxes[15].Transform.SetParent(empty.Transform),
            () => empty.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1),
            () => { rt.DestroyNow(empty); boxes[0].Transform.Parent!.Position += new Vector3(0.25f, 0, 0); },
            () => boxes[0].Transform.Parent!.Position = new Vector3(1.5f, -0.5f, 0), // every box under the holder moves
            () => boxes[7].GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 2),
            () => boxes[8].GetComponent<BoxCollider2D>()!.Offset = new Vector2(0.75f, 0),
            () => boxes[9].Transform.LocalScale = new Vector3(2, 2, 1),
            () => boxes[11].SetActive(false),
            () => boxes[12].Transform.SetParent(boxes[13].Transform),
            () => boxes[13].Transform.LocalPosition += new Vector3(-1, 1, 0),
            () => { rt.Destroy(boxes[20]); game.StepFrames(); },
            () => Scenes.Box(rt, "late", new Vector2(0.25f, 0.25f), layer: 8),
            () => boxes[4].Transform.Position = new Vector3(40, 40, 0), // off the grid
            () => boxes[4].Transform.Position = new Vector3(0.25f, 0.5f, 0), // back, over boxes made before and after it
            () => boxes[4].Transform.Position = new Vector3(-5.75f, -3.5f, 0), // past the grid's corner
        ];
        foreach (var change in changes)
        {
            change();
            AssertAgreesWithScan();
        }
        // More boxes out of their cells than the index keeps aside: it builds its grid again.
        for (var k = 14; k < 40; k++)
        {
            if (k == 20 || k == 15) continue; // destroyed
            boxes[k].Transform.Position += new Vector3(0.625f, 0.375f, 0);
            AssertAgreesWithScan();
        }
        // Boxes moving between the queries of one frame: past a few builds, the frame scans instead.
        for (var k = 0; k < 6; k++) // more than the builds allowed in a frame
        {
            boxes[k].Transform.Position += new Vector3(0.125f, 0, 0);
            AssertAgreesWithScan();
        }
    }

    [Fact]
    public void The_query_version_stays_put_while_nothing_a_query_reads_changes_and_moves_on_every_change_that_does()
    {
        SceneObject a = null!, b = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            a = Scenes.Box(rt, "a", new Vector2(0, 0), layer: 8);
            b = Scenes.Box(rt, "b", new Vector2(2, 0), layer: 8);
        }));
        game.Load("s").StepFrames(2);
        var physics = game.Runtime.Physics;
        var before = physics.Version;
        game.StepFrames(3);
        Assert.Equal(before, physics.Version);

        Action[] changes =
        [
            () => a.Transform.Position += new Vector3(0.5f, 0, 0),
            () => b.Transform.SetParent(a.Transform),
            () => a.Transform.LocalScale = new Vector3(2, 2, 1),
            () => a.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 1),
            () => a.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0.25f, 0),
            () => a.GetComponent<BoxCollider2D>()!.Enabled = false,
            () => b.SetActive(false),
            () => a.Layer = 0,
            () => Scenes.Box(game.Runtime, "c", new Vector2(-2, 0), layer: 8),
            () => game.Runtime.DestroyNow(a),
        ];
        var tiles = game.Runtime.Layers.GetMask("Tile");
        for (var k = 0; k < changes.Length; k++)
        {
            var (last, lastOfTiles) = (physics.Version, physics.VersionOf(tiles));
            changes[k]();
            Assert.True(physics.Version != last, $"change {k} left the version as it was");
            Assert.True(physics.VersionOf(tiles) != lastOfTiles, $"change {k} left the tile layer's version as it was");
        }
    }

    // Guards the kept answer of a dragged cell: a point walking over touching boxes (their shared edges
    // hold it in two at once) must find what a scan finds, through moves and switches of other boxes.
    [Fact]
    public void A_kept_answer_stands_only_while_a_query_would_find_the_same_box_alone()
    {
        var boxes = new List<SceneObject>();
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            for (var x = 0; x < 6; x++)
                for (var y = 0; y < 3; y++)
                    boxes.Add(Scenes.Box(rt, $"tile {x} {y}", new Vector2(x, y), layer: 8));
            Scenes.Box(rt, "other layer", new Vector2(2.5f, 1), layer: 9);
        }));
        game.Load("s");
        var rt = game.Runtime;
        var physics = rt.Physics;
        var tiles = rt.Layers.GetMask("Tile");
        var buffer = new Collider2D[4];
        var memo = new PointQueryMemo();
        var count = 0;
        var kept = 0;
        Action?[] changes = new Action?[400];
        changes[60] = () => boxes[7].Transform.Position += new Vector3(0.25f, 0, 0);
        changes[120] = () => boxes[8].GetComponent<BoxCollider2D>()!.Enabled = false;
        changes[180] = () => rt.Physics.Raycast(Vector2.Zero, Vector2.Zero); // a read only
        changes[200] = () => rt.CreateObject("no box").Transform.Position = new Vector3(1, 1, 0);
        changes[240] = () => boxes[4].Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        changes[300] = () => boxes[11].SetActive(false);
        for (var step = 0; step < 400; step++)
        {
            changes[step]?.Invoke();
            // Small steps along a slant, landing exactly on shared edges now and then.
            var p = new Vector2(-0.75f + step * 0.0625f % 6.5f, 0.5f + (step % 37) * 0.0625f - 0.5f);
            if (physics.StillAnswers(memo, p, tiles)) kept++;
            else count = physics.OverlapPointNonAlloc(p, buffer, tiles, ref memo);
            var expected = rt.ComponentsOf<Collider2D>().Cast<Collider2D>()
                .Where(c => !c.SceneObject.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && (tiles & (1 << c.SceneObject.Layer)) != 0 && c.Bounds.Contains(p))
                .ToArray();
            Assert.True(expected.SequenceEqual(buffer.Take(count)), $"step {step} at {p}: {string.Join(", ", expected.Select(c => c.Name))}");
        }
        Assert.InRange(kept, 100, 400); // the kept answers were used, not just never wrong
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("its object off")]
    [InlineData("moved away")]
    [InlineData("shrunk")]
    [InlineData("a neighbour moved over the point")]
    [InlineData("a new box over the point")]
    [InlineData("destroyed")]
    public void A_kept_answer_does_not_stand_once_its_box_or_a_box_on_its_layer_changes_over_the_point(string change)
    {
        SceneObject tile = null!, neighbour = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            tile = Scenes.Box(rt, "tile", new Vector2(0, 0), layer: 8);
            neighbour = Scenes.Box(rt, "neighbour", new Vector2(1, 0), layer: 8);
        }));
        game.Load("s");
        var rt = game.Runtime;
        var tiles = rt.Layers.GetMask("Tile");
        var memo = new PointQueryMemo();
        var p = new Vector2(0.25f, 0.1f);
        Assert.Equal(1, rt.Physics.OverlapPointNonAlloc(p, new Collider2D[4], tiles, ref memo));
        Assert.True(rt.Physics.StillAnswers(memo, p + new Vector2(0.1f, 0), tiles));

        Action act = change switch
        {
            "switched off" => () => tile.GetComponent<BoxCollider2D>()!.Enabled = false,
            "its object off" => () => tile.SetActive(false),
            "moved away" => () => tile.Transform.Position = new Vector3(5, 0, 0),
            "shrunk" => () => tile.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.1f, 0.1f),
            "a neighbour moved over the point" => () => neighbour.Transform.Position = new Vector3(0.5f, 0, 0),
            "a new box over the point" => () => Scenes.Box(rt, "late", p, layer: 8),
            _ => () => rt.DestroyNow(tile),
        };
        act();
        Assert.False(rt.Physics.StillAnswers(memo, p, tiles));
    }

    // Guards the clear box kept per found box, which a second point entering the same box reuses: it
    // must not outlive a move of another box into it, nor hand out a box the new point is outside of.
    [Fact]
    public void A_second_point_entering_a_box_reuses_its_clear_box_only_while_it_still_holds()
    {
        SceneObject neighbour = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            Scenes.Box(rt, "tile", new Vector2(0, 0), layer: 8);
            neighbour = Scenes.Box(rt, "neighbour", new Vector2(1, 0), layer: 8);
        }));
        game.Load("s");
        var physics = game.Runtime.Physics;
        var tiles = game.Runtime.Layers.GetMask("Tile");
        var buffer = new Collider2D[4];
        PointQueryMemo first = default, second = default, third = default;
        Assert.Equal(1, physics.OverlapPointNonAlloc(new Vector2(-0.3f, 0), buffer, tiles, ref first));
        // Another point in the same box: the same clear box, so it stands where the first one's does.
        Assert.Equal(1, physics.OverlapPointNonAlloc(new Vector2(0.3f, 0.2f), buffer, tiles, ref second));
        Assert.True(physics.StillAnswers(second, new Vector2(-0.4f, -0.4f), tiles));
        Assert.False(physics.StillAnswers(second, new Vector2(0.5f, 0), tiles)); // the shared edge holds two

        neighbour.Transform.Position = new Vector3(0.6f, 0, 0); // now over the tile's right part
        Assert.Equal(2, physics.OverlapPointNonAlloc(new Vector2(0.3f, 0.2f), buffer, tiles, ref third));
        Assert.False(physics.StillAnswers(third, new Vector2(0.3f, 0.2f), tiles));
        Assert.Equal(1, physics.OverlapPointNonAlloc(new Vector2(-0.3f, 0), buffer, tiles, ref third));
        Assert.False(physics.StillAnswers(third, new Vector2(0.2f, 0), tiles)); // cut back to the new neighbour's edge
        Assert.True(physics.StillAnswers(third, new Vector2(-0.2f, 0), tiles));
    }

    [Fact]
    public void A_kept_answer_keeps_clear_of_a_box_that_left_its_cells_for_the_found_one()
    {
        SceneObject roamer = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            Scenes.Box(rt, "tile", new Vector2(0, 0), layer: 8);
            Scenes.Box(rt, "neighbour", new Vector2(1, 0), layer: 8);
            roamer = Scenes.Box(rt, "roamer", new Vector2(5, 0), layer: 8);
            roamer.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.2f, 0.2f);
        }));
        game.Load("s");
        var physics = game.Runtime.Physics;
        var tiles = game.Runtime.Layers.GetMask("Tile");
        var buffer = new Collider2D[4];
        physics.OverlapPointNonAlloc(Vector2.Zero, buffer, tiles); // the grid is built with the roamer far away
        roamer.Transform.Position = new Vector3(0.3f, 0.3f, 0); // now over the tile, listed in no cell of it

        var memo = new PointQueryMemo();
        Assert.Equal(1, physics.OverlapPointNonAlloc(new Vector2(-0.2f, -0.2f), buffer, tiles, ref memo));
        Assert.Equal("tile", buffer[0].Name);
        Assert.False(physics.StillAnswers(memo, new Vector2(0.3f, 0.3f), tiles));
        Assert.Equal(2, physics.OverlapPointNonAlloc(new Vector2(0.3f, 0.3f), buffer, tiles));
    }

    [Fact]
    public void A_layers_query_version_stays_put_while_only_boxes_on_other_layers_or_objects_without_boxes_move()
    {
        SceneObject tile = null!, piece = null!, picture = null!;
        var game = Scenes.Game(new SceneRecipe("s", rt =>
        {
            rt.Layers.Define(8, "Tile");
            tile = Scenes.Box(rt, "tile", new Vector2(0, 0), layer: 8);
            piece = Scenes.Box(rt, "piece", new Vector2(3, 0), layer: 9);
            picture = rt.CreateObject("picture", tile.Transform);
        }));
        game.Load("s").StepFrames();
        var physics = game.Runtime.Physics;
        var tiles = game.Runtime.Layers.GetMask("Tile");
        var before = physics.VersionOf(tiles);
        var beforeBoth = physics.VersionOf(tiles | 1 << 9);

        piece.Transform.Position += new Vector3(0.5f, 0, 0);
        picture.Transform.LocalPosition = new Vector3(0.25f, 0, 0);
        tile.Transform.Position += Vector3.Zero;
        Assert.Equal(before, physics.VersionOf(tiles));
        Assert.NotEqual(beforeBoth, physics.VersionOf(tiles | 1 << 9));

        tile.Transform.Position += new Vector3(0, 0.5f, 0);
        Assert.NotEqual(before, physics.VersionOf(tiles));
    }
}
