using System.Numerics;
using R3;
using Volkari.Engine.Physics;
using static Volkari.Engine.Tests.Physics.PhysicsScene;

namespace Volkari.Engine.Tests.Physics;

[Collection("Engine")]
public class CollisionTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A 0.1-radius bullet fired along +X at an attacker's capsule (radius 0.5, axis at x = 0, z = 0), from
    /// ten start points spread over one step of travel, so some steps would jump it clean over the capsule.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(60f, 0.45f)]
    [InlineData(120f, 0f)]
    [InlineData(120f, 0.45f)]   // glancing: the chord through the capsule is far shorter than a step
    [InlineData(240f, 0.5f)]
    public void A_fast_bullet_never_passes_through_a_capsule_and_both_sides_hear_it_once(float speed, float offset)
    {
        for (int phase = 0; phase < 10; phase++)
        {
            using var engine = new TestEngine(frameDelta: Dt);
            var attacker = Capsule("attacker", Vector3.Zero);
            var attackerLog = attacker.SceneObject.AddComponent<CollisionLog>();
            float start = -6f - (phase / 10f * speed * Dt);
            var bullet = Projectile("bullet", new Vector3(start, 1, offset), new Vector3(speed, 0, 0));
            var bulletLog = bullet.SceneObject.AddComponent<CollisionLog>();

            engine.Step(1 + (int)(12f / (speed * Dt)));

            var hit = Assert.Single(bulletLog.Entered);
            Assert.Same(attacker, hit.Other);
            Assert.Same(attacker.SceneObject, hit.OtherObject);
            Assert.Same(bullet.SceneObject, hit.Own.SceneObject);
            Assert.Same(bullet, hit.Own.AttachedBody);
            // pushed back, and sideways for a glancing hit
            Assert.True(hit.Normal.X < 0f && hit.Normal.Z >= 0f, $"normal {hit.Normal}");
            Assert.Equal(1f, hit.Normal.Length(), 3);
            Assert.Equal(speed, hit.RelativeVelocity.X, 2);

            var heard = Assert.Single(attackerLog.Entered);
            Assert.Same(bullet.SceneObject, heard.OtherObject);
            Assert.Equal(-hit.Normal, heard.Normal);
            Assert.Equal(hit.Point, heard.Point);
            // the contact lies on the capsule's surface, not where the bullet was a step earlier
            Assert.InRange(new Vector2(heard.Point.X, heard.Point.Z).Length(), 0.45f, 0.55f);

            // head on, the bullet stops at the surface; a glancing one slides off sideways
            var end = bullet.Transform.Position;
            Assert.True(offset > 0f || end.X < -0.5f, $"bullet ended at {end} (phase {phase})");
        }
    }

    [Theory]
    [InlineData(120f, 0.65f)]
    [InlineData(240f, 0.62f)]
    public void A_bullet_that_passes_by_hears_nothing(float speed, float offset)
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var attackerLog = Capsule("attacker", Vector3.Zero).SceneObject.AddComponent<CollisionLog>();
        var bullet = Projectile("bullet", new Vector3(-6, 1, offset), new Vector3(speed, 0, 0));
        engine.Step(10);
        Assert.Empty(attackerLog.Entered);
        Assert.True(bullet.Transform.Position.X > 6f);
    }

    [Fact]
    public void The_stream_delivers_collisions_and_completes_with_its_object()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), GroundLayer);
        var attacker = Capsule("attacker", new Vector3(0, 0, 6));
        var bullet = Projectile("bullet", new Vector3(0, 1, 0), new Vector3(0, 0, 40));
        bullet.UseGravity = true;

        var seen = new List<string>();
        bool completed = false;
        bullet.OnCollisionEnterAsObservable().Subscribe(c => seen.Add(c.OtherObject.Name), _ => completed = true);
        var firstOnly = new List<string>();
        bullet.OnCollisionEnterAsObservable().Take(1).Subscribe(c => firstOnly.Add(c.OtherObject.Name));

        engine.Step(30);
        Assert.Equal(["attacker"], firstOnly);
        Assert.Contains("attacker", seen);
        var streams = new List<CollisionStream>();
        bullet.SceneObject.GetComponents(streams);
        Assert.Single(streams);

        SceneObject.Destroy(bullet.SceneObject);
        engine.Step();
        Assert.True(completed);
        Assert.NotNull(ground);
        Assert.NotNull(attacker);
    }

    [Fact]
    public void Handlers_may_destroy_and_switch_off_during_notifications()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        // three bullets reach three attackers in the same step
        var attackers = new List<CapsuleCollider>();
        var bullets = new List<PhysicsBody>();
        for (int i = 0; i < 3; i++)
        {
            attackers.Add(Capsule($"attacker{i}", new Vector3(i * 3, 0, 2)));
            bullets.Add(Projectile($"bullet{i}", new Vector3(i * 3, 1, 0), new Vector3(0, 0, 50)));
        }

        var logs = bullets.Select(b => b.SceneObject.AddComponent<CollisionLog>()).ToList();
        var attackerLogs = attackers.Select(a => a.SceneObject.AddComponent<CollisionLog>()).ToList();
        // the first bullet to hear its hit destroys itself and every other bullet at once,
        // and switches off the collider of the second attacker
        logs[0].OnEnter = _ =>
        {
            foreach (var b in bullets)
            {
                SceneObject.DestroyImmediate(b.SceneObject);
            }

            attackers[1].Enabled = false;
        };

        engine.Step(5);

        Assert.Empty(engine.Errors);
        Assert.Single(logs[0].Entered);
        Assert.Empty(logs[1].Entered);
        Assert.Empty(logs[2].Entered);
        // the pair that was being delivered still reaches its other side; later pairs are skipped
        Assert.Single(attackerLogs[0].Entered);
        Assert.Empty(attackerLogs[1].Entered);
        Assert.Empty(attackerLogs[2].Entered);
        Assert.Equal(2, engine.World().BodyCount);

        // the world goes on: a new bullet hits the third attacker
        var late = Projectile("late", new Vector3(6, 1, 0), new Vector3(0, 0, 50));
        engine.Step(5);
        Assert.Same(late.SceneObject, Assert.Single(attackerLogs[2].Entered).OtherObject);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var attacker = Capsule("attacker", new Vector3(0, 0, 2));
        var thrower = attacker.SceneObject.AddComponent<CollisionLog>();
        thrower.OnEnter = _ => throw new InvalidOperationException("boom");
        var listener = attacker.SceneObject.AddComponent<CollisionLog>();
        var disabled = attacker.SceneObject.AddComponent<CollisionLog>();
        disabled.Enabled = false;
        Projectile("bullet", new Vector3(0, 1, 0), new Vector3(0, 0, 30));

        engine.Step(5);

        Assert.Single(listener.Entered);
        Assert.Empty(disabled.Entered);
        Assert.Contains(engine.Errors, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Layers_switched_apart_and_two_transform_followers_never_touch()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var world = engine.World();
        world.SetLayerCollision(BulletLayer, BlockLayer, false);
        Assert.False(world.GetLayerCollision(BlockLayer, BulletLayer));
        Assert.True(world.GetLayerCollision(BulletLayer, AttackerLayer));

        // the bullet flies through a block on a layer switched apart and stops at the attacker behind it
        var blockLog = Box("block", new Vector3(0, 1, 2), Vector3.One, BlockLayer).SceneObject.AddComponent<CollisionLog>();
        var attackerLog = Capsule("attacker", new Vector3(0, 0, 6)).SceneObject.AddComponent<CollisionLog>();
        var bullet = Projectile("bullet", new Vector3(0, 1, 0), new Vector3(0, 0, 20));

        // an attacker walking through another block: neither has a rigid body
        var crossing = Capsule("crossing", new Vector3(10, 0, 0));
        var crossingLog = crossing.SceneObject.AddComponent<CollisionLog>();
        var wallLog = Box("wall", new Vector3(10, 1, 2), new Vector3(3, 2, 1), BlockLayer).SceneObject.AddComponent<CollisionLog>();

        for (int i = 0; i < 30; i++)
        {
            crossing.Transform.Position += new Vector3(0, 0, 0.2f);
            engine.Step();
        }

        Assert.Empty(blockLog.Entered);
        Assert.Same(bullet.SceneObject, Assert.Single(attackerLog.Entered).OtherObject);
        Assert.Empty(crossingLog.Entered);
        Assert.Empty(wallLog.Entered);
        // still, a query finds the wall where the attacker stood inside it
        var found = new Collider?[4];
        Assert.Equal(1, world.OverlapSphere(new Vector3(10, 1, 2), 0.1f, found, 1 << BlockLayer));
    }
}
