using System.Numerics;

namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axis_conventions_hold()
    {
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitZ)));
        Assert.True(Rotations.Angle(Quaternion.Identity, Rotations.LookRotation(Vector3.UnitZ)) < 0.01f);
        Assert.Equal(180f, Rotations.ToEuler(Rotations.LookRotation(-Vector3.UnitZ)).Y, 2);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 5f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(80f, 10f, 100f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.True(Rotations.Angle(Rotations.FromEuler(x, y, z), Rotations.FromEuler(back)) < 0.01f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        int version = child.Transform.Version;
        parent.Transform.Position = Vector3.Zero;
        Assert.NotEqual(version, child.Transform.Version);
        Near(new Vector3(0, 4, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, engine.Context.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_cycles_are_refused()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 0, 1);
        a.Transform.LookAt(new Vector3(1, 0, -5));
        Assert.Equal(180f, a.Transform.EulerAngles.Y, 2);
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_order_and_destroy_detach_children()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var c1 = new SceneObject("1", root.Transform);
        var c2 = new SceneObject("2", root.Transform);
        c1.Transform.SetAsLastSibling();
        Assert.Same(c2.Transform, root.Transform.GetChild(0));
        SceneObject.DestroyImmediate(c2);
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.True(c2.IsDestroyed);
        SceneObject.DestroyImmediate(root);
        Assert.True(c1.IsDestroyed);
        Assert.Empty(engine.Context.Scenes.ActiveScene.Roots);
    }
}
