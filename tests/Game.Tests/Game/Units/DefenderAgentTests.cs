/*
 * Drives a defender block through its states (inactive, searching, attacking, result) and checks
 * what its two turret sets show and do in each. UnitFixture supplies the engine, blocks and
 * attackers; a test places them, steps the engine, then reads CurrentStateName, AttackTarget and
 * IsFiring. Those three can disagree for a frame, because a change begun in a physics step runs
 * its exit at once and its enter in the next frame. Level, merging, pausing and the scale pop are
 * covered as well, including calls on a block that is already destroyed.
 */
using System.Numerics;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters
/// because they all start an engine.
/// </summary>
[Collection("Engine")]
public class DefenderAgentTests
{
    // level 0 reaches 6 units (shipped table); the block stands at the origin
    private const float Range = 6f;

    /// <summary>
    /// The two comparisons differ on purpose at the edge: picking needs a distance below 6, keeping
    /// allows exactly 6. So 6 is ignored, 5.5 is picked, going back to 6 keeps the target, and 6.01
    /// drops it. Using one comparison for both would break one half of this test.
    /// </summary>
    [Fact]
    public void An_attacker_exactly_at_range_is_not_picked_but_a_current_target_exactly_at_range_is_kept()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        Assert.Equal(Range, block.ActiveTurrets.AttackRange);
        var attacker = units.Attacker(new Vector3(0, 0, Range));

        // Two steps are enough for a pick further down, so five without one show that the attacker
        // is refused and not merely late.
        units.Engine.Step(5);
        Assert.Equal("_searchEnemyState", block.CurrentStateName);
        Assert.Null(block.AttackTarget);

        attacker.Transform.Position = new Vector3(0, 0, Range - 0.5f);
        units.Engine.Step(2);
        Assert.Equal("_attackingState", block.CurrentStateName);
        Assert.Same(attacker, block.AttackTarget);

        attacker.Transform.Position = new Vector3(0, 0, Range);
        units.Engine.Step(5);
        Assert.Equal("_attackingState", block.CurrentStateName);
        Assert.True(block.ActiveTurrets.IsFiring);

        attacker.Transform.Position = new Vector3(0, 0, Range + 0.01f);
        units.Engine.Step();
        Assert.Null(block.AttackTarget);
        Assert.False(block.ActiveTurrets.IsFiring);
        // A non-null Target on the set therefore does not mean there is something to shoot at;
        // IsFiring and the block's AttackTarget tell that.
        Assert.Same(attacker.Transform, block.ActiveTurrets.Target); // the set keeps the old transform
    }

    /// <summary>
    /// In the last row the first 20 attackers stand at z = 5 with x from -3 in steps of 0.3, so
    /// index 10 is at x = 0 and distance 5, the nearest of them. The 21st is at distance 1 but
    /// falls outside the 20 results, so it must not be picked.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], int> Scans => new()
    {
        // name, attacker positions in creation order, dead ones, index of the expected pick (-1: none)
        { "equal distance: earlier in query order", [new(3, 0, 0), new(-3, 0, 0)], [], 0 },
        { "a dead attacker nearer does not hide a living one", [new(0, 0, 1), new(0, 0, 4)], [0], 1 },
        { "only dead attackers", [new(0, 0, 1), new(0, 0, 2)], [0, 1], -1 },
        {
            "only the 20 colliders written are considered",
            Enumerable.Range(0, 20).Select(i => new Vector3(-3f + (i * 0.3f), 0, 5)).Append(new Vector3(0, 0, 1)).ToArray(), [], 10
        },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void The_scan_takes_the_nearest_living_attacker_inside_the_range(string name, Vector3[] positions, int[] dead, int expected)
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var attackers = positions.Select(p => units.Attacker(p, hp: 5, radius: 0.2f)).ToList();
        foreach (int i in dead)
        {
            // The kills happen before the first step, so no scan ever sees these attackers alive.
            attackers[i].TakeDamage(100);
        }

        units.Engine.Step(3);

        var picked = block.AttackTarget;
        Assert.True(block.Initialized);
        // Compared by reference, since several attackers may be equally near and only the identity
        // tells which one won.
        Assert.True(expected < 0 ? picked is null : ReferenceEquals(picked, attackers[expected]), $"{name}: picked {(picked is null ? "none" : attackers.IndexOf(picked).ToString(System.Globalization.CultureInfo.InvariantCulture))}");
    }

    /// <summary>
    /// Walks one block through the changes in order: inactive, result, searching, attacking,
    /// inactive. Each assignment to Active takes effect before the next line, without a step; only
    /// finding the attacker needs frames. The order matters, as every part starts from the state
    /// the previous one left.
    /// </summary>
    [Fact]
    public void Powering_switches_the_sets_and_the_states_as_the_table_of_changes_says()
    {
        using var units = new UnitFixture();
        var block = units.Block(2, 2, active: false);
        Assert.True(block.Initialized);
        Assert.Equal("_inActiveState", block.CurrentStateName);
        Assert.False(block.ActiveTurrets.SceneObject.ActiveSelf);
        Assert.True(block.InActiveTurrets.SceneObject.ActiveSelf);

        // false while inactive: no state change, but the visibility is set again
        block.ActiveTurrets.SceneObject.SetActive(true);
        block.Active = false;
        Assert.Equal("_inActiveState", block.CurrentStateName);
        Assert.False(block.ActiveTurrets.SceneObject.ActiveSelf);

        // unpowered, then lost: the inactive exit shows the powered set, which does not fire
        block.SetResultState();
        Assert.Equal("_resultState", block.CurrentStateName);
        Assert.True(block.ActiveTurrets.SceneObject.ActiveSelf);
        Assert.False(block.InActiveTurrets.SceneObject.ActiveSelf);
        Assert.False(block.ActiveTurrets.IsFiring);

        // Result is not a final state: powering the block leads from it straight to the search.
        block.Active = true;
        Assert.Equal("_searchEnemyState", block.CurrentStateName);

        // true while attacking does not restart the search
        units.Attacker(new Vector3(-0.6f, 0, 6.8f));
        units.Engine.Step(3);
        Assert.Equal("_attackingState", block.CurrentStateName);
        block.Active = true;
        Assert.Equal("_attackingState", block.CurrentStateName);
        Assert.True(block.ActiveTurrets.IsFiring);

        block.Active = false;
        Assert.Equal("_inActiveState", block.CurrentStateName);
        // Losing power during an attack must also stop the fire, not only hide the powered set.
        Assert.False(block.ActiveTurrets.IsFiring);
    }

    [Fact]
    public void When_the_target_dies_firing_stops_at_the_next_step_and_the_search_starts_a_frame_later()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        // The attacker has to be in place before the steps, so that the block is firing when its
        // target dies.
        var attacker = units.Attacker(new Vector3(0, 0, 4), hp: 10);
        units.Engine.Step(3);
        Assert.True(block.ActiveTurrets.IsFiring);

        attacker.TakeDamage(100);
        units.Engine.Step(); // physics step: the attacking exit runs at once, the enter waits for the next frame
        Assert.False(block.ActiveTurrets.IsFiring);
        // The name changes with the enter, not with the exit, so for this one frame the block is
        // no longer firing but still reports the attacking state.
        Assert.Equal("_attackingState", block.CurrentStateName);

        units.Engine.Step();
        Assert.Equal("_searchEnemyState", block.CurrentStateName);
    }

    /// <summary>
    /// Pausing is a switch, not a counter: two pauses need only one resume. A counter would leave
    /// the block silent after the last Resume here.
    /// </summary>
    [Fact]
    public void Pausing_twice_and_resuming_once_leaves_the_block_resumed_and_a_resume_without_pause_does_nothing()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        units.Attacker(new Vector3(0, 0, 4));
        units.Engine.Step(3);

        block.Resume();
        Assert.True(block.ActiveTurrets.IsFiring);

        block.Pause();
        block.Pause();
        Assert.False(block.ActiveTurrets.IsFiring);
        // Checks the whole list, so the turrets of other levels must follow the set's flag too,
        // though they are hidden.
        Assert.All(block.ActiveTurrets.TurretList, t => Assert.False(t.IsFiring));

        block.Resume();
        Assert.True(block.ActiveTurrets.IsFiring);
        Assert.All(block.ActiveTurrets.TurretList, t => Assert.True(t.IsFiring));
    }

    /// <summary>
    /// Levels count from 0 and the text from 1, so the highest level, 11, reads "12" and matches
    /// the 12 turrets in each set.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    [InlineData(11, "12")]
    public void The_level_shows_its_number_plus_one_and_its_own_turret_in_both_sets(int level, string shown)
    {
        using var units = new UnitFixture();
        var block = units.Block(1, 1, level: level, active: false);

        Assert.Equal(shown, block.LevelText!.Content);
        foreach (var set in new[] { block.ActiveTurrets, block.InActiveTurrets })
        {
            Assert.Equal(level, set.Level);
            Assert.Equal(12, set.TurretList.Count);
            for (int i = 0; i < set.TurretList.Count; i++)
            {
                // Exactly one turret is visible, the one whose index equals the level; the powered
                // and the unpowered set must agree on it.
                Assert.Equal(i == level, set.TurretList[i].SceneObject.ActiveSelf);
            }
        }

        Assert.Equal(new Domain.DefenderSerializeInfo(level, new Vector2Int(1, 1)), block.ToInfo());
    }

    /// <summary>
    /// CanMerge wants another, non-null block of the same level, and that level must be at most 10.
    /// Merge destroys the block it is called on and raises the argument by one: two blocks of level
    /// 10 leave one of level 11.
    /// </summary>
    [Fact]
    public void Merging_takes_pairs_up_to_level_ten_and_raises_the_other_block_even_when_refused()
    {
        using var units = new UnitFixture();
        var a = units.Block(0, 0, level: 10, active: false);
        var b = units.Block(1, 0, level: 10, active: false);
        var c = units.Block(2, 0, level: 3, active: false);

        Assert.False(a.CanMerge(a));
        Assert.False(a.CanMerge(null!));
        Assert.False(a.CanMerge(c));
        Assert.True(a.CanMerge(b));
        Assert.True(a.Equal(a));
        Assert.False(a.Equal(b));

        a.Merge(b);
        units.Engine.Step();
        Assert.True(a.IsMissing());
        Assert.Equal(11, b.Level);
        Assert.Equal("12", b.LevelText!.Content);

        var d = units.Block(3, 0, level: 11, active: false);
        Assert.False(d.CanMerge(b)); // nothing above level 11
        // Merge does not ask CanMerge itself: level 11 into level 3 still consumes d and gives c
        // level 4. Callers have to check first.
        d.Merge(c);
        Assert.Equal(4, c.Level);
        Assert.Equal("DefenderAgent, Level: 4, LogicPos: (2, 0)", c.ToString());
        Assert.Equal("DefenderAgent", c.name);
        Assert.Same(c.SceneObject, c.sceneObject);
    }

    /// <summary>
    /// Destroying a block does not cancel its pending state change, and a pause registry may still
    /// hold it. This test sets up that moment, then calls the gone block in the ways the game still
    /// can and expects no engine error.
    /// </summary>
    [Fact]
    public void A_block_merged_away_completes_its_pending_change_and_still_takes_pause_and_resume()
    {
        using var units = new UnitFixture();
        var block = units.BlockAt(Vector3.Zero);
        var other = units.BlockAt(new Vector3(1.7f, 0, 0));
        // Only this block is registered, so the service calls below reach it after it is gone; the
        // other block is untouched by them.
        units.Pause.Add(block);
        units.Attacker(new Vector3(0, 0, 4));
        // merged in the update of the frame whose physics step found the attacker: the attacking enter is then
        // due in the next frame, after the block is gone
        var merge = new SceneObject("Merge").AddComponent<MergeWhenTargeted>();
        merge.Block = block;
        merge.Into = other;

        units.Engine.Step();
        Assert.True(merge.Merged);
        // One step has run the search's physics step and then the merge, while the attacking enter
        // is still waiting for the next frame.
        Assert.Equal("_searchEnemyState", block.CurrentStateName);
        units.Engine.Step(3);

        Assert.True(block.IsMissing());
        Assert.Equal("_attackingState", block.CurrentStateName); // the pending enter ran on the gone block
        Assert.True(block.ActiveTurrets.IsFiring);
        Assert.Equal(1, other.Level);
        units.Pause.Pause();
        Assert.False(block.ActiveTurrets.IsFiring);
        units.Pause.Resume();
        Assert.True(block.ActiveTurrets.IsFiring);
        block.Pause();
        block.Pause();
        block.Resume();
        Assert.True(block.ActiveTurrets.IsFiring);
        // Power and gear calls on the gone block must neither throw nor log; the steps after them
        // give any deferred work time to fail.
        block.Active = false;
        block.Active = true;
        block.OnUpdateGear(10f);
        units.Engine.Step(3);
        Assert.Empty(units.Engine.Errors);
    }

    /// <summary>
    /// Merges from OnUpdate, which runs after the physics step of the same frame; that is what
    /// places the merge between the attacking exit and enter. Block and Into must be set before the
    /// first step.
    /// </summary>
    private sealed class MergeWhenTargeted : Component
    {
        public DefenderAgent? Block;
        public DefenderAgent? Into;
        public bool Merged;

        protected override void OnUpdate()
        {
            // Merged stops a second merge, which would raise the other block once more in every
            // later frame.
            if (!Merged && Block!.AttackTarget is not null)
            {
                Block.Merge(Into!);
                Merged = true;
            }
        }
    }

    [Fact]
    public void The_pop_scales_the_block_up_and_back_to_one_and_a_second_pop_restarts_from_one()
    {
        using var units = new UnitFixture();
        var block = units.Block(2, 1, active: false);
        block.PlayScaleAnimation();
        var scales = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // Sampled in each frame, because the peak lies somewhere inside the animation and a
            // single reading could miss it.
            units.Engine.Step();
            scales.Add(block.Transform.LocalScale.X);
        }

        Assert.True(scales.Max() > 1.2f, string.Join(" ", scales));
        block.PlayScaleAnimation();
        // Read before any step: the restart itself resets the scale. If it started from the
        // current scale, repeated pops would leave the block permanently enlarged.
        Assert.Equal(Vector3.One, block.Transform.LocalScale);
        units.Engine.Step(20);
        Assert.Equal(1f, block.Transform.LocalScale.X, 4);
    }
}
