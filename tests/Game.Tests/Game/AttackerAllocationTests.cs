/*
 * Checks that a crowd of 40 attackers allocates no managed memory per frame, first while only
 * walking and then while also being hit. Both tests take the same path: place the crowd and start
 * it, step the engine to warm up, read the allocation counter, step 300 frames (5 s) and read it
 * again. The counter covers the current thread alone, and the asserts wait until after the second
 * reading because they may allocate themselves.
 */
using System.Numerics;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class AttackerAllocationTests
{
    [Fact]
    public void Forty_walking_attackers_of_every_kind_allocate_nothing_per_step_and_frame()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        int kinds = AttackerFixture.Templates(engine).Length;
        var agents = new List<AttackerAgent>();
        for (int i = 0; i < 40; i++)
        {
            var spawn = AttackerFixture.Spawn(1 + (i % kinds), new Vector3(((i % 5) - 2) * 1.5f, 0f, 20f + i), boss: i % 10 == 0, buff: i % 10 == 0 ? 1.6f : 1f);
            var agent = AttackerFixture.Place(engine, spawn);
            // Place has just set the tower line to 5, so this override must come after it; it
            // keeps the tower out of reach of a crowd that starts at z 20 to 59.
            agent.TowerPositionZ = -1000f;
            agents.Add(agent);
        }

        foreach (var agent in agents)
        {
            agent.StartMoving();
        }

        engine.Step(60);
        var before = agents[1].Transform.Position;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.True(before.Z - agents[1].Transform.Position.Z > 5f, "still walking");
        Assert.All(agents, a => Assert.True(a.IsMoving));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Hits_on_walking_attackers_flash_and_ease_their_bars_without_allocating_once_warm()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var agents = new List<AttackerAgent>();
        for (int i = 0; i < 40; i++)
        {
            var agent = AttackerFixture.WithInfo(engine, new() { Level = 1, Hp = 1_000_000, Speed = 1f }, position: new Vector3(((i % 5) - 2) * 1.5f, 0f, 20f + i));
            agent.TowerPositionZ = -1000f;
            agent.StartMoving();
            agents.Add(agent);
        }

        // a few overlapping hits per attacker fill the flash pools
        void Hit(int frame)
        {
            // Each frame hits a quarter of the crowd: frame 5 starts at index 1 and hits 1, 5, 9
            // and so on, ten in all, so an attacker is hit again 4 frames later.
            for (int i = frame % 4; i < agents.Count; i += 4)
            {
                agents[i].TakeDamage(3);
            }
        }

        for (int f = 0; f < 120; f++)
        {
            Hit(f);
            engine.Step(1);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            Hit(f);
            engine.Step(1);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, allocated);
        // The warm-up lands 30 hits on an attacker and the measured part 75, so 105 x 3 = 315
        // damage, just over the 300 asked for.
        Assert.All(agents, a => Assert.True(a.CurrentHp < 1_000_000 - 300));
        Assert.Empty(engine.Errors);
    }
}
