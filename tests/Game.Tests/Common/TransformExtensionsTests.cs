/*
 * Runs the transform, component and scene-object extension methods on live objects and checks the
 * poses, scales, layers and lifetimes that result. Each test creates its own TestEngine before any
 * scene object and disposes it at the end. Immediate effects are asserted straight after the call,
 * while delayed destruction shows only after engine.Step has advanced the frames. Both test
 * classes belong to the "Engine" collection, which keeps them from running in parallel with other
 * tests.
 */
using System.Numerics;
using PlinthCommon.Extensions;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class TransformExtensionsTests
{
    /// <summary>
    /// Compares by distance because composing a pose through a parent costs a few float digits.
    /// Angles passed here are plain numbers too, so 359.9999 and 0 would count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Position_setters_getters_and_adders_touch_only_their_axes_and_chain()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new SceneObject("child", parent.Transform).Transform;
        t.LocalPosition = new Vector3(1, 5, 1);

        // The parent stands at x = 10, so world x 1 reads back as local x 1 - 10 = -9. Y keeps its
        // 5, which shows that SetXZ left it alone.
        Assert.Same(t, t.SetXZ(1, 3));
        Near(new Vector3(1, 5, 3), t.Position);
        Near(new Vector3(-9, 5, 3), t.LocalPosition);

        // The chain goes (1, 2, 3), then y 2 + 0.5 = 2.5, then x -1. With the parent at x = 10,
        // world x is therefore 9.
        t.SetLocal(1, 2, 3).AddLocalY(0.5f).SetLocalX(-1);
        Assert.Equal(new Vector3(-1, 2.5f, 3), t.LocalPosition);
        Assert.Equal(3f, t.LocalZ());
        Assert.Equal(9f, t.X(), 4);

        // World values in turn: (4, 5, 6), z becomes 7, y and z become 0, then x and y become 7
        // and 8, leaving (7, 8, 0).
        t.Set(4, 5, 6).AddZ(1).SetYZ(0, 0).SetXY(7, 8);
        Near(new Vector3(7, 8, 0), t.Position);
    }

    [Fact]
    public void Single_axis_angle_setters_keep_the_other_axes_as_the_engine_reports_them()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(30, 0, 10);

        t.SetEulerAngleY(90);
        Near(new Vector3(30, 90, 10), t.EulerAngles);
        Assert.Equal(90f, t.EulerAngleY(), 3);

        // 90 - 100 gives -10, which is the same heading as 350.
        t.AddEulerAngleY(-100);
        // read back in the engine's [0, 360) range
        Assert.Equal(350f, t.EulerAngleY(), 3);

        // The parent is rotated about all three axes here, so the local angles come back as (20,
        // 45, 0) only if the setters leave the parent's rotation out.
        var child = new SceneObject("c", t).Transform;
        child.SetLocalEulerAngleY(45).AddLocalEulerAngleX(20);
        Near(new Vector3(20, 45, 0), child.LocalEulerAngles);
        Assert.Equal(20f, child.LocalEulerAngleX(), 3);
    }

    [Fact]
    public void Scale_members_and_ResetLocal()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("t").Transform;
        // A new object starts at scale one, so adding 1 to z gives 2.
        t.SetLocalScaleX(2).AddLocalScaleZ(1).SetLocalScaleY(0.5f);
        Assert.Equal(new Vector3(2, 0.5f, 2), t.LocalScale);
        Assert.Equal(0.5f, t.LocalScaleY());

        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        t.ResetLocal();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Matrix_uses_world_pose_with_local_scale_and_reads_back()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        // The parent's scale of 3 separates the two possible readings: the matrix must carry the
        // local (2, 1, 0.5), not the combined (6, 3, 1.5), while its position and rotation are
        // world values.
        parent.LocalScale = new Vector3(3, 3, 3);
        parent.Position = new Vector3(0, 1, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var t = new SceneObject("t", parent).Transform;
        t.LocalPosition = new Vector3(1, 0, 0);
        t.LocalEulerAngles = new Vector3(10, 20, 0);
        t.LocalScale = new Vector3(2, 1, 0.5f);

        var m = t.ToMatrix4x4();
        Assert.True(Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation));
        Near(new Vector3(2, 1, 0.5f), scale);
        Near(t.Position, translation);
        Assert.True(Rotations.Angle(t.Rotation, rotation) < 0.01f);

        // This object has no parent, so reading the matrix back gives the same world pose and the
        // scale lands unchanged in LocalScale.
        var other = new SceneObject("other").Transform;
        other.SetMatrix4x4(m);
        Near(t.Position, other.Position);
        Assert.True(Rotations.Angle(t.Rotation, other.Rotation) < 0.01f);
        Near(new Vector3(2, 1, 0.5f), other.LocalScale);
    }

    [Fact]
    public void DestroyImmediateChildren_destroys_last_child_first_and_DestroyChildren_waits_for_the_frame_end()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        var root = new SceneObject("root").Transform;
        for (int i = 0; i < 3; i++)
        {
            // The probes share one list, so its order is the order in which the children were
            // destroyed.
            new SceneObject("c" + i, root).AddComponent<DestroyProbe>().Log = order;
        }

        // No frame is stepped before the assertions: the children are gone and their callbacks
        // have run by the time the call returns.
        root.DestroyImmediateChildren();
        Assert.Equal(0, root.ChildCount);
        Assert.Equal(["c2", "c1", "c0"], order);

        var kids = new List<SceneObject> { new("a", root), new("b", root) };
        root.DestroyChildren();
        // Both children still count until the step; code that runs after DestroyChildren in the
        // same frame still sees them.
        Assert.Equal(2, root.ChildCount);
        engine.Step();
        Assert.Equal(0, root.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.False(root.SceneObject.IsDestroyed);
    }

    internal sealed class DestroyProbe : Component
    {
        public List<string> Log { get; set; } = new();

        protected override void OnDestroyed() => Log.Add(Name);
    }
}

[Collection("Engine")]
public class ObjectExtensionsTests
{
    internal sealed class Marker : Component
    {
    }

    [Fact]
    public void Component_SetActive_and_Destroy_ignore_a_destroyed_object_while_Show_and_Hide_act()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var marker = new SceneObject("m").AddComponent<Marker>();
        marker.Hide();
        Assert.False(marker.SceneObject.ActiveSelf);
        marker.Show();
        marker.SetActive(false);
        Assert.False(marker.SceneObject.ActiveSelf);
        marker.SetActive(true);
        Assert.True(marker.SceneObject.ActiveSelf);

        // At 0.1 s a frame, two steps reach 0.2 s, short of the 0.25 s delay, and the third
        // reaches 0.3 s and destroys the object.
        marker.Destroy(0.25f);
        engine.Step(2);
        Assert.False(marker.SceneObject.IsDestroyed);
        engine.Step();
        Assert.True(marker.SceneObject.IsDestroyed);

        // The component now belongs to a destroyed object. Both calls must do nothing, and the
        // step that follows must log no error.
        marker.SetActive(true);
        marker.Destroy(0f);
        engine.Step();
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void SetLayerRecursive_reaches_every_descendant_and_a_bad_layer_changes_nothing()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        var second = new SceneObject("second", root.Transform);
        // An inactive child has to be reached as well, so the walk cannot be limited to active
        // objects.
        second.SetActive(false);

        root.SetLayerRecursive(6);
        Assert.All(new[] { root, child, grandchild, second }, o => Assert.Equal(6, o.Layer));

        // The layer must be refused before any object is written; otherwise part of the tree would
        // no longer be on layer 6.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.SetLayerRecursive(32));
        Assert.All(new[] { root, child, grandchild, second }, o => Assert.Equal(6, o.Layer));
    }

    [Fact]
    public void AddComponentEnsureSingle_reuses_the_existing_component()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("o");
        var first = obj.AddComponentEnsureSingle<Marker>();
        Assert.Same(first, obj.AddComponentEnsureSingle<Marker>());
        Assert.Single(obj.Components.OfType<Marker>());

        obj.Hide();
        Assert.False(obj.ActiveSelf);
        obj.Show();
        Assert.True(obj.ActiveSelf);
    }
}
