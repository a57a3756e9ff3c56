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
}
