/*
 * Measures what the engine allocates per frame while fifteen blocks fire at forty attackers, and
 * requires zero bytes in frames where nothing happens to a bullet. The scene is built and warmed
 * up, then each of 600 frames is stepped between two readings of the thread's allocation counter.
 * Comparing shots, pause registrations and hit points with the previous frame sorts the frame as
 * busy or quiet. The counts of quiet frames and attacking blocks guard against a pass in which
 * little was going on.
 */
using System.Numerics;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;
using Xunit.Abstractions;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class UnitAllocationTests(ITestOutputHelper output)
{
    /// <summary>
    /// GearService is no component, so this one calls it once per physics step. Service must be set
    /// before the engine is next stepped.
    /// </summary>
    private sealed class GearTick : Component
    {
        public GearService? Service;

        protected override void OnPhysicsStep() => Service!.OnFixedUpdate();
    }

    // A new bullet starts, and its body joins the solver and takes its first steps, in the frames after it is
    // made; a spent one switches to kinematic. Those frames belong to making and spending a bullet.
    private const int Settle = 3;

    [Fact]
    public void Fifteen_firing_blocks_allocate_nothing_away_from_making_spending_and_removing_bullets()
    {
        using var units = new UnitFixture(camera: true);
        units.Engine.FrameDelta = 1f / 60f;
        // the shipped stats, with a slow cool-down so most frames make no bullet: making one allocates until the pools are full
        var slow = new DefenderAgentInfoMaster();
        // Copies each entry, so the fixture's own stats stay as loaded. At 60 frames a second a
        // cool-down of 2.5 s leaves about 150 frames between a turret's shots.
        foreach (var info in units.Master.DefenderAgentInfos)
        {
            slow.DefenderAgentInfos.Add(new DefenderAgentInfo
            {
                BulletSpeed = info.BulletSpeed,
                AimSpeed = info.AimSpeed,
                Attack = info.Attack,
                AttackRange = info.AttackRange,
                CoolTime = 2.5,
                BulletTemplate = info.BulletTemplate,
            });
        }

        var template = DefenderContent.Create(units.Engine.Context, slow);
        var blocks = new List<DefenderAgent>();
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                var block = units.Resolver.Instantiate(template, new Vector3((x - 2) * 1.7f, 0, y * 1.7f), Quaternion.Identity);
                block.LogicPos = new Vector2Int(x, y);
                // The fifteen cells run through all twelve levels, and the last three wrap round
                // to 0, 1 and 2.
                block.Level = ((y * 5) + x) % 12;
                units.Pause.Add(block);
                blocks.Add(block);
            }
        }

        new SceneObject("GearTick").AddComponent<GearTick>().Service = new GearService(blocks);
        var attackers = new AttackerAgent[40];
        for (int i = 0; i < attackers.Length; i++)
        {
            attackers[i] = units.Attacker(new Vector3(-3.4f + ((i % 8) * 0.97f), 0, 6.2f + ((i / 8) * 0.6f)), hp: int.MaxValue);
        }

        var turrets = blocks.SelectMany(b => b.ActiveTurrets.TurretList).ToArray();
        int Shots()
        {
            int n = 0;
            foreach (var t in turrets)
            {
                n += t.ShotCount;
            }

            return n;
        }

        // The sum must be a long: forty attackers at int.MaxValue come to about 86 billion.
        long Hp()
        {
            long n = 0;
            foreach (var a in attackers)
            {
                n += a.CurrentHp;
            }

            return n;
        }

        // Twenty seconds, or eight cool-downs, let the pools fill before anything is measured.
        units.Engine.Step(1200);
        Assert.All(blocks, b => Assert.True(b.Active, $"{b} is not powered"));
        Assert.True(Shots() > 0);

        const int Frames = 600;
        long quietBytes = 0, busyBytes = 0;
        int quiet = 0, busy = 0;
        int shots = Shots();
        int firstShots = shots;
        int alive = units.Pause.Count;
        long hp = Hp();
        int attacking = 0;
        // Starting at Settle lets the very first measured frame count as quiet.
        int sinceEvent = Settle;
        for (int f = 0; f < Frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            units.Engine.Step();
            // The second reading comes before the bookkeeping below, so what that allocates is not
            // charged to the frame.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int nowShots = Shots();
            int nowAlive = units.Pause.Count;
            long nowHp = Hp();
            bool made = nowShots != shots;
            // Each shot registers one bullet, and the blocks' own entries stay constant. If one
            // bullet is fired and another goes in the same frame, the count changes by 0 but the
            // shots by 1, which gives the removal away.
            bool removed = nowAlive - alive != nowShots - shots; // bullets unregister when they go
            bool hit = nowHp != hp;
            if (made || removed || hit || sinceEvent < Settle)
            {
                busy++;
                busyBytes += bytes;
            }
            else
            {
                quiet++;
                quietBytes += bytes;
            }

            // Updated after the frame is sorted, so an event makes its own frame and the next
            // three busy.
            sinceEvent = made || removed || hit ? 0 : sinceEvent + 1;
            shots = nowShots;
            alive = nowAlive;
            hp = nowHp;
            foreach (var b in blocks)
            {
                attacking += b.CurrentStateName == "_attackingState" ? 1 : 0;
            }
        }

        output.WriteLine($"quiet frames {quiet}: {quietBytes} B; frames of making, spending or removing a bullet {busy}: {busyBytes} B, {busyBytes / Math.Max(1, Shots() - firstShots)} B per bullet");
        Assert.True(quiet >= 100, $"only {quiet} quiet frames");
        // Summed over blocks and frames, this asks for more than ten of the fifteen blocks
        // attacking on average.
        Assert.True(attacking > Frames * 10, $"blocks attacking: {attacking / (double)Frames} on average");
        Assert.Equal(0, quietBytes);
    }
}
