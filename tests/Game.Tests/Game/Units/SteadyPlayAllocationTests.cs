using System.Numerics;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;
using Xunit.Abstractions;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class SteadyPlayAllocationTests(ITestOutputHelper output)
{
    // a new bullet starts, and its body joins the solver and takes its first steps, in the frames after it is made
    private const int Settle = 3;

    private const int Warm = 1500;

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
    public void Fifteen_blocks_firing_at_forty_walking_attackers_allocate_only_for_new_bullets_deaths_and_pool_peaks()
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
            // enough to last the whole run (a few are brought low for the measured frames)
            info.Hp *= 4000;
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
        var bulletTemplates = BulletContent.Register(units.Engine.Context);
        int Made() => bulletTemplates.Sum(t => BulletPool.For(units.Engine.Context, t).Made);

        // long enough for the shared pools (bullets, flashes) to reach the peaks of this play
        units.Engine.Step(Warm);
        Assert.All(blocks, b => Assert.True(b.Active, $"{b} is not powered"));

        const int Frames = 600;
        for (int i = 0; i < attackers.Length; i += 5)
        {
            // each loses about 25 a frame: these die on the way
            attackers[i].CurrentHp = 1000 + (i * 200);
        }

        int shots = Shots(), made = Made(), dead = attackers.Count(a => a.IsDead);
        long hp = attackers.Sum(a => (long)a.CurrentHp);
        long bytes = 0, madeBytes = 0, deathBytes = 0, quietBytes = 0;
        var quiet = new List<string>();
        int sinceMade = Settle, dying = 0;
        for (int f = 0; f < Frames; f++)
        {
            int madeBefore = Made();
            long before = GC.GetAllocatedBytesForCurrentThread();
            units.Engine.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frame;

            // a new bullet and its first frames in the solver; a death from its killing hit to its last frame
            sinceMade = Made() != madeBefore ? 0 : sinceMade + 1;
            int nowDying = 0;
            foreach (var a in attackers)
            {
                nowDying += a.IsDead && a.SceneObject.ActiveSelf ? 1 : 0;
            }

            if (sinceMade < Settle)
            {
                madeBytes += frame;
            }
            else if (nowDying > 0 || dying > 0)
            {
                deathBytes += frame;
            }
            else if (frame > 0)
            {
                quietBytes += frame;
                quiet.Add($"frame {f}: {frame} B");
            }

            dying = nowDying;
        }

        int fired = Shots() - shots;
        int newBullets = Made() - made;
        int died = attackers.Count(a => a.IsDead) - dead;
        long lost = hp - attackers.Sum(a => (long)a.CurrentHp);
        output.WriteLine($"{Frames} frames: {bytes} B, {fired} shots from {newBullets} new bullets ({madeBytes} B), {died} deaths ({deathBytes} B), {lost} hit points lost");
        Assert.True(fired > 400, $"only {fired} shots");
        Assert.True(lost > 0 && died > 0, "no hits or no deaths");
        Assert.All(attackers, a => Assert.True(a.IsDead || a.IsMoving, "stopped walking"));
        output.WriteLine($"other frames: {quietBytes} B ({string.Join(", ", quiet)})");
        Assert.True(newBullets * 50 <= fired, $"{newBullets} new bullets for {fired} shots");

        // Measured: about 12.5 KB in fifteen frames. With the fire moving to new targets as attackers die, the shared
        // pools (tweens, flashes) reach a new peak now and then and grow by a few entries; the solver makes a small
        // object now and then. Unpooled, making the bullets alone cost about 7 KB a shot, 4 MB over
        // these frames. The bounds leave about a sixth of headroom: the runtime's pool of async boxes is kept per
        // processor, so what a death reuses depends on where the thread runs.
        Assert.True(quietBytes <= 15 * 1024, $"{quietBytes} B away from new bullets and deaths: {string.Join(", ", quiet)}");
        // about 6 KB a new bullet, its first frames in the solver and its hit particle's buffer included
        Assert.True(madeBytes <= 15 * 1024, $"{madeBytes} B for {newBullets} new bullets");
        // about 6.5 KB over the frames of three deaths, mostly pool peaks that fall in them: the death clip is bound
        // when the attacker wakes and a death's routine box comes from a pool
        Assert.True(deathBytes <= 8 * 1024, $"{deathBytes} B over {died} deaths");
        Assert.True(bytes <= 38 * 1024, $"{bytes} B over {Frames} frames");
        Assert.Empty(units.Engine.Errors);
    }
}
