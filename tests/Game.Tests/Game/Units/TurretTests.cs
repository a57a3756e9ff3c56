/*
 * Runs turrets and their bullets in a headless engine to check the timing of a turn, the order of
 * fire points, and what a bullet does from its launch until it is parked for reuse. Each test
 * builds its own UnitFixture, places blocks (or a bare turret from LooseTurret) and attackers,
 * advances the engine with Step or RunUntil, and reads the state left behind. A frame lasts 0.02 s
 * here, so durations become frame counts by dividing by 0.02. Bullets are pooled, so a test holds
 * on to the first one units.Bullets() shows and watches InPlay, not its existence, to learn when
 * the flight is over.
 */
using System.Numerics;
using Volkari.Engine.Physics;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the other engine
/// tests, which matters because Info reads the static EngineContext.Current.
/// </summary>
[Collection("Engine")]
public class TurretTests
{
    // a pooled bullet flies again: each flight counts
    private static List<Bullet> NewBullets(UnitFixture units, HashSet<(Bullet, int)> seen) => units.Bullets().Where(b => seen.Add((b, b.Flights))).ToList();

    /// <summary>
    /// Follows one turn in three stages: firing is on but no turn has begun, the turn is running,
    /// and the block is paused before the shot leaves.
    /// </summary>
    [Fact]
    public void Firing_triggers_at_the_next_physics_step_and_switching_it_off_before_the_shot_kills_the_turn()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var turret = block.ActiveTurrets.TurretList[0];
        units.Attacker(new Vector3(0, 0, 4));

        units.Engine.Step(2); // found in the first step, attacking entered in the second frame's update
        Assert.True(turret.IsFiring);
        Assert.False(turret.IsAiming);

        units.Engine.Step();
        Assert.True(turret.IsAiming);
        block.Pause();
        Assert.False(turret.IsAiming);
        // Fifty frames are one second, more than the 30 frames the resumed block is given below to
        // get its shot out, so a turn that had survived the pause would show up as a shot.
        units.Engine.Step(50);
        Assert.Equal(0, turret.ShotCount);
        Assert.Empty(units.Bullets());

        block.Resume();
        units.Engine.RunUntil(() => turret.ShotCount == 1, 30);
        Assert.Single(units.Bullets());
    }

    /// <summary>
    /// Finds out which fire point each bullet left by comparing its position, in the frame it first
    /// appears, with the turret's points.
    /// </summary>
    [Fact]
    public void Three_fire_points_take_turns_and_a_new_target_does_not_restart_the_turn_order()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero, level: 8);
        var turret = block.ActiveTurrets.TurretList[8];
        Assert.Equal(3, turret.FirePoints.Count);
        int attack = units.Master.Get(8).Attack;
        // Four hits kill the first attacker, so the block must switch to the second one while the
        // seven shots are being recorded. The order is then checked across that switch.
        var first = units.Attacker(new Vector3(0, 0, 4), hp: 4 * attack);
        var second = units.Attacker(new Vector3(1, 0, 5));
        var seen = new HashSet<(Bullet, int)>();
        var order = new List<int>();

        // The condition also does the recording. It has to look after each frame, because a bullet
        // is within a millimetre of its fire point only before it has moved.
        units.Engine.RunUntil(() =>
        {
            foreach (var bullet in NewBullets(units, seen))
            {
                var distances = turret.FirePoints.Select(p => Vector3.Distance(p.Position, bullet.Position)).ToList();
                Assert.True(distances.Min() < 1e-3f, $"a bullet left from {bullet.Position}, away from every fire point");
                order.Add(distances.IndexOf(distances.Min()));
            }

            return order.Count >= 7;
        }, 600);

        Assert.True(first.IsDead);
        Assert.Same(second, block.AttackTarget);
        // Seven shots cover two full rounds and the start of a third. A restart at the change of
        // target would break the sequence, for example 0, 1, 2, 0, 0.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], order.Take(7));
    }

    /// <summary>
    /// Builds a turret without a block, so a test sets Target and IsFiring itself. The object stays
    /// inactive until the turret is configured and injected, because it draws its first cool timer
    /// on waking and needs the cool time from info for that.
    /// </summary>
    private static Turrets LooseTurret(UnitFixture units, DefenderAgentInfo info)
    {
        var obj = new SceneObject("Turret");
        obj.SetActive(false);
        var tip = new SceneObject("FirePoint", obj.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var turret = obj.AddComponent<Turrets>();
        turret.Configure(info: info, firePoints: [tip.Transform], bindTo: null);
        units.Resolver.InjectHierarchy(obj);
        obj.SetActive(true);
        return turret;
    }

    /// <summary>
    /// Call this only once a fixture exists, since the bullet template is looked up in the current
    /// engine context.
    /// </summary>
    private static DefenderAgentInfo Info(double coolTime, float aimSpeed) => new()
    {
        CoolTime = coolTime,
        AimSpeed = aimSpeed,
        Attack = 1,
        BulletSpeed = 10f,
        BulletTemplate = (Template<Bullet>)Volkari.Engine.EngineContext.Current.Templates.Find(BulletContent.Spark)!,
    };

    /// <summary>
    /// Without a target the trigger still has to use up the cool time; otherwise the timer would
    /// keep growing and the range check after 120 steps would fail.
    /// </summary>
    [Fact]
    public void A_trigger_without_a_live_target_fires_nothing_but_still_takes_the_cool_time_off()
    {
        using var units = new UnitFixture();
        var turret = LooseTurret(units, Info(1.0, 0.1f));
        double woke = turret.CoolTimer;
        // The timer starts at a random point between one and two cool times, so it is already due
        // when firing is switched on.
        Assert.InRange(woke, 1.0, 2.0);

        turret.IsFiring = true;
        units.Engine.Step();
        // One step takes off the cool time of 1.0 and adds the frame's 0.02. A timer that woke at
        // 1.4 ends at 0.42.
        Assert.Equal(woke - 1.0 + 0.02f, turret.CoolTimer, 12);

        var gone = new SceneObject("Gone");
        SceneObject.DestroyImmediate(gone);
        turret.Target = gone.Transform;
        units.Engine.Step(120);
        Assert.False(turret.IsAiming);
        Assert.Equal(0, turret.ShotCount);
        // The highest value comes from a timer that stood just at the cool time without triggering
        // and then gained one more frame: 1.0 + 0.02, with 1e-9 for rounding.
        Assert.InRange(turret.CoolTimer, 0.0, 1.0 + 0.02 + 1e-9);

        // off: the timer is drawn afresh above the cool time at every step
        turret.IsFiring = false;
        units.Engine.Step();
        Assert.InRange(turret.CoolTimer, 1.0, 2.0);
    }

    /// <summary>
    /// The turn takes 0.3 s but the cool-down only 0.1 s, so fitting the turn into the end of the
    /// cool-down would give a delay of 0.1 - 0.3 = -0.2 s. The delay must be held at zero.
    /// </summary>
    [Fact]
    public void A_turn_slower_than_the_cool_down_starts_at_once_instead_of_with_a_negative_delay()
    {
        using var units = new UnitFixture();
        var turret = LooseTurret(units, Info(0.1, 0.3f));
        turret.Target = units.Attacker(new Vector3(0, 0, 5)).Transform;
        turret.IsFiring = true;

        units.Engine.Step();

        Assert.True(turret.IsAiming);
        Assert.Equal(0f, turret.AimTween.Delay);
        units.Engine.Step(30);
        Assert.Empty(units.Engine.Errors);
    }

    /// <summary>
    /// Counts the bullets that touch its object, whether or not they do damage. It lets a test tell
    /// a harmless contact from a bullet that never arrived.
    /// </summary>
    private sealed class ContactLog : Component, ICollisionEnterHandler
    {
        public int Bullets;

        public void OnCollisionEnter(in Collision collision)
        {
            if (collision.OtherObject.GetComponent<Bullet>() is not null)
            {
                Bullets++;
            }
        }
    }

    /// <summary>
    /// The wall spans z 2.4 to 2.6, between the block at 0 and the attacker at 5, so it takes the
    /// bullet's first contact.
    /// </summary>
    [Fact]
    public void A_bullet_whose_first_contact_is_not_an_attacker_never_damages_and_is_not_spent()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var attacker = units.Attacker(new Vector3(0, 0, 5), hp: 100);
        var log = attacker.SceneObject.AddComponent<ContactLog>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0.5f, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.2f);

        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        block.Pause();
        var bullet = units.Bullets()[0];
        units.Engine.Step(10); // into the wall and back
        // Puts the bullet right onto the attacker, so that a second contact is certain to be tried
        // and does not depend on how it bounced.
        bullet.Transform.Position = attacker.Position;
        units.Engine.Step(3);

        // Without this the unchanged hit points below would prove nothing, as the bullet might
        // simply have missed.
        Assert.True(log.Bullets >= 1);
        Assert.Equal(100, attacker.CurrentHp);
        Assert.True(bullet.Exists());
        Assert.True(bullet.BulletRenderer.Enabled);
        Assert.False(bullet.HitParticle.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The dead attacker stands at z 2.6 in the line of fire to the live target at 5.5, so the
    /// block aims at the one and hits the other.
    /// </summary>
    [Fact]
    public void A_bullet_hitting_a_dead_attacker_is_spent_with_its_effect_and_deals_nothing()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var dead = units.Attacker(new Vector3(0, 0, 2.6f), hp: 1, radius: 0.6f);
        dead.TakeDamage(5);
        // Read after the killing blow, so the later check does not depend on whether hit points
        // stop at zero or go below it.
        int hpAfterDeath = dead.CurrentHp;
        var target = units.Attacker(new Vector3(0, 0, 5.5f), hp: 100);

        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        block.Pause();
        var bullet = units.Bullets()[0];
        // BlockAt does not register the block with the pause service, so the single entry is the
        // bullet. The count falls to zero when the bullet is parked.
        Assert.Equal(1, units.Pause.Count);
        units.Engine.RunUntil(() => bullet.HitParticle.SceneObject.ActiveSelf, 30);

        Assert.Equal(hpAfterDeath, dead.CurrentHp);
        Assert.Equal(100, target.CurrentHp);
        Assert.True(bullet.Body.IsKinematic);
        Assert.False(bullet.Trail.Enabled);
        Assert.False(bullet.BulletRenderer.Enabled);
        int frames = units.Engine.RunUntil(() => !bullet.InPlay, 60);
        // The window of a few frames absorbs the truncated division and the frame in which the hit
        // itself is noticed.
        Assert.InRange(frames, (int)(BulletContent.HitDuration / 0.02f) - 1, (int)(BulletContent.HitDuration / 0.02f) + 2);
        Assert.Equal(0, units.Pause.Count);
    }

    /// <summary>
    /// The second pause finds the velocity already zero and the trail time already at its maximum.
    /// If it stored those, the single resume would bring back a bullet that stands still.
    /// </summary>
    [Fact]
    public void Pausing_a_flying_bullet_twice_and_resuming_once_gives_back_its_exact_velocity_and_trail()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero, level: 11);
        // The block has to be registered by hand to stop with the bullet; otherwise it would fire
        // on during the 20 paused frames.
        units.Pause.Add(block);
        var attacker = units.Attacker(new Vector3(0, 0, 8.5f), hp: 1_000_000_000);
        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        units.Engine.Step();
        var bullet = units.Bullets()[0];
        var velocity = bullet.Body.Velocity;
        float trail = bullet.Trail.Time;
        Assert.True(velocity.Length() > 40f);

        units.Pause.Pause();
        units.Pause.Pause();
        var where = bullet.Position;
        units.Engine.Step(20);

        Assert.True(bullet.IsPaused);
        Assert.Equal(Vector3.Zero, bullet.Body.Velocity);
        // An endless trail time keeps the trail's points from ageing away while the bullet stands
        // still.
        Assert.Equal(float.MaxValue, bullet.Trail.Time);
        Assert.Equal(where, bullet.Position);
        Assert.Single(units.Bullets()); // the paused block fires no more

        units.Pause.Resume();
        Assert.False(bullet.IsPaused);
        Assert.Equal(velocity, bullet.Body.Velocity);
        Assert.Equal(trail, bullet.Trail.Time);
        Assert.True(block.ActiveTurrets.IsFiring);
        units.Engine.RunUntil(() => attacker.CurrentHp < 1_000_000_000, 30);
    }

    [Fact]
    public void A_bullet_that_leaves_every_camera_goes_after_the_hit_duration_without_its_effect()
    {
        using var units = new UnitFixture(camera: true);
        var block = units.BlockAt(Vector3.Zero);
        var attacker = units.Attacker(new Vector3(0, 0, 5));
        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        block.Pause();
        // With the attacker gone the bullet has nothing to hit, so leaving the view is what ends
        // this flight.
        SceneObject.DestroyImmediate(attacker.SceneObject);
        var bullet = units.Bullets()[0];

        // The bullet must be seen once before the wait for it to disappear; otherwise a renderer
        // not yet drawn would pass for one that has left the view.
        units.Engine.RunUntil(() => bullet.BulletRenderer.IsVisible, 10);
        units.Engine.RunUntil(() => !bullet.BulletRenderer.IsVisible, 200);
        int gone = units.Engine.RunUntil(() => !bullet.InPlay, 60);

        Assert.InRange(gone, (int)(BulletContent.HitDuration / 0.02f) - 1, (int)(BulletContent.HitDuration / 0.02f) + 2);
        Assert.False(bullet.HitParticle.SceneObject.ActiveSelf);
    }

    public static TheoryData<bool, int> UnseenFlights => new()
    {
        { false, 0 },   // flies on with no camera to leave
        { true, 0 },    // stands where it is, as one the solver put to sleep
        { true, 30 },   // the same, paused for a while on the way: its clock stands meanwhile
    };

    /// <summary>
    /// No camera exists and the target is destroyed, so only the limit on flight time can end the
    /// flight.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnseenFlights))]
    public void A_bullet_that_neither_hits_nor_leaves_the_view_goes_after_its_longest_flight(bool standsStill, int pausedFrames)
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var attacker = units.Attacker(new Vector3(0, 0, 5));
        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        block.Pause();
        SceneObject.DestroyImmediate(attacker.SceneObject);
        var bullet = units.Bullets()[0];
        if (standsStill)
        {
            bullet.Body.Velocity = Vector3.Zero;
        }

        units.Engine.Step(10);
        units.Pause.Pause();
        units.Engine.Step(pausedFrames);
        Assert.True(bullet.InPlay);
        units.Pause.Resume();
        int frames = 10 + pausedFrames + units.Engine.RunUntil(() => !bullet.InPlay, 200);

        // The limit is the time the longest shot needs at this bullet's speed, in whole frames.
        // Paused frames come on top: with 30 of them the bullet must go between flight + 29 and
        // flight + 31.
        int flight = (int)Math.Ceiling(GameSceneContent.LongestShot / units.Master.Get(0).BulletSpeed / 0.02f);
        Assert.InRange(frames, flight + pausedFrames - 1, flight + pausedFrames + 1);
        Assert.False(bullet.HitParticle.SceneObject.ActiveSelf);
        Assert.Empty(units.Engine.Errors);
    }

    /// <summary>
    /// The other block is switched off, so the only damage can come from the bullet that was in the
    /// air when its own block was merged and destroyed.
    /// </summary>
    [Fact]
    public void A_bullet_outlives_its_merged_away_block_and_still_deals_the_turret_attack()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero, level: 2);
        var other = units.BlockAt(new Vector3(-1.7f, 0, -1.7f), level: 2);
        other.Active = false;
        units.Pause.Add(block);
        var attacker = units.Attacker(new Vector3(0, 0, 5.8f), hp: 1000);
        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);

        block.Merge(other);
        SceneObject.DestroyImmediate(block.SceneObject);
        units.Engine.RunUntil(() => attacker.CurrentHp < 1000, 30);
        // Cycles the pause service after a registered block has been destroyed; the check for
        // engine errors at the end covers this too.
        units.Pause.Pause();
        units.Pause.Resume();
        units.Engine.Step(60);

        Assert.Equal(1000 - units.Master.Get(2).Attack, attacker.CurrentHp); // one shot only: the pending turn died with the block
        Assert.Equal(3, other.Level);
        Assert.Empty(units.Engine.Errors);
    }

    /// <summary>
    /// Takes one bullet through a hit, parking and a second launch, checking each piece of state a
    /// flight changes, then hands the pool over to a new block.
    /// </summary>
    [Fact]
    public void A_parked_bullet_flies_again_with_nothing_left_of_its_last_flight_even_for_another_block()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var turret = block.ActiveTurrets.TurretList[0];
        var attacker = units.Attacker(new Vector3(0, 0, 5), hp: 1_000_000);
        units.Engine.RunUntil(() => units.Bullets().Count == 1, 60);
        var bullet = units.Bullets()[0];
        float trailTime = bullet.Trail.Time;
        units.Engine.RunUntil(() => bullet.HitParticle.SceneObject.ActiveSelf, 30);

        // paused while its hit burst plays, then parked: it must not keep the pause
        units.Pause.Pause();
        units.Engine.RunUntil(() => !bullet.InPlay, 60);
        units.Pause.Resume();
        Assert.True(bullet.Exists());
        Assert.True(bullet.Body.IsKinematic);
        Assert.False(bullet.BulletRenderer.Enabled);
        Assert.False(bullet.HitParticle.SceneObject.ActiveSelf);
        Assert.False(bullet.Enabled);

        units.Engine.RunUntil(() => bullet.InPlay, 120);
        Assert.Equal(2, bullet.Flights);
        Assert.False(bullet.IsPaused);
        Assert.False(bullet.Body.IsKinematic);
        Assert.Equal(units.Master.Get(0).BulletSpeed, bullet.Body.Velocity.Length(), 3);
        Assert.Equal(trailTime, bullet.Trail.Time);
        Assert.True(bullet.Trail.Enabled && bullet.BulletRenderer.Enabled);
        Assert.False(bullet.HitParticle.SceneObject.ActiveSelf);
        var points = new Vector3[64];
        int count = bullet.Trail.GetPositions(points);
        // A fresh trail has one to three points. More of them, or a first point away from the fire
        // points, would mean the last flight's trail was not cleared.
        Assert.InRange(count, 1, 3);
        Assert.True(turret.FirePoints.Min(p => Vector3.Distance(p.Position, points[0])) < 1e-3f, $"the trail starts at {points[0]}");
        units.Pause.Pause();
        Assert.True(bullet.IsPaused); // back in the pause service
        units.Pause.Resume();

        int hp = attacker.CurrentHp;
        units.Engine.RunUntil(() => bullet.HitParticle.SceneObject.ActiveSelf, 30);
        // This asks for at least one hit's damage, not exactly one, because the block keeps firing
        // and another bullet may land in the same frames.
        Assert.True(attacker.CurrentHp <= hp - units.Master.Get(0).Attack, "no damage from the second flight"); // armed again

        // the block goes; its bullets, parked or still flying, serve another block's turret later
        var pool = turret.Bullets!;
        SceneObject.DestroyImmediate(block.SceneObject);
        units.Engine.RunUntil(() => units.Bullets().Count == 0, 120);
        int made = pool.Made;
        int parked = pool.IdleCount;
        Assert.True(parked >= 2);
        var next = units.BlockAt(new Vector3(1.7f, 0, 0));
        // The new block fires as many shots as there were parked bullets, so the pool can serve
        // them all without making one and Made must not change.
        units.Engine.RunUntil(() => next.ActiveTurrets.TurretList[0].ShotCount >= parked, 240);
        Assert.Equal(made, pool.Made);
        Assert.Same(pool, next.ActiveTurrets.TurretList[0].Bullets);
        Assert.Empty(units.Engine.Errors);
    }
}
