/*
 * Tests ScreenPointRaycaster, which turns a screen point into a ray through a camera and returns
 * the first collider found on the layers of its mask. The mask value doubles as the length of the
 * ray, so choosing layers also chooses the reach. The result is a hit object that is asked later
 * for its collider, distance or components, and it answers according to the scene at that moment.
 * Development builds also draw each cast through DebugDrawSystem.
 */
using System.Numerics;
using PlinthCommon.Infrastructure;
using Volkari.Engine.Debugging;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class ScreenPointRaycasterTests
{
    /// <summary>
    /// Bit 6 of the mask, 1 &lt;&lt; 6 = 64, selects layer 6. As a reach, the same number means 64
    /// units.
    /// </summary>
    private const int BlockMask = 64;
    /// <summary>
    /// Bit 7, 1 &lt;&lt; 7 = 128, selects layer 7 and reaches 128 units.
    /// </summary>
    private const int GroundMask = 128;

    private sealed class Marker : Component
    {
    }

    /// <summary>A camera at the origin looking along +Z; the centre of the screen looks straight ahead.</summary>
    private static Camera MakeCamera()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.NearClipPlane = 0.3f;
        return camera;
    }

    private static Vector2 Centre(Camera camera) => new(camera.PixelWidth / 2f, camera.PixelHeight / 2f);

    /// <summary>A wall on <paramref name="layer"/> whose near face lies <paramref name="distance"/> beyond the near plane.</summary>
    private static BoxCollider Wall(string name, float distance, int layer, Camera camera)
    {
        var so = new SceneObject(name) { Layer = layer };
        // The box is 1 thick, so its centre lies half a unit behind its near face. For distance 40
        // the centre is at z = 0.3 + 40 + 0.5 = 40.8 and the face at 40.3.
        so.Transform.Position = new Vector3(0, 0, camera.NearClipPlane + distance + 0.5f);
        var box = so.AddComponent<BoxCollider>();
        box.Size = new Vector3(200, 200, 1);
        return box;
    }

    [Theory]
    [InlineData(BlockMask, 6, 70f, false)]     // a block 70 units out is beyond the block ray
    [InlineData(BlockMask, 6, 40f, true)]
    [InlineData(GroundMask, 7, 100f, true)]    // the ground 100 units out is within the ground ray
    [InlineData(GroundMask, 7, 130f, false)]
    [InlineData(GroundMask, 6, 10f, false)]    // a block is not ground
    public void The_mask_picks_the_layers_and_its_value_is_the_reach(int mask, int layer, float distance, bool expected)
    {
        using var engine = new TestEngine();
        var camera = MakeCamera();
        var wall = Wall("wall", distance, layer, camera);

        var hit = new ScreenPointRaycaster(camera, mask).Raycast(Centre(camera));

        Assert.Equal(expected, hit.IsHit());
        if (expected)
        {
            Assert.Same(wall, hit.Collider);
            // Distance counts from the near plane, where the ray starts, and not from the camera:
            // a face at z 40.3 reads as 40.
            Assert.Equal(distance, hit.Distance, 3);
        }
    }

    [Fact]
    public void A_tap_off_centre_follows_the_cameras_ray()
    {
        using var engine = new TestEngine();
        var camera = MakeCamera();
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var ground = new SceneObject("ground") { Layer = 7 };
        // Centred at -0.5 with a height of 1, the box has its top at y = 0, the height expected of
        // the hit point.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        var screenPoint = new Vector2(400, 300);
        var hit = new ScreenPointRaycaster(camera, GroundMask).Raycast(screenPoint);

        Assert.True(hit.IsHit());
        Assert.Equal(0f, hit.Point.Y, 3);
        // Projecting the hit back must land on the tapped pixel, which ties the ray to the
        // camera's own projection without working out the expected point by hand.
        var back = camera.WorldToScreen(hit.Point);
        Assert.Equal(screenPoint.X, back.X, 1);
        Assert.Equal(screenPoint.Y, back.Y, 1);
    }

    [Fact]
    public void Empty_space_and_missing_components_give_no_component()
    {
        using var engine = new TestEngine();
        var camera = MakeCamera();
        var raycaster = new ScreenPointRaycaster(camera, BlockMask);

        // Nothing is in the scene yet. A miss is still a usable object whose members answer with
        // defaults.
        var miss = raycaster.Raycast(Centre(camera));
        Assert.False(miss.IsHit());
        Assert.False(miss.TryGetComponent<Marker>(out var none));
        Assert.Null(none);
        Assert.Equal(default, miss.Point);
        Assert.Equal(0f, miss.Distance);

        var wall = Wall("wall", 5f, 6, camera);
        var hit = raycaster.Raycast(Centre(camera));
        Assert.True(hit.IsHit());
        Assert.False(hit.TryGetComponent<Marker>(out var absent));
        Assert.Null(absent);

        // The marker is added after the cast, yet the same hit finds it: components are looked up
        // when asked for, not stored at cast time.
        var marker = wall.SceneObject.AddComponent<Marker>();
        Assert.True(hit.TryGetComponent<Marker>(out var found));
        Assert.Same(marker, found);

        // a hit whose collider has gone since counts as no hit
        SceneObject.DestroyImmediate(wall.SceneObject);
        Assert.False(hit.IsHit());
        Assert.False(hit.TryGetComponent<Marker>(out _));
    }

    [Fact]
    public void In_development_builds_each_cast_draws_its_ray_and_tap_for_a_fifth_of_a_second()
    {
        // At 0.05 seconds per frame, the 0.2 second lifetime of the shapes is four frames.
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true }, frameDelta: 0.05f);
        var camera = MakeCamera();
        var debug = engine.Context.GetSystem<DebugDrawSystem>();
        engine.Step();

        var tap = new Vector2(100, 200);
        new ScreenPointRaycaster(camera, GroundMask).Raycast(tap);

        var shapes = debug.Shapes.ToArray();
        var circle = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Circle);
        Assert.Equal(new Vector3(100, 200, 0.3f), circle.Start);
        Assert.Equal(0.2f, circle.Radius);
        Assert.Equal(Vector3.UnitZ, circle.Normal);
        Assert.Equal(Color.Green, circle.Color);
        var line = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Line);
        Assert.Equal(Color.Red, line.Color);
        // The drawn line is as long as the cast itself, which is the mask value 128.
        Assert.Equal(128f, Vector3.Distance(line.Start, line.End), 2);
        Assert.Equal(camera.RayThroughScreen(tap).Origin, line.Start);

        // After 3 frames, 0.15 seconds, both shapes remain; after 5, 0.25 seconds, both are gone.
        // The exact boundary at 4 frames is left out.
        engine.Step(3);
        Assert.Equal(2, debug.Count);
        engine.Step(2);
        Assert.Equal(0, debug.Count);
    }
}
