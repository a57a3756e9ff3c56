/*
 * Tests the conversion of a world point, seen by one camera, into the local coordinates of a
 * rectangle seen by another. The point goes through its place on the screen and from there onto
 * the plane of the rectangle. The first test checks this for a full-screen canvas, the second for
 * a rectangle whose plane is not met.
 */
using System.Numerics;
using PlinthCommon.Infrastructure;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class PositionConverterTests
{
    private static Camera MakeCamera(string name, Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void A_point_at_the_centre_of_the_view_lands_on_the_pivot_of_a_full_screen_canvas_and_others_on_their_screen_place()
    {
        using var engine = new TestEngine();
        var world = MakeCamera("world", new Vector3(0, 14, -9), new Vector3(55, 0, 0));
        // The UI camera stands far from the world camera and looks another way, so the results can
        // agree only through the screen position.
        var ui = MakeCamera("ui", new Vector3(0, -100, 0), Vector3.Zero);
        var canvas = new SceneObject("tutorial").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        var converter = new PositionConverter(world, ui, canvas.RectTransform);

        // 270 and 480 are the middle of the screen, and 12 is the depth in front of the camera.
        var centre = world.ScreenToWorld(new Vector3(270, 480, 12));
        var local = converter.WorldToRectLocal(centre);
        Assert.Equal(0f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);

        // canvas units are two screen pixels at 540 x 960
        var cell = new Vector3(1.7f, 0, 1.7f);
        var screen = world.WorldToScreen(cell);
        local = converter.WorldToRectLocal(cell);
        // A cell shown 30 pixels right of the middle would get a local x of 60.
        Assert.Equal((screen.X - 270) * 2, local.X, 1);
        Assert.Equal((screen.Y - 480) * 2, local.Y, 1);
    }

    [Fact]
    public void Without_a_point_on_the_plane_the_answer_is_the_origin()
    {
        using var engine = new TestEngine();
        var world = MakeCamera("world", Vector3.Zero, Vector3.Zero);
        // the canvas faces sideways to the camera used for the conversion
        var rect = RectTransform.Create("edge-on");
        rect.Transform.Position = new Vector3(0, 0, 5);
        // Turned by 90 degrees the rectangle lies in the plane x = 0, which also contains the
        // camera, and a ray towards x = 0.5 only moves away from it. The zero returned is the same
        // value as for a hit on the pivot.
        rect.Transform.EulerAngles = new Vector3(0, 90, 0);
        var converter = new PositionConverter(world, world, rect);

        Assert.Equal(Vector2.Zero, converter.RectToRectLocal(new Vector3(0.5f, 0.5f, 5)));
    }
}
