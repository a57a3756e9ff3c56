/*
 * Checks how GearService powers blocks and turns gears. A step adds to one shared static angle,
 * finds the blocks connected to root cell (2,2), sets Active accordingly and turns the gears of
 * the powered ones. Tests run that step inside the engine's physics step through a small Tick
 * component. As the angle and the mute flag are static, each test relies on its new engine context
 * to reset them.
 */
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class GearServiceTests
{
    /// <summary>
    /// "2,1 1,1" becomes [(2,1), (1,1)]. An empty text would fail in int.Parse, so the caller must
    /// handle the case of no powered cells itself.
    /// </summary>
    private static (int X, int Y)[] Cells(string cells) =>
        cells.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    private static float Yaw(DefenderAgent block) => block.Gear!.LocalEulerAngles.Y;

    // angles read back in [0, 360)
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Theory]
    [InlineData("2,1 1,1 3,2", "")]                  // nothing on the root cell: all unpowered
    [InlineData("2,2 2,1 1,1", "2,2 2,1 1,1")]        // a chain through (2,1)
    [InlineData("2,2 3,3", "2,2")]                    // diagonal cells do not connect
    [InlineData("2,2 2,4", "2,2")]                    // an empty cell between breaks the chain
    [InlineData("0,2 1,2 2,2 3,2 4,2 4,1 4,0", "0,2 1,2 2,2 3,2 4,2 4,1 4,0")]
    public void Only_blocks_joined_to_the_root_cell_through_orthogonal_neighbours_are_powered(string placed, string powered)
    {
        using var units = new UnitFixture();
        // Blocks start powered unless told otherwise, so each expected unpowered one shows that
        // the service really switched it off.
        var blocks = Cells(placed).Select(c => units.Block(c.X, c.Y)).ToList();
        var service = new GearService(blocks);
        var expected = powered.Length == 0 ? [] : Cells(powered);
        units.Engine.Step(2);
        // Taken after the first steps and before the gear step, so any difference in yaw comes
        // from that one step.
        var before = blocks.ToDictionary(b => b, Yaw);

        RunStep(units, service);

        foreach (var block in blocks)
        {
            bool want = expected.Contains((block.LogicPos.X, block.LogicPos.Y));
            Assert.True(want == block.Active, $"{block}: powered {block.Active}, expected {want}");
            Assert.Equal(want ? "_searchEnemyState" : "_inActiveState", block.CurrentStateName);
            if (!want)
            {
                Assert.Equal(before[block], Yaw(block));
            }
            else
            {
                Assert.NotEqual(before[block], Yaw(block));
            }
        }
    }

    /// <summary>One gear step inside a physics step, as the board's tick runs it.</summary>
    private static void RunStep(UnitFixture units, GearService service)
    {
        var tick = new SceneObject("GearTick").AddComponent<Tick>();
        tick.Service = service;
        units.Engine.Step();
        // Removed at once; left in the scene, it would advance the shared angle on every later
        // step.
        SceneObject.DestroyImmediate(tick.SceneObject);
    }

    /// <summary>
    /// Does nothing until Service is set, and then advances the gears once per physics step.
    /// </summary>
    private sealed class Tick : Component
    {
        public GearService? Service;

        protected override void OnPhysicsStep() => Service?.OnFixedUpdate();
    }

    /// <summary>
    /// The parity is that of x + y: (2,2) gives 4 and sets both flags, (2,1) gives 3 and clears
    /// both. The negative cells matter because -1 % 2 is -1 in C#, so a test for a remainder of 1
    /// would take an odd cell for an even one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(-1, -1, true)]   // -2 is even
    [InlineData(-1, 0, false)]   // -1 is odd
    public void Gear_flags_follow_the_parity_of_the_cell(int x, int y, bool even)
    {
        using var units = new UnitFixture();
        var block = units.Block(x, y);

        block.UpdateGearOffsetAndRotation();

        Assert.Equal((even, even), (block.IsReverseGear, block.IsAngleOffsetGear));
    }

    [Fact]
    public void The_shared_angle_grows_by_the_step_times_120_in_single_precision_and_is_never_wrapped()
    {
        using var units = new UnitFixture();
        // No blocks are needed: the angle advances even when nothing is powered.
        var service = new GearService(new List<DefenderAgent>());
        var tick = new SceneObject("GearTick").AddComponent<Tick>();
        tick.Service = service;
        double expected = 0;
        float step = 0.02f * 120f;

        units.Engine.Step(50);
        for (int i = 0; i < 50; i++)
        {
            // Added up one by one in double from a float step, as the equality below is exact; 50
            // * step could round differently.
            expected += step;
        }

        Assert.Equal(expected, GearService.CurrentGearAngle);
        Assert.Equal(120.0, GearService.CurrentGearAngle, 3);

        // 500 steps of 2.4 make 1200 degrees, more than three turns, so a wrap at 360 would show.
        units.Engine.Step(450);
        Assert.Equal(1200.0, GearService.CurrentGearAngle, 2);
    }

    [Fact]
    public void A_muted_step_changes_neither_the_angle_nor_any_block()
    {
        using var units = new UnitFixture();
        // Both blocks are set against what a live step would do: the root block would be powered
        // and get its flags, the stray one would lose power. Unchanged values therefore prove that
        // the step was skipped.
        var root = units.Block(2, 2, active: false);
        var stray = units.Block(0, 0);
        var service = new GearService([root, stray]);
        GearService.IsMute = true;

        RunStep(units, service);

        Assert.Equal(0.0, GearService.CurrentGearAngle);
        Assert.Equal((false, false), (root.IsReverseGear, root.IsAngleOffsetGear));
        Assert.False(root.Active);
        Assert.True(stray.Active);
    }

    [Fact]
    public void A_new_engine_context_starts_the_angle_and_the_mute_flag_afresh()
    {
        // The first fixture is disposed before the new engine starts, so the values read below
        // belong to the new context.
        using (var units = new UnitFixture())
        {
            var service = new GearService(new List<DefenderAgent>());
            RunStep(units, service);
            GearService.IsMute = true;
            Assert.NotEqual(0.0, GearService.CurrentGearAngle);
        }

        using var engine = new TestEngine();
        Assert.Equal((0.0, false), (GearService.CurrentGearAngle, GearService.IsMute));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_decorative_gear_shows_the_shared_angle_reversed_and_offset_as_set(bool reverse, bool offset)
    {
        using var units = new UnitFixture();
        var service = new GearService(new List<DefenderAgent>());
        var tick = new SceneObject("GearTick").AddComponent<Tick>();
        tick.Service = service;
        var gear = new SceneObject("Gear").AddComponent<GearRotate>();
        gear.Configure(isReverse: reverse, isAngleOffset: offset);
        gear.Transform.LocalEulerAngles = new System.Numerics.Vector3(10, 0, 0);

        units.Engine.Step(20);

        // the tick joined first, so the gear reads this step's angle
        float a = (float)GearService.CurrentGearAngle;
        Assert.Equal(48f, a, 3);
        // After 20 steps the angle is 48. Reversed with offset gives -48 + 22.5 = -25.5, read back
        // as 334.5.
        Assert.Equal(Wrap((reverse ? -a : a) + (offset ? 22.5f : 0f)), gear.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(10f, gear.Transform.LocalEulerAngles.X, 3);
    }

    /// <summary>
    /// Cell (1,2) is odd and shows 30 as it is; (1,1) is even and shows -30 + 22.5 = -7.5, read
    /// back as 352.5. The unpowered block gets the same call but stays at 0.
    /// </summary>
    [Fact]
    public void A_powered_block_turns_its_gear_by_its_cell_and_an_unpowered_one_keeps_its_angle()
    {
        using var units = new UnitFixture();
        var odd = units.Block(1, 2);
        var even = units.Block(1, 1);
        var off = units.Block(3, 1, active: false);
        foreach (var b in new[] { odd, even, off })
        {
            b.UpdateGearOffsetAndRotation();
            b.OnUpdateGear(30f);
        }

        Assert.Equal(30f, Yaw(odd), 3);
        Assert.Equal(Wrap(-7.5f), Yaw(even), 3);
        Assert.Equal(0f, Yaw(off), 3);
    }
}
