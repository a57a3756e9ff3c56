/*
 * Drives a draggable block with a simulated mouse and checks where it ends up. Block and
 * MainCamera build the scene, and ScreenOf turns world points into pointer positions with the same
 * camera. Nothing hands the camera to the block; it is only marked as main. Input takes effect
 * when the engine steps, so each press, move and release is followed by a step before anything is
 * asserted.
 */
using System.Numerics;
using PlinthCommon.Presentation;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class DraggableTests
{
    private static Transform Block(Vector3 at)
    {
        var block = new SceneObject("block");
        block.Transform.Position = at;
        block.AddComponent<BoxCollider>();
        block.AddComponent<Draggable>();
        return block.Transform;
    }

    private static Camera MainCamera(Vector3 position, Vector3 eulerAngles)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = eulerAngles;
        return camera;
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Seen_from_above_the_block_ends_under_the_pointer_at_its_own_height()
    {
        using var engine = new TestEngine();
        var camera = MainCamera(new Vector3(0, 12, 0), new Vector3(90, 0, 0));
        var block = Block(new Vector3(0, 0.5f, 0));
        engine.Step();

        engine.Mouse.Press(ScreenOf(camera, block.Position));
        engine.Step();
        // The target is projected from the block's own height, 0.5. A pointer aimed at a ground
        // point would meet the plane of the drag somewhere else and the expected x and z would not
        // hold.
        var pointer = ScreenOf(camera, new Vector3(2.5f, 0.5f, -1.5f));
        engine.Mouse.MoveTo(pointer);
        engine.Step();

        Assert.Equal(0.5f, block.Position.Y);
        Assert.Equal(2.5f, block.Position.X, 3);
        Assert.Equal(-1.5f, block.Position.Z, 3);
        engine.Mouse.Release();
        engine.Step();
        engine.Mouse.MoveTo(ScreenOf(camera, Vector3.Zero));
        engine.Step();
        Assert.Equal(2.5f, block.Position.X, 3);   // released: no longer follows
        Assert.Empty(engine.Errors);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(55f, 20f)]
    public void A_tilted_view_moves_the_block_in_the_horizontal_plane_and_keeps_its_y_exactly(float pitch, float yaw)
    {
        using var engine = new TestEngine();
        var camera = MainCamera(new Vector3(0, 8, -10), new Vector3(pitch, yaw, 0));
        var block = Block(new Vector3(0.3f, 1.25f, 2f));
        engine.Step();

        engine.Mouse.Press(ScreenOf(camera, block.Position));
        engine.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Each offset starts from where the block is now, so the moves add up: 12, 24, up to
            // 60 pixels sideways.
            engine.Mouse.MoveTo(ScreenOf(camera, block.Position) + new Vector2(12 * i, -9 * i));
            engine.Step();
            Assert.Equal(1.25f, block.Position.Y);
        }

        // A block that never moved would also keep its y, so this shows that the drag really
        // happened.
        Assert.True(Vector2.Distance(new Vector2(0.3f, 2f), new Vector2(block.Position.X, block.Position.Z)) > 0.5f);
    }
}
