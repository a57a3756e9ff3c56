/*
 * Checks how a camera maps world points to screen pixels and back, how its aspect follows the
 * screen, how the main camera is picked and which settings are refused. Each test starts a
 * TestEngine before it builds cameras through MakeCamera. Screen points carry pixels in X and Y
 * and the distance in front of the camera in Z, which is what lets ScreenToWorld undo
 * WorldToScreen.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs classes that share a collection name one after another. Camera.Main and new
/// SceneObject are given no engine, so a class that starts a TestEngine needs this attribute.
/// </summary>
[Collection("Engine")]
public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        // Half of this is the 25 degrees in the edge calculations below, so change them together.
        cam.FieldOfView = 50f;
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// A point must lie in front of its camera, or the depth check fails before the round trip is
    /// tried.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, Vector3> RoundTripCases => new()
    {
        { Vector3.Zero, Vector3.Zero, false, new Vector3(1, 2, 10) },
        { new Vector3(0, 12, -9), new Vector3(50, 0, 0), false, new Vector3(1.7f, 0, 3.4f) },
        { new Vector3(3, 4, 5), new Vector3(20, 140, 10), false, new Vector3(-2, 1, -4) },
        { new Vector3(0, 5, -5), new Vector3(30, 0, 0), true, new Vector3(2, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void World_to_screen_and_back_returns_the_point_and_the_ray_passes_through_it(Vector3 camPos, Vector3 camEuler, bool ortho, Vector3 world)
    {
        using var engine = new TestEngine();
        var cam = MakeCamera(camPos, camEuler, ortho);

        var screen = cam.WorldToScreen(world);
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        AssertClose(world, cam.ScreenToWorld(screen), 1e-3f);

        var ray = cam.RayThroughScreen(new Vector2(screen.X, screen.Y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // the ray starts on the near plane ...
        Assert.Equal(cam.NearClipPlane, cam.WorldToScreen(ray.Origin).Z, 3);
        // ... and passes through the point
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        // Direction has length 1, so the dot product is a distance along the ray and GetPoint
        // gives the spot nearest to the point.
        AssertClose(world, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void Screen_points_run_from_the_bottom_left_with_y_up()
    {
        using var engine = new TestEngine();
        engine.Context.GetSystem<Screen>().SetSize(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        var centre = cam.WorldToScreen(new Vector3(0, 0, 5));
        AssertClose(new Vector3(270, 480, 5), centre, 1e-3f);

        var upRight = cam.WorldToScreen(new Vector3(1, 1, 5));
        Assert.True(upRight.X > 270 && upRight.Y > 480, $"up and right of the centre should be right and above on screen, got {upRight}");

        // the top edge of the view at distance d is tan(fov/2) * d above the axis
        float top = MathF.Tan(25f * Rotations.Deg2Rad) * 5f;
        // tan(25°) * 5 is about 2.33 units, which must land on the top row, 960.
        Assert.Equal(960f, cam.WorldToScreen(new Vector3(0, top, 5)).Y, 2);
    }

    [Fact]
    public void Aspect_follows_the_screen_size()
    {
        using var engine = new TestEngine();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var screen = engine.Context.GetSystem<Screen>();
        screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        // At aspect 2 the half width is twice the half height, 0.466 * 2 * 5 or about 4.66.
        float right = MathF.Tan(25f * Rotations.Deg2Rad) * 2f * 5f;
        Assert.Equal(1000f, cam.WorldToScreen(new Vector3(right, 0, 5)).X, 1);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_marked_main()
    {
        using var engine = new TestEngine();
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Null(Camera.Main);
        b.IsMain = true;
        // b is marked first but a was created first, so a winning shows that the order of marking
        // does not decide.
        a.IsMain = true;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // a is still disabled here, so no candidate is left.
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Bad_settings_are_refused_or_kept_in_range()
    {
        using var engine = new TestEngine();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.NearClipPlane = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FarClipPlane = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = float.NaN);
        // The refused zero must leave the default in place.
        Assert.Equal(0.3f, cam.NearClipPlane);
        cam.FieldOfView = 500f;
        Assert.Equal(Camera.MaxFieldOfView, cam.FieldOfView);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Context.GetSystem<Screen>().SetSize(0, 10));
    }

    /// <summary>
    /// A NaN coordinate fails too, because NaN &lt;= tolerance is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
