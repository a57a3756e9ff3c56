/*
 * Follows attackers through spawning, damage, walking, pausing, death and destruction, stepping a
 * TestEngine by hand at 0.02 s a frame. AttackerFixture builds the agents, and listeners on OnDead
 * and OnReachTower count how often and in what order they report. Expected values depend on the
 * exact number of steps: at speed 1 a walker covers 0.02 units per physics step, the first of them
 * inside StartMoving. Most tests also require the engine's error list to be empty, because
 * routines that outlive their object would show up there.
 */
using System.Numerics;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using Volkari.Engine.Rendering;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class AttackerAgentTests
{
    private static AttackerInfo Stats(int level, int defense, int hp, float speed = 1f) =>
        new() { Level = level, Defense = defense, Hp = hp, Speed = speed };

    /// <summary>
    /// Both the emission colour and the base colour must differ from black, on a material with
    /// emission enabled, for the hit flash to count as visible.
    /// </summary>
    private static bool Glowing(AttackerAgent agent) => AttackerFixture.Materials(agent).Any(m => m.IsEmissionEnabled() && m.GetColor(Shader.EmissionColorId) != Color.Black && m.Color != Color.Black);

    [Theory]
    [InlineData(false, 20, 2, 2, 20)]    // a plain spawn keeps the kind's numbers
    [InlineData(false, 20, 2, 40, -18)]
    [InlineData(true, 100, 45, 40, 100)] // a boss: five times the hit points, defence = level x 15
    [InlineData(true, 100, 45, 45, 100)]
    [InlineData(true, 100, 45, 46, 99)]
    public void Spawn_numbers_and_hits_at_or_below_the_defence_change_nothing(bool boss, int fullHp, int defence, int attack, int hpAfter)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(level: 3, defense: 2, hp: 20), boss);
        int deaths = 0;
        agent.OnDead.AddListener(_ => deaths++);
        Assert.Equal(fullHp, agent.DefaultHp);
        Assert.Equal(fullHp, agent.CurrentHp);
        Assert.Equal(defence, agent.Defence);
        Assert.Equal(boss, agent.BossEffect!.ActiveSelf);
        Assert.Equal(boss ? 0.5f : 1f, agent.Animator!.Speed);

        // A hit takes attack minus defence: 40 - 2 = 38 brings 20 down to -18, and 46 - 45 = 1
        // brings 100 to 99. An attack of 45 against 45 leaves nothing to take. Hit points are not
        // held at zero.
        agent.TakeDamage(attack);
        // The glow and the bar change over frames, so a few steps are needed before they can be
        // seen.
        engine.Step(3);
        Assert.Equal(hpAfter, agent.CurrentHp);
        Assert.Equal(hpAfter <= 0 ? 1 : 0, deaths);
        Assert.Equal(hpAfter < fullHp, Glowing(agent));
        Assert.Equal(hpAfter < fullHp, agent.Health!.Value < 1f);
    }

    [Fact]
    public void An_overkill_raises_OnDead_once_with_the_kind_stats_and_empties_the_bar()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var stats = Stats(level: 3, defense: 2, hp: 20);
        var agent = AttackerFixture.WithInfo(engine, stats, boss: true);
        var deaths = new List<AttackerInfo>();
        agent.OnDead.AddListener(deaths.Add);
        // A listener may ask IsDead during the event, so the state has to be set before OnDead is
        // raised.
        bool deadWhenRaised = false;
        agent.OnDead.AddListener(_ => deadWhenRaised = agent.IsDead);

        agent.TakeDamage(545);
        // The boss has 5 x 20 = 100 hit points and defence 3 x 15 = 45, so the first hit leaves
        // 100 - 500 = -400. The second must be ignored, or it would leave -900.
        agent.TakeDamage(545);
        Assert.Equal(-400, agent.CurrentHp);
        Assert.True(agent.IsDead);
        Assert.Equal(new[] { stats }, deaths); // the template's numbers, not the boss's
        Assert.True(deadWhenRaised);

        // Half a second lets the bar finish. It stops at 0 although -400 of 100 would be a
        // fraction of -4.
        engine.Step(25);
        Assert.Equal(0f, agent.Health!.Value);
        Assert.Single(deaths);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_second_hit_within_the_bar_tween_first_completes_it()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(1, 0, 10));
        var bar = agent.Health!;
        agent.TakeDamage(4);
        engine.Step(5);
        // The bar is on its way from 1 to 0.6; the range leaves out both ends to prove that the
        // tween is still running when the second hit lands.
        Assert.InRange(bar.Value, 0.61f, 0.99f);

        agent.TakeDamage(4);
        Assert.Equal(0.6f, bar.Value, 5); // jumped to the first tween's end
        engine.Step(20);                  // 0.4 s
        Assert.Equal(0.2f, bar.Value, 5);
    }

    [Fact]
    public void The_walk_steps_once_per_physics_step_faces_the_tower_and_reports_crossing_the_line_once()
    {
        // A frame is as long as a physics step here, which makes engine.Step(n) worth n walking
        // steps.
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(1, 0, 10, speed: 1f), position: new Vector3(1f, 0f, 5.1f));
        var other = AttackerFixture.WithInfo(engine, Stats(1, 0, 10, speed: 1f), position: new Vector3(-1f, 0f, 30f));
        int reports = 0;
        agent.OnReachTower.AddListener(() => reports++);

        agent.StartMoving();
        Assert.Equal(5.08f, agent.Transform.Position.Z, 4); // the first step is taken at once
        Assert.True(agent.IsMoving);
        // A yaw of 180 degrees looks along negative z, the direction of the walk.
        Assert.Equal(180f, agent.Transform.EulerAngles.Y, 3);

        engine.Step(4); // 5.06, 5.04, 5.02, 5.00: crossed
        Assert.Equal(1, reports);
        Assert.False(agent.IsMoving);
        float stopped = agent.Transform.Position.Z;
        // Adding up float steps need not land on 5 exactly, so the line counts as crossed at or
        // below it.
        Assert.True(stopped <= AttackerFixture.TowerZ);

        // Thirty further steps show that the walk has really ended: neither the position nor the
        // report count changes.
        engine.Step(30);
        Assert.Equal(1, reports);
        Assert.Equal(stopped, agent.Transform.Position.Z);
        Assert.Equal(1f, agent.Transform.Position.X);
        Assert.Equal(30f, other.Transform.Position.Z); // never started
        Assert.Equal(0f, agent.Animator!.GetFloat("MoveSpeed"));
    }

    // starts a walk from inside a physics step, before the walks of that step are taken
    private sealed class StartsInStep : Component
    {
        public AttackerAgent? Agent { get; set; }

        protected override void OnPhysicsStep()
        {
            Agent?.StartMoving();
            // Cleared so that the start happens in one physics step only.
            Agent = null;
        }
    }

    [Fact]
    public void Walks_keep_the_timing_and_order_of_physics_step_awaits_and_a_failing_one_ends_alone()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        AttackerAgent At(float x, float z) => AttackerFixture.WithInfo(engine, Stats(1, 0, 10, speed: 1f), position: new Vector3(x, 0f, z));
        var late = At(-2f, 5.03f);
        var early = At(0f, 5.05f);
        var failing = At(2f, 5.05f);
        var bystander = At(4f, 30f);
        var reports = new List<string>();
        early.OnReachTower.AddListener(() => reports.Add("early"));
        late.OnReachTower.AddListener(() => reports.Add("late"));
        // The exception has to end this walk alone: it is logged once, and the other walkers go
        // on.
        failing.OnReachTower.AddListener(() => throw new InvalidOperationException("listener failed"));

        early.StartMoving();
        failing.StartMoving();
        bystander.StartMoving();
        // Early has already moved to 5.03 in StartMoving and reaches 5.01 in the first step. Late
        // starts at 5.03 inside that step and takes only its starting move, so both stand at 5.01
        // afterwards.
        new SceneObject("starter").AddComponent<StartsInStep>().Agent = late;
        engine.Step(1);
        Assert.Equal(5.01f, early.Transform.Position.Z, 4);
        Assert.Equal(5.01f, late.Transform.Position.Z, 4); // only the step taken at its start
        Assert.Empty(reports);

        // all three cross: late waited through step 1 while the others stepped and queued again behind it
        engine.Step(1);
        Assert.Equal(["late", "early"], reports);
        Assert.Single(engine.Errors);
        float failedAt = failing.Transform.Position.Z;
        engine.Step(10);
        Assert.Equal(failedAt, failing.Transform.Position.Z);
        // One move at the start and twelve engine steps make 13 moves of 0.02.
        Assert.Equal(30f - (13 * 0.02f), bystander.Transform.Position.Z, 4);
        Assert.Single(engine.Errors);
    }

    [Fact]
    public void A_paused_attacker_neither_moves_nor_reports_and_a_boss_keeps_half_speed_after_the_resume()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(1, 0, 10, speed: 1f), boss: true, position: new Vector3(0f, 0f, 5.01f));
        int reports = 0;
        agent.OnReachTower.AddListener(() => reports++);
        agent.Pause();
        // Paused twice and resumed once below: pauses do not add up, so a single Resume is enough.
        agent.Pause();
        // A start during the pause is remembered without moving the attacker. The first step,
        // normally taken at once, waits as well.
        agent.StartMoving();
        engine.Step(50);
        Assert.Equal(5.01f, agent.Transform.Position.Z);
        Assert.Equal(0, reports);
        Assert.Equal(0f, agent.Animator!.Speed);

        agent.Resume();
        // Resume must bring back the boss's own 0.5 and not a plain 1.
        Assert.Equal(0.5f, agent.Animator.Speed);
        Assert.Equal(5.01f, agent.Transform.Position.Z); // moves on from the next physics step
        engine.Step(1);
        Assert.Equal(4.99f, agent.Transform.Position.Z, 4);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void A_killing_hit_during_a_pause_reports_at_once_and_the_death_waits_for_the_resume_then_hits_its_thresholds()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(2, 0, 5), position: new Vector3(0f, 0f, 20f));
        agent.StartMoving();
        engine.Step(3);
        agent.Pause();
        int deaths = 0;
        agent.OnDead.AddListener(_ => deaths++);

        // Nine against 5 hit points without defence kills, and the listener hears of it before the
        // call returns, paused or not.
        agent.TakeDamage(9);
        Assert.Equal(1, deaths);
        engine.Step(1);
        Assert.True(Glowing(agent)); // the flash and the bar run while paused
        engine.Step(20);
        Assert.Equal(0f, agent.Health!.Value);
        // Another 1.6 s pass with the collider on and the object active, so the death sequence is
        // held back for as long as the pause lasts.
        engine.Step(80);
        Assert.True(agent.HitCollider!.Enabled);
        Assert.True(agent.SceneObject.ActiveSelf);
        Assert.False(agent.IsMoving);

        agent.Resume();
        var animator = agent.Animator!;
        float colliderOffAt = -1f;
        // Steps until the death switches the object off, noting the animation time in the first
        // frame that finds the collider disabled. The frame limit turns a sequence that hangs into
        // a failure instead of an endless loop.
        while (agent.SceneObject.ActiveSelf)
        {
            engine.Step(1);
            if (colliderOffAt < 0f && !agent.HitCollider.Enabled)
            {
                colliderOffAt = animator.NormalizedTime;
            }

            Assert.True(engine.Time.FrameCount < 400, "the death sequence ends");
        }

        // the wait tests before the animators run, so it sees the time of the frame before: one frame late at most
        Assert.InRange(colliderOffAt, 0.5f, 0.5f + (0.041f / AttackerAnimation.DeathLength));
        // The object is switched off only once the death animation has played to its end.
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(AttackerAnimation.DeadState, animator.CurrentStateName);
        Assert.Empty(engine.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_a_walking_or_dying_attacker_ends_its_routines_quietly(bool dying)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(1, 0, 5, speed: 3f), position: new Vector3(0f, 0f, 5.5f));
        int reports = 0;
        agent.OnReachTower.AddListener(() => reports++);
        agent.StartMoving();
        agent.TakeDamage(dying ? 5 : 1);
        // At 0.06 a step, four moves bring the walker from 5.5 to 5.26, still short of the line. A
        // walk that survived the destruction would cross it within the 60 steps below and be
        // counted.
        engine.Step(3); // mid-flash, mid-bar, mid-death
        SceneObject.Destroy(agent.SceneObject);
        engine.Step(60);

        Assert.Equal(0, reports);
        Assert.True(agent.IsMissing());

        // the pause registry and stray bullets may still reach it
        agent.Pause();
        agent.Resume();
        agent.TakeDamage(50);
        agent.StartMoving();
        agent.StopMoving();
        engine.Step(5);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void After_its_object_was_switched_off_the_attacker_stays_stopped_for_good()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.WithInfo(engine, Stats(1, 0, 5), position: new Vector3(0f, 0f, 20f));
        agent.SceneObject.SetActive(false);
        // Switching the object back on does not revive its routines, so the StartMoving below has
        // no effect.
        agent.SceneObject.SetActive(true);
        agent.StartMoving();
        engine.Step(10);
        Assert.Equal(20f, agent.Transform.Position.Z);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_record_made_from_a_placed_attacker_puts_another_back_in_the_same_pose_and_size()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var a = AttackerFixture.Place(engine, AttackerFixture.Spawn(2, new Vector3(1.5f, 0f, 22f), boss: true, buff: 1.6f));
        a.Transform.EulerAngles = new Vector3(0f, 150f, 0f);

        // a record's matrix scale is not used: the size comes from Buff
        var record = a.ToInfo();
        Assert.Equal(2, record.Level);
        // Level 2 belongs to the template at index 1, the same kind as the attacker that was
        // recorded.
        var b = AttackerFixture.Templates(engine)[1].Instantiate();
        b.SetInfo(record);

        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation)) > 0.99999f);
        Assert.Equal(new Vector3(1.6f), b.Transform.LocalScale);
        Assert.True(b.IsBoss && b.BossEffect!.ActiveSelf);
    }

    [Fact]
    public void An_attacker_placed_for_debugging_takes_its_hit_points_from_its_kind_on_wake()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var info = Stats(2, 3, 17, speed: 2f);
        // The setup runs before the object wakes, because the debug flag and the info are read on
        // wake.
        var agent = AttackerFixture.Templates(engine)[0].Instantiate(beforeWake: root =>
        {
            var a = root.GetComponent<AttackerAgent>()!;
            a.Configure(animator: a.Animator!, collider: a.HitCollider!, health: a.Health!, meshEffects: a.MeshEffects.ToArray(), info: info, debug: true);
        });

        // Only the hit points come from the info: defence and speed stay 0 although it holds 3 and
        // 2. That is why the hit of 5 below takes the full 5.
        Assert.Equal((17, 17, 0, 0f), (agent.CurrentHp, agent.DefaultHp, agent.Defence, agent.Speed));
        agent.TakeDamage(5);
        Assert.Equal(12, agent.CurrentHp);
    }
}
