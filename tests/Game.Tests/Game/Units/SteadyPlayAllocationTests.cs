using System.Numerics;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;
using Xunit.Abstractions;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class SteadyPlayAllocationTests(ITestOutputHelper output)
{
    private sealed class GearTick : Component
    {
        public GearService? Service;

        protected override void OnPhysicsStep() => Service!.OnFixedUpdate();
    }

    /// <summary>Keeps a walker in range: once past the front row it is put back at the far end of the band.</summary>
    private sealed class Treadmill : Component
    {
        protected override void OnPhysicsStep()
        {
            if (Transform.Position.Z < 4f)
            {
                Transform.Position += new Vector3(0f, 0f, 10f);
            }
        }
    }

    [Fact]
    public void Fifteen_blocks_firing_at_forty_walking_attackers_reuse_their_bullets_and_stay_within_the_measured_bound()
    {
        using var units = new UnitFixture(camera: true);
        units.Engine.FrameDelta = 1f / 60f;
        var blocks = new List<DefenderAgent>();
        for (int i = 0; i < 15; i++)
        {
            blocks.Add(units.Block(i % 5, i / 5, level: i % 12, active: false));
        }

        new SceneObject("GearTick").AddComponent<GearTick>().Service = new GearService(blocks);

        var kinds = AttackerContent.Build(units.Engine.Context);
        var stats = units.Engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!;
        var attackers = new AttackerAgent[40];
        for (int i = 0; i < attackers.Length; i++)
        {
            int level = 1 + (i % kinds.Length);
            bool boss = i % 10 == 9;
            var info = stats.Kinds[level - 1].Info;
            // most last the whole run; every fifth has enough to die in the measured frames (about 25 a frame is lost)
            info.Hp = i % 5 == 0 ? 18_000 + (i * 250) : info.Hp * 4000;
            var agent = kinds[level - 1].Instantiate(beforeWake: root => root.GetComponent<AttackerAgent>()!.Info = info);
            var spawn = new Vector3(-3.4f + ((i % 8) * 0.97f), 0f, 5f + ((i / 8) * 2f) + ((i % 3) * 0.6f));
            agent.SetInfo(new AttackerSerializeInfo
            {
                Level = level,
                IsBoss = boss,
                Buff = boss ? 1.6f : 1f,
                Transform = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 180f, 0f)) * Matrix4x4.CreateTranslation(spawn),
            });
            agent.SetDestination(spawn + new Vector3(0f, 0f, -100f));
            agent.TowerPositionZ = -1000f;
            agent.StartMoving();
            agent.SceneObject.AddComponent<Treadmill>();
            attackers[i] = agent;
        }

        var turrets = blocks.SelectMany(b => b.ActiveTurrets.TurretList).ToArray();
        int Shots() => turrets.Sum(t => t.ShotCount);
        int Made() => turrets.Sum(t => t.Bullets.Made);

        units.Engine.Step(600);
        Assert.All(blocks, b => Assert.True(b.Active, $"{b} is not powered"));

        const int Frames = 600;
        int shots = Shots(), made = Made(), dead = attackers.Count(a => a.IsDead);
        long hp = attackers.Sum(a => (long)a.CurrentHp);
        long before = GC.GetAllocatedBytesForCurrentThread();
        units.Engine.Step(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int fired = Shots() - shots;
        int newBullets = Made() - made;
        int died = attackers.Count(a => a.IsDead) - dead;
        long lost = hp - attackers.Sum(a => (long)a.CurrentHp);
        output.WriteLine($"{Frames} frames: {bytes} B ({bytes / Frames} B a frame), {fired} shots from {newBullets} new bullets, {died} deaths, {lost} hit points lost");
        Assert.True(fired > 400, $"only {fired} shots");
        Assert.True(lost > 0 && died > 0, "no hits or no deaths");
        Assert.All(attackers, a => Assert.True(a.IsDead || a.IsMoving, "stopped walking"));
        // made bullets cost about 6 KB each: once warm, nearly every shot flies a parked one
        Assert.True(newBullets * 20 <= fired, $"{newBullets} new bullets for {fired} shots");
        // what is left: the turret machine's one-frame changes (a routine each), flash pools growing to a new peak of
        // overlapping hits, the deaths; about 1 KB a frame where making the bullets alone cost about 7 KB a frame
        Assert.True(bytes <= Frames * 2048L, $"{bytes} B over {Frames} frames");
        Assert.Empty(units.Engine.Errors);
    }
}
