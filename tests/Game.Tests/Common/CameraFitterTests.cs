/*
 * Exercises a fitter that changes a camera until a set of locator points falls inside the screen
 * area left under a top band. Each test starts a TestEngine, builds cameras and locators, adds the
 * fitter through AddFitter and steps one frame, in which the fit is done. The fitter hides the
 * camera through its culling mask from waking until that frame, so the order of wake, step and
 * assertion matters. The cases cover no change needed, a wider field of view, a move along local
 * z, and a fit that gives up.
 */
using System.Numerics;
using PlinthCommon.Presentation;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class CameraFitterTests
{
    /// <summary>
    /// Bits 0, 6 and 7 are set while 3 and 31 are clear. Those two are the bits the fitter hides
    /// the camera on in these tests, so a mask that was not restored cannot pass for this one.
    /// </summary>
    private const int OriginalMask = 0b1100_0001;

    private static Camera MakeCamera(string name, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.CullingMask = OriginalMask;
        return cam;
    }

    private static Transform[] Locators(params Vector3[] points) =>
        points.Select(p =>
        {
            var t = new SceneObject("locator").Transform;
            t.Position = p;
            return t;
        }).ToArray();

    private static PerspectiveCameraFitter AddFitter(Camera draw, PerspectiveCameraFitter.FitMethod method, Transform[] locators, Camera[] subs, float topOffset)
    {
        var obj = new SceneObject("fitter");
        // The object stays inactive until Configure has run, because the fitter acts on its
        // cameras as soon as it wakes. Added to an active object it would wake without a camera or
        // locators.
        obj.SetActive(false);
        var fitter = obj.AddComponent<PerspectiveCameraFitter>();
        fitter.Configure(draw, method, locators, subs, topOffset);
        obj.SetActive(true);
        return fitter;
    }

    /// <summary>
    /// Asks the camera afresh for the screen position of each locator, so the answer follows
    /// whatever field of view or position the camera has at that moment.
    /// </summary>
    private static bool AllInside(Camera cam, Rect rect, Transform[] locators) =>
        locators.All(l => rect.Contains(cam.WorldToScreen(l.Position)));

    [Fact]
    public void A_camera_that_already_shows_every_locator_below_the_band_is_left_alone_and_its_mask_comes_back()
    {
        using var engine = new TestEngine();
        engine.Context.GetSystem<Screen>().SetSize(1080, 2400);
        // The layer must have its name before the fitter wakes, since that is when the hiding mask
        // is chosen: layer 3 gives 1 << 3.
        engine.Context.GetSystem<LayerNames>().SetName(3, "Empty");
        var cam = MakeCamera("camera", new Vector3(0, 0, -10));
        var fitter = AddFitter(cam, PerspectiveCameraFitter.FitMethod.FieldOfView, Locators(new Vector3(0, 0, 0), new Vector3(1, -1, 0)), [], 192f);

        Assert.Equal(1 << 3, cam.CullingMask); // hidden from wake until the fit
        engine.Step();

        Assert.Equal(new Rect(0, 0, 1080, 2160), fitter.ScreenRect); // 192 of 1920 on 2400 pixels: a 240 pixel band
        Assert.Equal(40f, cam.FieldOfView);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.LocalPosition);
        Assert.Equal(OriginalMask, cam.CullingMask);
        Assert.False(fitter.GaveUp);
    }

    [Fact]
    public void Widening_stops_at_the_first_field_of_view_that_shows_everything_and_the_sub_cameras_copy_it()
    {
        // The screen keeps its default size here, 540 x 960, so a top offset of 300 out of 1920
        // takes a band of 150 pixels.
        using var engine = new TestEngine();
        var cam = MakeCamera("camera", new Vector3(0, 0, -10));
        var sub = MakeCamera("sub", new Vector3(5, 5, 5));
        // without a layer named "Empty" the camera is hidden on bit 31
        var locators = Locators(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), new Vector3(0, 6, 0));
        var fitter = AddFitter(cam, PerspectiveCameraFitter.FitMethod.FieldOfView, locators, [sub], 300f);
        Assert.Equal(1 << 31, cam.CullingMask);

        engine.Step();

        Assert.True(cam.FieldOfView > 40f);
        Assert.True(AllInside(cam, fitter.ScreenRect, locators));
        // Going back one step proves that the fit stopped at the first value that works and did
        // not overshoot. The step is added again below, before the sub camera is compared.
        cam.FieldOfView -= PerspectiveCameraFitter.FieldOfViewStep;
        Assert.False(AllInside(cam, fitter.ScreenRect, locators), "one step less must leave a locator out");
        cam.FieldOfView += PerspectiveCameraFitter.FieldOfViewStep;
        Assert.Equal(cam.FieldOfView, sub.FieldOfView);
        Assert.Equal(OriginalMask, cam.CullingMask);
    }

    /// <summary>
    /// The rig is raised and pitched by 50 degrees, so local z differs from world z. A fitter that
    /// moved the camera along the world axis would change its local y as well as z.
    /// </summary>
    [Fact]
    public void Backing_away_moves_the_camera_along_its_local_z_and_sub_cameras_keep_their_own_x_and_y()
    {
        using var engine = new TestEngine();
        var rig = new SceneObject("rig");
        rig.Transform.Position = new Vector3(0, 12, 0);
        rig.Transform.EulerAngles = new Vector3(50, 0, 0);
        var cam = MakeCamera("camera", new Vector3(0, 0, -2), rig.Transform);
        var subA = MakeCamera("sub a", new Vector3(1, 2, 3), rig.Transform);
        var subB = MakeCamera("sub b", new Vector3(-4, 0.5f, 9), rig.Transform);
        var locators = Locators(new Vector3(-4, 0, -2), new Vector3(4, 0, -2), new Vector3(0, 0, 6));

        var fitter = AddFitter(cam, PerspectiveCameraFitter.FitMethod.CameraPositionZ, locators, [subA, subB], 200f);
        engine.Step();

        float z = cam.Transform.LocalPosition.Z;
        Assert.True(z < -2f);
        Assert.Equal(0f, cam.Transform.LocalPosition.X);
        Assert.True(AllInside(cam, fitter.ScreenRect, locators));
        // Only z is copied: sub a goes from (1, 2, 3) to (1, 2, z), with z the fitted value of the
        // main camera.
        Assert.Equal(new Vector3(1, 2, z), subA.Transform.LocalPosition);
        Assert.Equal(new Vector3(-4, 0.5f, z), subB.Transform.LocalPosition);
        Assert.Equal(40f, cam.FieldOfView);
    }

    /// <summary>
    /// Reaching the assertions at all shows that the search is bounded. GaveUp reports the failure,
    /// and the camera must come out with its starting values and not the last ones tried.
    /// </summary>
    [Theory]
    [InlineData(PerspectiveCameraFitter.FitMethod.FieldOfView, 1920f)]      // the band covers the screen
    [InlineData(PerspectiveCameraFitter.FitMethod.CameraPositionZ, 1920f)]
    [InlineData(PerspectiveCameraFitter.FitMethod.FieldOfView, 0f)]         // a locator almost beside the camera
    public void A_fit_that_cannot_succeed_ends_keeps_the_camera_as_it_was_and_restores_the_mask(PerspectiveCameraFitter.FitMethod method, float topOffset)
    {
        using var engine = new TestEngine();
        var cam = MakeCamera("camera", new Vector3(0, 0, -10));
        var sub = MakeCamera("sub", new Vector3(3, 0, 0));
        // With no band the locator lies 100 units to the side and only 0.1 in front of the camera,
        // about 89.9 degrees off its axis, so a view of nearly 180 degrees would be needed. With
        // the full band even a point straight ahead has no area to fall in.
        var locators = topOffset > 0 ? Locators(Vector3.Zero) : Locators(new Vector3(100, 0, -9.9f));

        var fitter = AddFitter(cam, method, locators, [sub], topOffset);
        engine.Step();

        Assert.True(fitter.GaveUp);
        Assert.Equal(40f, cam.FieldOfView);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.LocalPosition);
        Assert.Equal(OriginalMask, cam.CullingMask);
        if (method == PerspectiveCameraFitter.FitMethod.FieldOfView)
        {
            Assert.Equal(40f, sub.FieldOfView);
        }
        else
        {
            // The sub camera started at z 0 and ends at -10, so the main camera's z is handed on
            // even when the fit gives up.
            Assert.Equal(new Vector3(3, 0, -10), sub.Transform.LocalPosition);
        }
    }
}
