/*
 * Plays the sandbox scene in a test engine with simulated mouse and keyboard, and checks walks,
 * damage, deaths, goal messages, block pops and the debug box. xUnit makes a new instance per
 * test, so the constructor gives each test its own engine and scene, already stepped once, and
 * Dispose ends that engine. Input is only queued until frames are stepped, so a test queues input,
 * steps, and then reads the agents, the collected Info messages or the drawn shapes. The attackers
 * begin with a speed of zero, so a test that measures movement must call GiveSpeed first.
 */
using System.Numerics;
using Volkari.Engine.Debugging;
using Volkari.Engine.Input;
using Volkari.Game.Content;
using Volkari.Game.Presentation;
using Volkari.Sandbox;

namespace Volkari.Game.Tests.Sandbox;

/// <summary>The sandbox scene driven the way a developer does it: the virtual mouse and keyboard, stepped frames.</summary>
[Collection("Engine")]
public sealed class SandboxTests : IDisposable
{
    // one physics step per frame, so a walk moves once per frame
    private readonly TestEngine _engine = new(new EngineOptions { DevelopmentBuild = true }, frameDelta: 0.02f);
    /// <summary>
    /// Grows for the whole test and is not cleared, so counts taken from it are totals since the
    /// scene was built.
    /// </summary>
    private readonly List<string> _infos = new();
    private readonly SandboxSceneObjects _scene;

    public SandboxTests()
    {
        // The sink must be in place before the scene is built, or a message written while building
        // would be missed; one test expects "Start" to be the only entry after construction.
        _engine.Context.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Info)
            {
                _infos.Add(e.Message);
            }
        });
        _scene = SandboxSceneContent.Build(_engine.Context);
        _engine.Step();
    }

    private IReadOnlyList<AttackerAgent> Attackers => _scene.AttackerDriver.Attackers;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Only queues the click: the caller has to step the engine before a walk begins.
    /// </summary>
    private void RightClick() => _engine.Mouse.Click(new Vector2(270f, 480f), MouseButton.Right);

    /// <summary>One press of D: down in the next frame, up in the one after.</summary>
    private void PressD()
    {
        // Both frames are stepped here so that D is up again on return; the next call then makes a
        // new press rather than prolonging this one.
        _engine.Keyboard.Tap(Key.D);
        _engine.Step(2);
    }

    /// <summary>
    /// Matches the whole message, so an entry that merely contains the word is not counted.
    /// </summary>
    private int Goals => _infos.Count(m => m == "Goal");

    /// <summary>Gives an attacker its kind's speed where it stands, as a spawn record would.</summary>
    private static void GiveSpeed(AttackerAgent attacker) => attacker.SetInfo(attacker.ToInfo());

    [Fact]
    public void The_scene_holds_every_shipped_kind_with_hit_points_and_blocks_of_several_levels()
    {
        var kinds = _engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!.Kinds;
        // Compares in order, which the other tests lean on when they pick the grunt, scout and
        // brute as attackers 0, 1 and 2.
        Assert.Equal(kinds.Select(k => k.Info), Attackers.Select(a => a.Info));
        Assert.All(Attackers, a =>
        {
            Assert.Equal(a.Info.Hp, a.CurrentHp);
            Assert.Equal(a.Info.Hp, a.DefaultHp);
            Assert.Equal(0, a.Defence);
            // The kind's speed is not applied by the scene, so a right click alone turns an
            // attacker without moving it.
            Assert.Equal(0f, a.Speed);
            Assert.Equal(GameSceneContent.TowerZ, a.TowerPositionZ);
        });
        Assert.Equal(SandboxSceneContent.BlockLevels, _scene.DefenderDriver.Agents.Select(b => b.Level));
        Assert.Equal(DefenderTestController.ObjectName, _scene.DefenderDriver.SceneObject.Name);
        Assert.Equal(new[] { "Start" }, _infos);
        Assert.Empty(_engine.Errors);
    }

    /// <summary>
    /// Puts both inputs into a single frame and reads their order from the outcome: a grunt that
    /// dies from the hit must end up not moving, which holds only if its walk had started before
    /// the damage stopped it.
    /// </summary>
    [Fact]
    public void A_frame_with_a_right_click_and_D_first_starts_the_walks_then_deals_the_damage()
    {
        // the grunt dies of this hit: had the hit come first, the walk started after it would still be running
        var grunt = Attackers[0];
        var brute = Attackers[2];
        // Exactly one hit's worth, so the single press brings the grunt to zero.
        grunt.CurrentHp = AttackerTestController.Damage;
        // The brute has to survive the same hit, since it is the proof that the click did start
        // walks in this frame.
        Assert.True(brute.CurrentHp > AttackerTestController.Damage);

        // both edges in one frame (a click's release would hold back what is queued after it)
        _engine.Mouse.Press(new Vector2(270f, 480f), MouseButton.Right);
        _engine.Keyboard.Down(Key.D);
        _engine.Step();
        Assert.True(_engine.Context.GetSystem<InputDevices>().Mouse.RightButton.WasPressedThisFrame);
        Assert.True(_engine.Context.GetSystem<InputDevices>().Keyboard.WasPressedThisFrame(Key.D));

        Assert.True(grunt.IsDead);
        Assert.False(grunt.IsMoving);
        Assert.Equal(0f, grunt.Animator!.GetFloat("MoveSpeed"));
        Assert.True(brute.IsMoving);
        Assert.Equal(brute.DefaultHp - AttackerTestController.Damage, brute.CurrentHp);
        Assert.Equal(1f, brute.Animator!.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void Each_D_takes_ten_hit_points_until_the_press_that_reaches_zero_and_later_presses_do_nothing()
    {
        var deaths = new int[Attackers.Count];
        // Integer division rounded up: with a damage of 10, 25 hit points give (25 + 9) / 10 = 3
        // presses, and 30 give 39 / 10 = 3 as well.
        int[] pressesToKill = Attackers.Select(a => (a.Info.Hp + AttackerTestController.Damage - 1) / AttackerTestController.Damage).ToArray();
        for (int i = 0; i < Attackers.Count; i++)
        {
            // A for loop has one variable shared by its closures; without this copy the listeners
            // would read the final value of i and index past the end of the array.
            int index = i;
            Attackers[i].OnDead.AddListener(_ => deaths[index]++);
        }

        // Two presses more than the toughest attacker needs, so that even the last one to die is
        // hit again while dead.
        for (int press = 1; press <= pressesToKill.Max() + 2; press++)
        {
            PressD();
            for (int i = 0; i < Attackers.Count; i++)
            {
                var a = Attackers[i];
                // Hits stop counting at the killing press, but the result is not clamped at zero:
                // 25 hit points less three hits of 10 leave -5.
                int hits = Math.Min(press, pressesToKill[i]);
                Assert.Equal(a.Info.Hp - (hits * AttackerTestController.Damage), a.CurrentHp);
                Assert.Equal(press >= pressesToKill[i], a.IsDead);
                Assert.Equal(press >= pressesToKill[i] ? 1 : 0, deaths[i]);
            }
        }

        // every death sequence plays to its end: the hit collider goes, then the attacker
        var first = Attackers[Array.IndexOf(pressesToKill, pressesToKill.Min())];
        // Looks at the attacker that died earliest, so this also shows that later presses do not
        // knock it out of its death state.
        Assert.Equal(AttackerAnimation.DeadState, first.Animator!.GetState(0).Name);
        // The attackers are deactivated at the end of their sequences; the limit of 200 frames is
        // four seconds at 0.02 s each.
        _engine.RunUntil(() => Attackers.All(a => !a.SceneObject.ActiveSelf), maxFrames: 200);
        Assert.All(Attackers, a => Assert.False(a.HitCollider!.Enabled));

        // and a press on the dead changes nothing
        var hpAfter = Attackers.Select(a => a.CurrentHp).ToArray();
        PressD();
        Assert.Equal(hpAfter, Attackers.Select(a => a.CurrentHp));
        Assert.All(deaths, d => Assert.Equal(1, d));
        Assert.Empty(_engine.Errors);
    }

    /// <summary>
    /// Walks add up instead of replacing one another: the distance covered in a frame is one step
    /// after the first click and two after the second.
    /// </summary>
    [Fact]
    public void A_second_right_click_starts_a_second_walk_and_both_step_the_attacker()
    {
        var scout = Attackers[1];
        GiveSpeed(scout);
        // The expected distance for one walk in one frame, which holds because a frame contains a
        // single physics step.
        float step = scout.Speed * _engine.Context.Time.FixedDeltaTime;

        RightClick();
        // This frame takes in the click; the distance is measured over the following one, when the
        // walk is already running.
        _engine.Step();
        var before = scout.Transform.Position;
        _engine.Step();
        Assert.Equal(step, Vector3.Distance(before, scout.Transform.Position), 4);

        RightClick();
        _engine.Step();
        before = scout.Transform.Position;
        _engine.Step();
        Assert.Equal(2f * step, Vector3.Distance(before, scout.Transform.Position), 4);

        // the others have no speed: they turn towards the destination and walk on the spot
        var grunt = Attackers[0];
        Assert.Equal(new Vector3(-4f, 0f, SandboxSceneContent.AttackerRowZ), grunt.Transform.Position);
        var towards = SandboxSceneContent.DestinationPosition - grunt.Transform.Position;
        // Only the turn about the vertical axis is compared, to two decimals.
        Assert.Equal(Rotations.ToEuler(Rotations.LookRotation(Vector3.Normalize(towards), Vector3.UnitY)).Y, grunt.Transform.EulerAngles.Y, 2);
        Assert.True(grunt.IsMoving);
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void Goal_is_written_once_per_walk_of_an_attacker_that_crosses_the_line()
    {
        var scout = Attackers[1];
        GiveSpeed(scout);
        // Half a unit in front of the line, so the crossing comes well within the 100 frames
        // allowed.
        scout.Transform.Position = new Vector3(0f, 0f, GameSceneContent.TowerZ + 0.5f);

        RightClick();
        _engine.RunUntil(() => Goals > 0, maxFrames: 100);
        Assert.True(scout.Transform.Position.Z <= GameSceneContent.TowerZ);
        // Thirty further frames would expose a walk that went on reporting after its goal.
        _engine.Step(30);
        Assert.Equal(1, Goals);
        Assert.False(scout.IsMoving);

        // a second walk from behind the line reports at its first step
        RightClick();
        _engine.Step();
        Assert.Equal(2, Goals);
        _engine.Step(30);
        Assert.Equal(2, Goals);

        // the attackers standing still never reach it
        Assert.All(Attackers.Where(a => a != scout), a => Assert.True(a.Transform.Position.Z > GameSceneContent.TowerZ));
        Assert.Equal(1, _infos.Count(m => m == "Start"));
    }

    /// <summary>
    /// Samples the pop twice: after 8 frames the blocks must still be more than a tenth larger, and
    /// after 28 they must be back at scale 1 to three decimals.
    /// </summary>
    [Fact]
    public void M_pops_every_block_and_they_settle_back()
    {
        var blocks = _scene.DefenderDriver.Agents;
        _engine.Keyboard.Tap(Key.M);
        _engine.Step(8);
        Assert.All(blocks, b => Assert.True(b.Transform.LocalScale.X > 1.1f, $"{b} was at {b.Transform.LocalScale}"));

        _engine.Step(20);
        Assert.All(blocks, b => Assert.Equal(1f, b.Transform.LocalScale.X, 3));

        // holding M is one press
        _engine.Keyboard.Down(Key.M);
        // The key stays down for thirty frames, longer than the 28 in which the tapped pop had
        // settled, so the blocks must be at rest again although M is still held.
        _engine.Step(30);
        Assert.All(blocks, b => Assert.Equal(1f, b.Transform.LocalScale.X, 3));
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void The_tower_zone_draws_one_green_box_round_its_transform_every_frame()
    {
        var draw = _engine.Context.GetSystem<DebugDrawSystem>();
        for (int frame = 0; frame < 3; frame++)
        {
            _engine.Step();
            // Single fails on a second box too, so repeating it over three frames shows that boxes
            // do not pile up from frame to frame. For this shape Start carries the centre and End
            // the size.
            var box = Assert.Single(draw.Shapes.ToArray(), s => s.Kind == DebugShapeKind.WireBox);
            Assert.Equal(new Color(0f, 1f, 0f, 1f), box.Color);
            Assert.Equal(SandboxSceneContent.TowerCenter, box.Start);
            Assert.Equal(SandboxSceneContent.TowerSize, box.End);
        }
    }

    [Fact]
    public void Outside_development_builds_the_zone_draws_nothing()
    {
        // A second engine, built without the DevelopmentBuild option that the one from the
        // constructor sets; the test disposes it itself.
        using var release = new TestEngine(frameDelta: 0.02f);
        SandboxSceneContent.Build(release.Context);
        release.Step(3);
        Assert.Equal(0, release.Context.GetSystem<DebugDrawSystem>().Count);
        Assert.Empty(release.Errors);
    }
}
