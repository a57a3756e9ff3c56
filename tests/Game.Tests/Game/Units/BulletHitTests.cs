using System.Numerics;
using Volkari.Engine.Physics;
using Volkari.Game.Presentation;
using Xunit.Abstractions;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class BulletHitTests(ITestOutputHelper output)
{
    private const float TowerZ = 5f;

    /// <summary>Walks towards the board and dies at the tower line, so the block takes the next one.</summary>
    private sealed class Walker : Component
    {
        public float Speed;

        public bool Walking => Transform.Position.Z > TowerZ;

        protected override void OnPhysicsStep()
        {
            if (Walking)
            {
                Transform.Position += new Vector3(0, 0, -Speed * Context.Time.DeltaTime);
            }
            else
            {
                GetComponent<AttackerAgent>()!.TakeDamage(int.MaxValue);
            }
        }
    }

    /// <summary>Fires for a while, then counts every flight and every flight spent on an attacker (pooled bullets fly again).</summary>
    private static (int Shots, int Hits) Fire(UnitFixture units, int frames, Func<Bullet, bool>? counts = null)
    {
        var ignored = new HashSet<(Bullet, int)>();
        var seen = new HashSet<(Bullet, int)>();
        var spent = new HashSet<(Bullet, int)>();
        for (int f = 0; f < frames + 40; f++)
        {
            if (f == frames)
            {
                units.Pause.Pause();
                units.Pause.Resume();
                foreach (var b in units.Engine.Context.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<DefenderAgent>()).OfType<DefenderAgent>())
                {
                    b.Pause();
                }
            }

            units.Engine.Step();
            foreach (var bullet in units.Bullets())
            {
                var flight = (bullet, bullet.Flights);
                if (!seen.Contains(flight) && !ignored.Contains(flight) && counts is not null && !counts(bullet))
                {
                    ignored.Add(flight);
                    continue;
                }

                if (ignored.Contains(flight))
                {
                    continue;
                }

                seen.Add(flight);
                if (bullet.HitParticle.SceneObject.ActiveSelf)
                {
                    spent.Add(flight);
                }
            }
        }

        return (seen.Count, spent.Count);
    }

    public static TheoryData<int, float, float> Walks => new()
    {
        // level (slowest to fastest bullets), lateral offset of the walkers, share of shots that must hit
        { 0, 0f, 1f }, { 5, 0f, 1f }, { 11, 0f, 1f },
        { 0, 1.7f, 0.9f }, { 5, 1.7f, 0.9f }, { 11, 1.7f, 0.9f },
        // two columns over, the walk across the line of fire during the turn and the flight makes some miss
        { 0, 3.4f, 0.7f }, { 11, 3.4f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Bullets_fired_at_attackers_walking_at_three_units_a_second_hit_them(int level, float x, float share)
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(new Vector3(0, 0, 3.4f), level);
        for (int i = 0; i < 12; i++)
        {
            var attacker = units.Attacker(new Vector3(i % 2 == 0 ? x : -x, 0, 12 + (i * 2.5f)), radius: 0.4f);
            attacker.SceneObject.AddComponent<Walker>().Speed = 3f;
        }

        // shots at a target already at the tower would be too easy; those at a walking one count
        var (shots, hits) = Fire(units, 600, _ => block.AttackTarget?.GetComponent<Walker>() is { Walking: true });

        output.WriteLine($"level {level}, offset {x}: {hits} of {shots} shots hit");
        Assert.True(shots >= 15, $"only {shots} shots");
        Assert.True(hits >= shots * share, $"{hits} of {shots} shots hit");
    }

    [Fact]
    public void At_the_fastest_bullet_speed_plates_thinner_than_a_step_of_travel_are_hit()
    {
        using var units = new UnitFixture();
        units.BlockAt(Vector3.Zero, level: 11);
        float fastest = units.Master.DefenderAgentInfos.Max(i => i.BulletSpeed);
        Assert.Equal(fastest, units.Master.Get(11).BulletSpeed);
        const float thickness = 0.05f;
        Assert.True(fastest * 0.02f > (2 * Content.BulletContent.HitRadius) + thickness);
        // spread along the line of fire, so some plates fall between two sampled positions of a ball
        for (int i = 0; i < 5; i++)
        {
            units.Attacker(new Vector3(-2f + i, 0.5f, 6f + (i * 0.19f)), box: new Vector3(1.2f, 1.2f, thickness));
        }

        var (shots, hits) = Fire(units, 300, b => b.Body.ContinuousCollision);

        output.WriteLine($"{hits} of {shots} shots hit");
        Assert.True(shots >= 20);
        Assert.Equal(shots, hits);
    }
}
