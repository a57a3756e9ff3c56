/*
 * Guards the shipped stage and attacker assets, which are loaded through the engine's asset store
 * rather than built here. The first test checks each spawn's place, facing, strength and arrival
 * time; the second compares whole stages by a weight computed from the attacker kinds. A spawn's
 * Level is one-based, so both look its kind up at Level - 1.
 */
using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Game.Content;

namespace Volkari.Game.Tests.Game;

/// <summary>The shipped stage list against the board's rules and the shipped attacker kinds.</summary>
[Collection("Engine")]
public class StageListTests
{
    [Fact]
    public void The_shipped_stages_spawn_known_kinds_on_the_spawn_line_facing_the_tower_with_a_boss_every_fifth_stage()
    {
        using var engine = new TestEngine();
        var stages = engine.Context.Assets.Load<StageInfoRepository>(StageInfoRepository.AssetName)!;
        var kinds = engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!;
        Assert.True(stages.Count >= 30);
        Assert.Equal(kinds.Kinds.Count, AttackerFixture.Templates(engine).Length);

        for (int s = 0; s < stages.Count; s++)
        {
            var stage = stages.Get(s);
            Assert.Equal(new IndexInfo(0, 0, s), stage.Index);
            Assert.NotEmpty(stage.AttackerAgentInfos!);
            Assert.True(stage.StageBonus > 0);
            int bosses = 0;
            float lastArrival = 0f;
            foreach (var spawn in stage.AttackerAgentInfos!)
            {
                Assert.InRange(spawn.Level, 1, kinds.Kinds.Count);
                var at = spawn.Transform.Translation;
                Assert.InRange(at.X, -3.4f, 3.4f);
                Assert.InRange(at.Z, 15f, 50f);
                Assert.Equal(0f, at.Y);
                // The third matrix row is the transformed Z axis in System.Numerics; normalizing
                // it keeps a scaled spawn from failing the direction check.
                var forward = Vector3.Normalize(new Vector3(spawn.Transform.M31, spawn.Transform.M32, spawn.Transform.M33));
                Assert.True(Vector3.Distance(forward, -Vector3.UnitZ) < 1e-4f, $"stage {s + 1} has a spawn not facing the tower");
                Assert.InRange(spawn.Buff, 0.5f, 4f);
                bosses += spawn.IsBoss ? 1 : 0;
                // Seconds of walking from the spawn to z = 5. A spawn at z = 35 with speed 1 needs
                // 30 s; the slowest arrival of the stage is kept.
                lastArrival = MathF.Max(lastArrival, (at.Z - 5f) / kinds.Kinds[spawn.Level - 1].Info.Speed);
            }

            Assert.Equal((s + 1) % 5 == 0 ? 1 : 0, bosses);
            Assert.InRange(lastArrival, 20f, 60f);
        }
    }

    [Fact]
    public void Each_stage_outweighs_the_one_five_stages_before_and_the_first_fits_the_tutorial()
    {
        using var engine = new TestEngine();
        var stages = engine.Context.Assets.Load<StageInfoRepository>(StageInfoRepository.AssetName)!;
        var kinds = engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!;

        double Weight(StageInfo stage) => stage.AttackerAgentInfos!.Sum(a =>
        {
            var info = kinds.Kinds[a.Level - 1].Info;
            // A boss with Hp 10 and Level 2 weighs 10 * 5 * 31 = 1550, a normal attacker with Hp
            // 10 and Defense 1 weighs 20.
            return a.IsBoss ? info.Hp * 5.0 * (1 + info.Level * 15) : info.Hp * (1.0 + info.Defense);
        });

        // Comparing five apart sets boss stages against boss stages: index 9 against 4, both with
        // one boss. Neighbours would not compare fairly.
        for (int s = 5; s < stages.Count; s++)
        {
            Assert.True(Weight(stages.Get(s)) > Weight(stages.Get(s - 5)), $"stage {s + 1} is no harder than stage {s - 4}");
        }

        // the tutorial's second block costs 6 after the first left 3 coins: the first stage's kills must pay 3 more,
        // and nothing in it may need more than a level-0 block can do
        var first = stages.Get(0).AttackerAgentInfos!;
        Assert.All(first, a => Assert.Equal(1, a.Level));
        Assert.All(first, a => Assert.Equal(0, kinds.Kinds[0].Info.Defense));
        // Level stands for the coins a kill pays; as all are level 1 here, this asks for at least
        // three attackers.
        Assert.True(first.Sum(a => a.Level) >= 3);
        Assert.DoesNotContain(first, a => a.IsBoss);
    }
}
