/*
 * Plays block dragging on the board through the pointer: which frame takes a dropped block, when
 * two blocks merge, and what is stored afterwards. A test seeds a stored record with blocks,
 * mostly through Board, then presses, moves and releases the pointer with stepped frames in
 * between. Results are read from the block's cell and position, the name of the merge service's
 * state, the board's events and the stored record. Several distances are chosen around 0.85, half
 * the width of a cell, which is the reach within which a frame takes a block.
 */
using System.Numerics;
using Volkari.Engine.UI;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Scene;

/// <summary>Dragging, moving and merging blocks with the pointer, and what the board stores of it.</summary>
[Collection("Engine")]
public class BoardScenarioTests
{
    /// <summary>
    /// Stores the given blocks with 100 coins and the tutorial state at Merge, in which the
    /// tutorial view stays hidden, then steps once so that the game is in play when the test
    /// begins. The caller disposes the scenario.
    /// </summary>
    private static Scenario Board(params DefenderSerializeInfo[] blocks)
    {
        var s = Scenario.Start(u =>
        {
            u.SetCoin(100);
            u.Tutorial = TutorialAchievement.Merge;
            u.DefenderAgentInfos = blocks.ToList();
        });
        s.Game.Step(1);
        return s;
    }

    /// <summary>
    /// Uses two blocks of level 0 and one of level 2, so that one frame should light up, one should
    /// not, and the pressed block's own frame must stay dark although its level matches.
    /// </summary>
    [Fact]
    public void A_tap_lights_the_frames_of_equal_blocks_while_pressed_then_puts_the_block_back_without_an_event()
    {
        using var s = Board(new(0, new(1, 1)), new(0, new(3, 1)), new(2, new(0, 0)));
        var game = s.Game;
        var block = game.BlockOn(new Vector2Int(1, 1))!;
        var start = block.Position;
        int events = 0;
        // Both events feed one counter, since a block put back on its own cell must raise neither.
        game.Board.OnMove.AddListener(_ => events++);
        game.Board.OnMerge.AddListener(_ => events++);

        var p = game.ScreenOfBlock(block);
        game.Pointer.Press(p);
        game.Step(1);
        Assert.Equal("_dragState", game.Board.MergeService.CurrentStateName);
        Assert.True(game.FrameOf(new Vector2Int(3, 1)).Selected);    // same level
        Assert.False(game.FrameOf(new Vector2Int(0, 0)).Selected);   // another level
        Assert.False(game.FrameOf(new Vector2Int(1, 1)).Selected);   // its own frame

        game.Pointer.Release(p);
        game.Step(1);
        Assert.Equal(start, block.Position);
        Assert.Equal(new Vector2Int(1, 1), block.LogicPos);
        Assert.Equal(0, events);
        Assert.All(game.Board.Frames, f => Assert.False(f.Selected));
        Assert.Equal("_dragState", game.Board.MergeService.CurrentStateName); // back to waiting one frame later
        game.Step(1);
        Assert.Equal("_waitInputState", game.Board.MergeService.CurrentStateName);
    }

    /// <summary>
    /// Brackets the reach from both sides: a drop 0.84 from the frame's centre moves the block,
    /// 0.86 sends it back to where it started.
    /// </summary>
    [Theory]
    [InlineData(0.84f, true)]
    [InlineData(0.86f, false)]
    [InlineData(1.2f, false)]
    public void A_block_let_go_nearer_than_half_a_cell_to_a_free_frame_moves_there(float distance, bool moves)
    {
        using var s = Board(new DefenderSerializeInfo(0, new(0, 0)));
        var game = s.Game;
        var block = game.Defenders[0];
        var start = block.Position;

        // towards the camera from frame (1, 0): no other frame is near
        var target = game.FrameOf(new Vector2Int(1, 0)).Position - new Vector3(0f, 0f, distance);
        game.DragTo(block, target);

        Assert.Equal(moves ? new Vector2Int(1, 0) : new Vector2Int(0, 0), block.LogicPos);
        Assert.Equal(moves ? game.FrameOf(new Vector2Int(1, 0)).Position : start, block.Position);
        // Holds in both outcomes: after a move the new cell is already on disk, and after a return
        // the old one is still there.
        Assert.Equal(block.LogicPos, s.Stored()!.DefenderAgentInfos.Single().LogicPos);
    }

    /// <summary>
    /// Tests the boundary itself, which is exclusive: at 0.85 the block stays, at 0.84 it moves.
    /// The frame is moved next to the block rather than the block to the frame, because a drag goes
    /// through screen coordinates and could round the distance to either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(0.85f, false)] // exactly half a cell is not near enough
    [InlineData(0.84f, true)]
    public void A_frame_exactly_half_a_cell_away_does_not_take_the_block(float distance, bool moves)
    {
        using var s = Board(new DefenderSerializeInfo(0, new(0, 0)));
        var game = s.Game;
        var block = game.Defenders[0];
        var start = block.Position;

        // a frame laid in front of the block's own, so a tap decides by the block's own place
        var near = game.FrameOf(new Vector2Int(1, 0));
        near.Position = start + new Vector3(0f, 0f, distance);
        // An exact float comparison on purpose: if the distance were off by one rounding step, the
        // 0.85 case would no longer test the boundary.
        Assert.Equal(distance, Vector3.Distance(near.LocalPos, block.LocalPos));

        game.Tap(block);
        game.Step(1);
        Assert.Equal(moves ? new Vector2Int(1, 0) : new Vector2Int(0, 0), block.LogicPos);
        Assert.Equal(moves ? near.Position : start, block.Position);
    }

    /// <summary>
    /// The search takes the first frame within reach, not the nearest. With 0.6 the block lies 0.6
    /// from the first frame and 0.4 from the later one, both under 0.85, and the first still gets
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // as near to both
    [InlineData(0.6f)] // nearer to the later frame
    public void Of_two_frames_in_reach_the_one_first_in_the_frame_list_takes_the_block(float fromFirst)
    {
        using var s = Board(new DefenderSerializeInfo(0, new(0, 0)));
        var game = s.Game;
        var first = game.FrameOf(new Vector2Int(1, 0));
        var later = game.FrameOf(new Vector2Int(4, 0));
        // Guards the premise: if the frame list were ordered differently, the expected winner
        // would change.
        Assert.True(game.Board.Frames.ToList().IndexOf(first) < game.Board.Frames.ToList().IndexOf(later));

        // a board laid out with a frame one unit in front of another
        later.Position = first.Position - new Vector3(0f, 0f, 1f);
        game.DragTo(game.Defenders[0], first.Position - new Vector3(0f, 0f, fromFirst));

        Assert.Equal(new Vector2Int(1, 0), game.Defenders[0].LogicPos);
        Assert.Equal(first.Position, game.Defenders[0].Position);
    }

    [Fact]
    public void A_drop_on_an_equal_block_merges_and_one_on_another_level_puts_the_block_back_at_once()
    {
        using var s = Board(new(0, new(0, 0)), new(0, new(1, 0)), new(1, new(2, 0)));
        var game = s.Game;
        var merged = new List<Vector2Int>();
        game.Board.OnMerge.AddListener(merged.Add);

        var dragged = game.BlockOn(new Vector2Int(0, 0))!;
        game.Drag(new Vector2Int(0, 0), new Vector2Int(1, 0));
        Assert.True(dragged.IsDestroyed);
        Assert.Equal([new Vector2Int(1, 0)], merged);
        Assert.Equal(1, game.BlockOn(new Vector2Int(1, 0))!.Level);
        // The stored order follows the board's list: the dragged block is gone and the one it was
        // dropped on stays in its place with its level raised from 0 to 1.
        Assert.Equal([new DefenderSerializeInfo(1, new(1, 0)), new DefenderSerializeInfo(1, new(2, 0))], s.Stored()!.DefenderAgentInfos);

        // level 1 onto level 2: back, and waiting again within the release frame
        s.Game.Step(2);
        var level1 = game.BlockOn(new Vector2Int(1, 0))!;
        var start = level1.Position;
        var toLevel2 = game.Board.Defenders.First(d => d.LogicPos == new Vector2Int(2, 0));
        // After the merge both remaining blocks are of level 1 and would merge again, so this one
        // is raised to 2 to make the drop a mismatch.
        toLevel2.Level = 2;
        var press = game.ScreenOfBlock(level1);
        // The ground point under the pointer is not the block's own position, and the drag keeps
        // that gap. Adding it to the target frame's position gives the pointer position at which
        // the block itself lies over the frame.
        var offset = game.GroundUnder(press) - level1.Position;
        game.Pointer.Press(press);
        game.Step(1);
        game.Pointer.Release(game.ScreenOf(game.FrameOf(new Vector2Int(2, 0)).Position + offset));
        game.Step(1);
        Assert.Equal(start, level1.Position);
        Assert.Equal("_waitInputState", game.Board.MergeService.CurrentStateName);
        Assert.Single(merged);
    }

    /// <summary>
    /// Lighting up depends on equal levels alone, while merging also needs a level above the
    /// current one. Level 11 is the last, so the frame is selected during the drag but the release
    /// puts the block back.
    /// </summary>
    [Fact]
    public void Two_blocks_of_the_top_level_light_up_for_each_other_but_do_not_merge()
    {
        using var s = Board(new DefenderSerializeInfo(11, new(0, 0)), new DefenderSerializeInfo(11, new(1, 0)));
        var game = s.Game;
        var dragged = game.BlockOn(new Vector2Int(0, 0))!;
        var start = dragged.Position;
        var press = game.ScreenOfBlock(dragged);
        var offset = game.GroundUnder(press) - dragged.Position;
        game.Pointer.Press(press);
        game.Step(1);
        Assert.True(game.FrameOf(new Vector2Int(1, 0)).Selected);

        game.Pointer.Release(game.ScreenOf(game.FrameOf(new Vector2Int(1, 0)).Position + offset));
        game.Step(2);
        Assert.Equal(start, dragged.Position);
        Assert.Equal(2, game.Defenders.Count);
        Assert.All(game.Defenders, d => Assert.Equal(11, d.Level));
    }

    /// <summary>
    /// A press that lands on the button belongs to the user interface: the purchase goes through
    /// and the block beneath is not picked up.
    /// </summary>
    [Fact]
    public void A_press_on_the_buy_button_over_a_block_buys_and_picks_no_block()
    {
        using var s = Board(new DefenderSerializeInfo(0, new(2, 1)));
        var game = s.Game;
        var block = game.Defenders[0];
        var start = block.Position;

        // lay the button over the block on the screen
        var button = game.Scene.Hud.Buy.GetComponent<RectTransform>()!;
        var point = game.ScreenOfBlock(block);
        // LocalPosition is relative to the button's parent, so the screen point has to be
        // converted into the parent's rectangle first.
        RectSpace.ScreenToLocalInRect(button.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, point, game.Scene.Cameras.UICamera, out var local);
        button.LocalPosition = new Vector3(local.X, local.Y, 0f);
        // Makes sure the button really covers the block; otherwise the test could pass without the
        // two competing for the press.
        Assert.True(Vector2.Distance(point, game.BuyButtonPoint) < 2f);

        game.Pointer.Press(point);
        game.Step(1);
        Assert.Equal("_waitInputState", game.Board.MergeService.CurrentStateName);
        // Moves with the button still held, so a block picked up by mistake would be dragged
        // along; the release then returns to the button so that the click counts.
        game.Pointer.MoveTo(point + new Vector2(0f, 60f));
        game.Step(1);
        game.Pointer.Release(point);
        game.Step(2);
        Assert.Equal(start, block.Position);
        Assert.Equal(2, game.Defenders.Count);
        // The 100 seeded coins less the first price of 5.
        Assert.Equal(95, s.Stored()!.Coin);
    }

    /// <summary>
    /// With the ground collider off, the press finds no ground point to measure the drag from. The
    /// drag still begins, and once ground is met the block must follow the pointer's movement from
    /// there instead of leaping to the point under it.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_with_no_ground_under_the_pointer_does_not_make_the_block_jump_when_ground_is_met()
    {
        using var s = Board(new DefenderSerializeInfo(0, new(1, 1)));
        var game = s.Game;
        var block = game.Defenders[0];
        var start = block.Position;
        var ground = s.Engine.Context.Scenes.ActiveScene.Roots.First(r => r.Name == "Ground").GetComponent<Volkari.Engine.Physics.BoxCollider>()!;

        ground.Enabled = false;
        var press = game.ScreenOfBlock(block);
        game.Pointer.Press(press);
        game.Step(1);
        Assert.Equal("_dragState", game.Board.MergeService.CurrentStateName);
        ground.Enabled = true;
        // One frame with ground and an unmoved pointer, so that the small move below is the only
        // one the block has to follow.
        game.Step(1);

        game.Pointer.MoveTo(press + new Vector2(4f, 0f));
        game.Step(1);
        // The lower bound shows that the block follows the four-pixel move, the upper one that it
        // did not jump.
        Assert.InRange(Vector3.Distance(start, block.Position), 0.001f, 0.3f);
        game.Pointer.Release();
        game.Step(2);
        Assert.Equal(start, block.Position);
    }

    /// <summary>
    /// Seven entries are seeded and three survive, in their stored order. For a cell named twice
    /// the earlier entry wins, so (1, 1) holds level 1 and not 2.
    /// </summary>
    [Fact]
    public void Saved_blocks_come_back_in_their_order_and_damaged_entries_are_skipped_with_a_warning()
    {
        // a cell no frame holds, a cell already taken, and levels outside the level table (11 is the top)
        using var s = Scenario.Start(u => u.DefenderAgentInfos =
            [new(3, new(4, 2)), new(0, new(9, 9)), new(1, new(1, 1)), new(2, new(1, 1)), new(12, new(0, 0)), new(-1, new(3, 0)), new(11, new(2, 0))]);
        var game = s.Game;
        Assert.Equal([(3, new Vector2Int(4, 2)), (1, new Vector2Int(1, 1)), (11, new Vector2Int(2, 0))], game.Defenders.Select(d => (d.Level, d.LogicPos)));
        Assert.Equal(game.FrameOf(new Vector2Int(4, 2)).Position, game.Defenders[0].Position);
        // One warning per dropped entry: cell (9, 9), the second block on (1, 1), level 12 and
        // level -1.
        Assert.Equal(4, s.Engine.Warnings.Count(w => w.Message.Contains("is skipped")));
        game.Step(10);
        Assert.Empty(s.Engine.Errors);
    }
}
