/*
 * Plays a quiet stage until it is warm, then measures the managed bytes the test thread allocates
 * over 200 more frames and demands exactly zero. Warm-up and measurement run the same pointer move
 * and step, so first-use allocations fall before the first reading. It runs once idle and once
 * with a block held.
 */
using System.Numerics;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.Scene;

[Collection("Engine")]
public class SceneAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a block held and moved under the pointer every frame
    public void Steady_play_of_the_scene_allocates_nothing_per_frame(bool dragging)
    {
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(1000);
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(3, new(1, 2)), new(3, new(2, 2)), new(3, new(3, 2))];
            },
            Stages.Quiet());
        var game = s.Game;
        game.Step(2);
        var press = game.ScreenOfBlock(game.Defenders[0]);
        if (dragging)
        {
            game.Pointer.Press(press);
        }

        // warm: the scene started, every watch and pool made, the drag begun and moved once
        for (int i = 0; i < 120; i++)
        {
            game.Pointer.MoveTo(press + new Vector2(0f, i % 20));
            game.Step(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The offset cycles from 0 to 19 and jumps back, so the pointer position changes each
            // frame and a held block keeps being dragged.
            game.Pointer.MoveTo(press + new Vector2(0f, i % 20));
            game.Step(1);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(dragging ? "_dragState" : "_waitInputState", game.Board.MergeService.CurrentStateName);
        Assert.Equal("_gameState", game.State);
        Assert.True(bytes == 0, $"{bytes} bytes over 200 frames");
    }
}
