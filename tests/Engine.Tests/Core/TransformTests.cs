/*
 * Checks rotation conventions, parent and child rules, and the freshness of world poses. The early
 * tests trace single poses by hand. The later ones run the actions in Changes against small
 * hierarchies and let VersionReader compare the outcome with Expected, which multiplies local
 * matrices up the parent chain and so does not ask for LocalToWorldMatrix. A transform has to be
 * read once before a later check can tell whether its Version should have moved. Tests that create
 * scene objects start a TestEngine first, and its active scene is where parentless objects appear.
 */
using System.Numerics;

namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// Compares by distance instead of equality because rotating and scaling floats leaves small
    /// rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axis_conventions_hold()
    {
        // Forward is +Z, so looking along it gives the identity rotation, looking along -Z is a
        // yaw of 180, and a yaw of +90 turns +Z into +X.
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
        // Rotations are compared as well as angles, since different angle triples can describe the
        // same rotation. The component check below is stricter: 350 has to come back as 350 and
        // not as -10.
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
        // The local offset (0, 0, 1) is scaled by 2, turned by the 90 degree yaw to (2, 0, 0),
        // then added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting a world position solves for the local one: the offset from the parent is (0, 4,
        // 0), the yaw leaves Y alone, and dividing by the scale of 2 gives 2.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // Moving the parent has to change the child's version too, although no local value of the
        // child is touched; otherwise a cache keyed on Version would keep the old pose.
        int version = child.Transform.Version;
        parent.Transform.Position = Vector3.Zero;
        Assert.NotEqual(version, child.Transform.Version);
        Near(new Vector3(0, 4, 0), child.Transform.Position);

        // Detaching keeps the world pose by default, so the parent's scale of 2 moves into the
        // child's own local scale.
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
        // The target lies straight along -Z from (1, 0, 1), hence the yaw of 180.
        a.Transform.LookAt(new Vector3(1, 0, -5));
        Assert.Equal(180f, a.Transform.EulerAngles.Y, 2);
        var b = new SceneObject("b", a.Transform);
        // b already sits below a, so this call would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_order_and_destroy_detach_children()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var c1 = new SceneObject("1", root.Transform);
        var c2 = new SceneObject("2", root.Transform);
        // Moving c1 to the end leaves c2 at index 0, although c2 was added later.
        c1.Transform.SetAsLastSibling();
        Assert.Same(c2.Transform, root.Transform.GetChild(0));
        SceneObject.DestroyImmediate(c2);
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.True(c2.IsDestroyed);
        SceneObject.DestroyImmediate(root);
        Assert.True(c1.IsDestroyed);
        Assert.Empty(engine.Context.Scenes.ActiveScene.Roots);
    }

    // every public way of changing a pose, applied to a transform that has a parent and children
    private static readonly Dictionary<string, Action<Transform, Transform>> Changes = new()
    {
        ["LocalPosition"] = (t, _) => t.LocalPosition += new Vector3(1, 2, 3),
        ["LocalRotation"] = (t, _) => t.LocalRotation = Rotations.FromEuler(10, 20, 30),
        ["LocalScale"] = (t, _) => t.LocalScale = new Vector3(2, 1, 0.5f),
        ["LocalEulerAngles"] = (t, _) => t.LocalEulerAngles = new Vector3(0, 45, 0),
        ["Position"] = (t, _) => t.Position = new Vector3(-4, 1, 7),
        ["Rotation"] = (t, _) => t.Rotation = Rotations.FromEuler(0, 90, 10),
        ["EulerAngles"] = (t, _) => t.EulerAngles = new Vector3(5, 180, 0),
        ["Forward"] = (t, _) => t.Forward = new Vector3(1, 0, 1),
        ["SetPositionAndRotation"] = (t, _) => t.SetPositionAndRotation(new Vector3(3, 0, 3), Rotations.FromEuler(0, 30, 0)),
        ["SetLocalPositionAndRotation"] = (t, _) => t.SetLocalPositionAndRotation(new Vector3(0, 1, 0), Rotations.FromEuler(0, 0, 60)),
        ["LookAt point"] = (t, _) => t.LookAt(new Vector3(9, 9, -9)),
        ["LookAt transform"] = (t, other) => t.LookAt(other),
        ["Rotate"] = (t, _) => t.Rotate(new Vector3(0, 15, 0)),
        ["Translate"] = (t, _) => t.Translate(new Vector3(0, 0, -0.4f)),
        ["SetParent keeping the pose"] = (t, other) => t.SetParent(other),
        ["SetParent keeping the local pose"] = (t, other) => t.SetParent(other, keepWorldPose: false),
        ["SetParent to the root"] = (t, _) => t.SetParent(null, keepWorldPose: false),
    };

    /// <summary>
    /// Pairs the 17 changes with three read states, giving 51 cases. The states differ in what was
    /// read before the change, because a cached pose may be fresh, stale, or fresh in a leaf below
    /// stale parents.
    /// </summary>
    public static IEnumerable<object[]> ChangesInEveryState() =>
        from change in Changes.Keys
        from state in new[] { "all read", "parent moved since", "parent moved, leaf read since" }
        select new object[] { change, state };

    // what the world pose should be, from the local values alone
    private static Matrix4x4 Expected(Transform t) =>
        t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Expected(t.Parent);

    // a reader that syncs from Version, as the physics and the bounds caches do
    private sealed class VersionReader
    {
        /// <summary>
        /// Holds the version and the expected world matrix from the last read of a transform.
        /// </summary>
        private readonly Dictionary<Transform, (int Version, Matrix4x4 World)> _seen = new();

        public void Read(Transform t) => _seen[t] = (t.Version, Expected(t));

        /// <summary>
        /// Demands a new version just when the expected matrix differs from the one last read; a
        /// version that changes without a move is accepted. The matrix comparison is exact, with no
        /// tolerance. Ending with a read makes this pose the baseline for the next check.
        /// </summary>
        public void AssertSeesEveryMove(Transform t, string what)
        {
            if (_seen.TryGetValue(t, out var seen) && seen.World != Expected(t))
            {
                Assert.True(t.Version != seen.Version, $"{t.Name} moved ({what}) without a new version");
            }

            Assert.True(Expected(t) == t.LocalToWorldMatrix, $"{t.Name} has a stale world pose ({what})");
            Read(t);
        }
    }

    [Theory]
    [MemberData(nameof(ChangesInEveryState))]
    public void A_change_reaches_the_whole_subtree_whatever_was_read_before(string change, string state)
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", a).Transform;
        var c = new SceneObject("c", b).Transform;
        var d = new SceneObject("d", a).Transform;
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(0, 5, 0);
        root.Position = new Vector3(1, 0, 0);
        a.LocalRotation = Rotations.FromEuler(0, 30, 0);
        var all = new[] { root, a, b, c, d, other };
        var reader = new VersionReader();
        foreach (var t in all)
        {
            reader.Read(t);
        }

        // These moves come after the reads, so the poses below root, and that of other, are out of
        // date when the change is applied.
        if (state != "all read")
        {
            root.LocalPosition += Vector3.UnitY;
            other.LocalPosition += Vector3.UnitX;
        }

        // Reads the leaf c alone, leaving its siblings and ancestors unread since the move. An
        // update that stops at the first node already marked stale could then miss c.
        if (state == "parent moved, leaf read since")
        {
            reader.Read(c);
        }

        // The change hits a, in the middle of the tree, but root and other are checked as well.
        Changes[change](a, other);
        foreach (var t in all)
        {
            reader.AssertSeesEveryMove(t, change);
        }
    }

    [Fact]
    public void Random_changes_and_reads_of_a_hierarchy_keep_world_poses_and_versions_true()
    {
        using var engine = new TestEngine();
        // The fixed seed repeats the same sequence on a given runtime, so the step number in a
        // failure message can be reached again.
        var random = new Random(15);
        var nodes = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            // Parents are picked from nodes made earlier, so the starting hierarchy has no cycle;
            // node 0 has none to pick and becomes a root.
            var parent = i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)];
            nodes.Add(new SceneObject("n" + i, parent).Transform);
        }

        var names = Changes.Keys.ToArray();
        var reader = new VersionReader();
        for (int step = 0; step < 5000; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            switch (random.Next(3))
            {
                case 0:
                    string name = names[random.Next(names.Length)];
                    var other = nodes[random.Next(nodes.Count)];
                    // Skips reparenting when other is below t, as SetParent refuses cycles with an
                    // exception.
                    if (!name.StartsWith("SetParent") || !other.IsChildOf(t))
                    {
                        Changes[name](t, other);
                    }

                    break;
                case 1:
                    reader.Read(t);
                    break;
                default:
                    // The baseline may be many steps old, so several changes and reparentings can
                    // be covered by one comparison.
                    reader.AssertSeesEveryMove(t, $"step {step}");
                    break;
            }
        }
    }
}
