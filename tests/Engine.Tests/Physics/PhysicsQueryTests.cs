/*
 * Covers the questions a game asks of the physics world between steps: what a ray hits first, and
 * which colliders a sphere overlaps. The tests place colliders with the PhysicsScene builders,
 * query the world directly and compare with distances worked out from the geometry. They also fix
 * the contract around the answers: layer masks, buffer filling and order, changes made since the
 * last step, refused input and freedom from allocation.
 */
using System.Numerics;
using Volkari.Engine.Physics;
using static Volkari.Engine.Tests.Physics.PhysicsScene;

namespace Volkari.Engine.Tests.Physics;

[Collection("Engine")]
public class PhysicsQueryTests
{
    private const int BlockMask = 1 << BlockLayer;   // 64
    private const int GroundMask = 1 << GroundLayer; // 128

    /// <summary>
    /// A ray down -Z from the origin: a block 70 units out, ground 100 units out behind it.
    /// The block and ground rays of the drag controls use their layer mask as their length.
    /// </summary>
    [Theory]
    [InlineData(BlockMask, 64f, null)]        // the block lies beyond the 64-unit ray
    [InlineData(BlockMask, 71f, "block")]
    [InlineData(GroundMask, 128f, "ground")]  // the ground ray passes the block by layer and reaches 100 units
    [InlineData(GroundMask, 99f, null)]
    [InlineData(BlockMask | GroundMask, 128f, "block")]
    [InlineData(1 << AttackerLayer, 128f, null)]
    public void Ray_length_and_layer_mask_decide_what_is_hit(int mask, float length, string? expected)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        Box("block", new Vector3(0, 0, -70.5f), Vector3.One, BlockLayer);          // near face at z = -70
        Box("ground", new Vector3(0, 0, -100.5f), new Vector3(40, 40, 1), GroundLayer); // near face at z = -100

        bool hit = engine.World().Raycast(Vector3.Zero, -Vector3.UnitZ, length, mask, out var record);

        Assert.Equal(expected is not null, hit);
        Assert.Equal(expected, record.Collider?.Name);
        // A miss must return an empty record in full, so a caller never reads a point or normal
        // left from a rejected candidate.
        if (expected is null)
        {
            Assert.Equal(default, record.Point);
            Assert.Equal(default, record.Normal);
            Assert.Equal(0f, record.Distance);
            Assert.Null(record.SceneObject);
        }
    }

    [Fact]
    public void Hit_record_gives_point_normal_distance_and_collider()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), GroundLayer);

        // a slanted ray from a camera-like point, with an unnormalised direction
        var origin = new Vector3(0, 10, -10);
        // The vector is sqrt(8) long on purpose. The reported distance has to be in world units,
        // sqrt(10² + 10²) = 14.14, and not in multiples of the direction, which would give 5.
        var direction = new Vector3(0, -2, 2);
        var hit = engine.World().Raycast(new Ray(origin, direction), 128f, GroundMask);

        Assert.Same(ground, hit.Collider);
        Assert.Same(ground.SceneObject, hit.SceneObject);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(0f, hit.Point.Z, 3);
        Assert.Equal(MathF.Sqrt(200f), hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void Queries_see_transforms_moved_since_the_last_step_and_scaled_sizes()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var world = engine.World();
        var block = Box("block", new Vector3(0, 0, 10), Vector3.One, BlockLayer);
        engine.Step();

        // No step runs between this move and the queries, so the world has to pick up the new pose
        // on its own: the old place must be empty and the new one occupied.
        block.Transform.Position = new Vector3(5, 0, 10);
        Assert.False(world.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 64, BlockMask, out _));
        Assert.True(world.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 64, BlockMask, out var moved));
        Assert.Equal(9.5f, moved.Distance, 3);

        // a uniform scale of 3 makes the unit box 3 wide: a ray 1.2 off its centre now hits
        Assert.False(world.Raycast(new Vector3(6.2f, 0, 0), Vector3.UnitZ, 64, BlockMask, out _));
        block.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.True(world.Raycast(new Vector3(6.2f, 0, 0), Vector3.UnitZ, 64, BlockMask, out var scaled));
        // Scaling moves the near face too: half the depth is now 1.5, so the ray travels 10 - 1.5
        // = 8.5 instead of 9.5.
        Assert.Equal(8.5f, scaled.Distance, 3);
    }

    [Fact]
    public void Overlap_fills_the_buffer_in_creation_order_and_stops_at_its_length()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var inside = new List<Collider>();
        // 25 attackers inside a radius-5 sphere, created in an order unrelated to their position
        for (int i = 0; i < 25; i++)
        {
            // As 7 and 25 share no factor, i * 7 % 25 visits each of the 25 places on the ring
            // once, in the order 0, 7, 14, 21, 3 and so on. Neighbours in space are thus not
            // neighbours in creation order, and a result sorted by position would fail.
            float angle = ((i * 7) % 25) / 25f * MathF.Tau;
            inside.Add(Sphere($"a{i}", new Vector3(MathF.Cos(angle) * 3, 0, MathF.Sin(angle) * 3), 0.3f, AttackerLayer));
        }

        // One decoy is on the right layer but out of reach (its surface begins 8.7 units away).
        // The next is at the very centre but on another layer.
        Sphere("far", new Vector3(9, 0, 0), 0.3f, AttackerLayer);
        Sphere("other layer", Vector3.Zero, 0.3f, BlockLayer);
        engine.Step();

        var buffer = new Collider?[20];
        // Marks buffer slots the query must not touch. It sits on layer 0 and 50 units out, so it
        // can never be a result itself.
        var sentinel = Sphere("sentinel", new Vector3(50, 0, 0), 0.1f, 0);
        int count = engine.World().OverlapSphere(Vector3.Zero, 5f, buffer, 1 << AttackerLayer);

        // Of 25 matches only 20 fit. The return value is the number written, not the number found,
        // so a full buffer does not tell the caller whether more were there.
        Assert.Equal(20, count);
        Assert.Equal(inside.Take(20), buffer);

        var big = new Collider?[40];
        Array.Fill(big, sentinel);
        count = engine.World().OverlapSphere(Vector3.Zero, 5f, big, 1 << AttackerLayer);
        Assert.Equal(25, count);
        Assert.Equal(inside, big.Take(25));
        // Slots past the count keep their old contents, so callers must read by the returned count
        // and not stop at the first null.
        Assert.All(big.Skip(25), c => Assert.Same(sentinel, c));
    }

    [Fact]
    public void Overlap_tests_the_exact_shape_not_its_bounding_box()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        // capsule axis at x = 0, surface at x = 0.5; sphere surface at x = 7.5
        Capsule("capsule", new Vector3(0, 0, 0));
        // For the last query below, the centres differ by (0.8, 0.8, 0.6), a distance of 1.28,
        // while the radii add up to 0.95. The shapes are apart, yet on each axis the difference is
        // under 0.95, so their bounding boxes do overlap.
        Sphere("sphere", new Vector3(8, 1, 0), 0.5f, AttackerLayer);
        var buffer = new Collider?[4];

        // The capsule's surface is 1.0 away from this centre, so a radius of 0.9 falls short and
        // 1.1 reaches it. The mask -1 has each bit set and accepts every layer.
        Assert.Equal(0, engine.World().OverlapSphere(new Vector3(1.5f, 1, 0), 0.9f, buffer, -1));
        Assert.Equal(1, engine.World().OverlapSphere(new Vector3(1.5f, 1, 0), 1.1f, buffer, -1));
        Assert.Equal("capsule", buffer[0]!.Name);
        // the box around a sphere of radius 0.9 at (7.4, 1.9, 0) reaches the sphere's box, not the sphere
        Assert.Equal(0, engine.World().OverlapSphere(new Vector3(7.2f, 1.8f, 0.6f), 0.45f, buffer, -1));
    }

    /// <summary>
    /// The texts are keys for the switch in the test, and their endings matter: a case ending in
    /// "destroyed" is expected not to come back, any other is. A new case needs a matching switch
    /// arm.
    /// </summary>
    public static TheoryData<string> WaysToTakeAColliderOut => new()
    {
        "collider disabled", "object inactive", "parent inactive", "object destroyed", "collider destroyed",
    };

    [Theory]
    [MemberData(nameof(WaysToTakeAColliderOut))]
    public void Switched_off_colliders_and_inactive_objects_are_not_found(string how)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var world = engine.World();
        var parent = new SceneObject("parent");
        var block = Box("block", new Vector3(0, 0, 5), Vector3.One, BlockLayer);
        block.Transform.SetParent(parent.Transform);
        var buffer = new Collider?[4];
        engine.Step();
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 64, BlockMask, out _));

        // Choosing an arm already takes the collider out, because Off runs its first action before
        // returning. What is kept here is only the way back.
        Action undo = how switch
        {
            "collider disabled" => Off(() => block.Enabled = false, () => block.Enabled = true),
            "object inactive" => Off(() => block.SceneObject.SetActive(false), () => block.SceneObject.SetActive(true)),
            "parent inactive" => Off(() => parent.SetActive(false), () => parent.SetActive(true)),
            "object destroyed" => Off(() => SceneObject.DestroyImmediate(block.SceneObject), null),
            "collider destroyed" => Off(() => SceneObject.DestroyImmediate(block), null),
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };

        // not found at once, and not after a step either
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 64, BlockMask, out _));
        Assert.Equal(0, world.OverlapSphere(new Vector3(0, 0, 5), 1f, buffer, -1));
        engine.Step();
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 64, BlockMask, out _));
        // The parent carries no collider, so once the block is out nothing may remain registered
        // in the world.
        Assert.Equal(0, world.BodyCount);

        // For the destroyed cases this does nothing. For the others the collider must be found
        // again straight away, as no step runs before the next queries.
        undo();
        bool comesBack = !how.EndsWith("destroyed", StringComparison.Ordinal);
        Assert.Equal(comesBack, world.Raycast(Vector3.Zero, Vector3.UnitZ, 64, BlockMask, out _));
        Assert.Equal(comesBack ? 1 : 0, world.OverlapSphere(new Vector3(0, 0, 5), 1f, buffer, -1));

        // Performs the removal now and hands back the undo, or an empty action when there is none,
        // so the caller can invoke it without a null check.
        static Action Off(Action off, Action? on)
        {
            off();
            return on ?? (() => { });
        }
    }

    [Fact]
    public void Bad_query_input_is_refused_with_a_clear_error()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var world = engine.World();
        // Values that are not finite are refused for direction, origin and length alike.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), 10, -1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Raycast(new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ, 10, -1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Raycast(Vector3.Zero, Vector3.UnitZ, float.NaN, -1, out _));
        Assert.Throws<ArgumentNullException>(() => world.OverlapSphere(Vector3.Zero, 1, null!, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.OverlapSphere(Vector3.Zero, -1, new Collider?[1], -1));
        // Layers are bit positions in a 32-bit mask, so 0 to 31 are valid and 32 is the first one
        // outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(32, 0, false));
        // a zero direction or length is simply a ray that meets nothing
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, 10, -1, out _));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 0, -1, out _));
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var world = engine.World();
        for (int i = 0; i < 30; i++)
        {
            Sphere($"a{i}", new Vector3(i % 6, 0, i / 6), 0.4f, AttackerLayer);
        }

        Box("ground", new Vector3(0, -1, 0), new Vector3(40, 1, 40), GroundLayer);
        // Deliberately smaller than the result: 28 of the 30 spheres reach into the query sphere,
        // so the path where the buffer fills up is measured as well.
        var buffer = new Collider?[20];
        engine.Step();

        // Called directly and never turned into a delegate, so the calls add no allocation of
        // their own to the measurement.
        void Queries()
        {
            for (int i = 0; i < 15; i++)
            {
                world.OverlapSphere(new Vector3(2, 0, 2), 3f, buffer, 1 << AttackerLayer);
                world.Raycast(new Vector3(i * 0.1f, 10, 1), -Vector3.UnitY, 128, GroundMask, out _);
            }
        }

        // An unmeasured first round, so that one-time work such as buffers growing on first use is
        // over before the count starts.
        Queries();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
