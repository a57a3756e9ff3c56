/*
 * Tests what happens when lifecycle callbacks change the very objects the engine is working
 * through. A Hook logs each callback and then runs an action set by the test, which destroys,
 * toggles or creates something in the middle of the operation. The tests trigger that operation
 * with SetActive, DestroyImmediate, a scene load or a template, then check that siblings were not
 * skipped, that callbacks ran the right number of times and that nothing was left behind. The last
 * test checks that switching a hierarchy on and off does not allocate.
 */
namespace Volkari.Engine.Tests.Core;

/// <summary>Destroying, deactivating and adding things from inside lifecycle callbacks.</summary>
[Collection("Engine")]
public class ReentrancyTests
{
    /// <summary>Logs its callbacks into a shared list and runs an optional action inside each.</summary>
    internal sealed class Hook : Component
    {
        public List<string> Log { get; set; } = new();
        public string Tag { get; set; } = "";
        /// <summary>
        /// The actions are optional and run after the callback has logged its own word, so entries
        /// they cause come later in the list.
        /// </summary>
        public Action<Hook>? WhenWoken { get; set; }
        public Action<Hook>? WhenEnabled { get; set; }
        public Action<Hook>? WhenDisabled { get; set; }
        public Action<Hook>? WhenDestroyed { get; set; }

        protected override void OnWake()
        {
            Log.Add(Tag + "wake");
            WhenWoken?.Invoke(this);
        }

        protected override void OnEnabled()
        {
            Log.Add(Tag + "enable");
            WhenEnabled?.Invoke(this);
        }

        protected override void OnUpdate() => Log.Add(Tag + "update");

        protected override void OnDisabled()
        {
            Log.Add(Tag + "disable");
            WhenDisabled?.Invoke(this);
        }

        protected override void OnDestroyed()
        {
            Log.Add(Tag + "destroy");
            WhenDestroyed?.Invoke(this);
        }
    }

    /// <summary>
    /// Adds "a-" before "b-", the order in which the engine visits them. On an active object both
    /// have woken before Log is set, so the shared list starts without their wake and enable; on an
    /// inactive object it receives them later.
    /// </summary>
    private static (Hook First, Hook Second) TwoHooks(SceneObject obj, List<string> log)
    {
        var first = obj.AddComponent<Hook>();
        first.Log = log;
        first.Tag = "a-";
        var second = obj.AddComponent<Hook>();
        second.Log = log;
        second.Tag = "b-";
        return (first, second);
    }

    public enum StateAtDestroy
    {
        NeverActive,
        SwitchedOff,
        ObjectDeactivated,
        Live,
    }

    /// <summary>
    /// The rows come in pairs because destroying the component alone or its whole object must give
    /// the same callbacks. Destroy is called if the component ever woke, and disable just if it was
    /// live at that moment.
    /// </summary>
    [Theory]
    [InlineData(StateAtDestroy.NeverActive, false, new string[0])]
    [InlineData(StateAtDestroy.NeverActive, true, new string[0])]
    [InlineData(StateAtDestroy.SwitchedOff, false, new[] { "destroy" })]
    [InlineData(StateAtDestroy.SwitchedOff, true, new[] { "destroy" })]
    [InlineData(StateAtDestroy.ObjectDeactivated, false, new[] { "destroy" })]
    [InlineData(StateAtDestroy.ObjectDeactivated, true, new[] { "destroy" })]
    [InlineData(StateAtDestroy.Live, false, new[] { "disable", "destroy" })]
    [InlineData(StateAtDestroy.Live, true, new[] { "disable", "destroy" })]
    public void Destroy_callbacks_follow_wake_and_disable(StateAtDestroy state, bool wholeObject, string[] expected)
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("obj");
        // NeverActive switches the object off before the component is added, so it never wakes.
        // The other states add it to an active object, where it wakes and enables first, and then
        // switch off the component or the object.
        if (state == StateAtDestroy.NeverActive)
        {
            obj.SetActive(false);
        }

        var hook = obj.AddComponent<Hook>();
        if (state == StateAtDestroy.SwitchedOff)
        {
            hook.Enabled = false;
        }
        else if (state == StateAtDestroy.ObjectDeactivated)
        {
            obj.SetActive(false);
        }

        // Drops the words logged during setup, so that the list holds nothing but what destruction
        // causes.
        hook.Log.Clear();
        SceneObject.DestroyImmediate(wholeObject ? obj : hook);

        Assert.True(hook.IsDestroyed);
        // The token is cancelled even for a component that never woke and so gets no destroy
        // callback.
        Assert.True(hook.DestroyCancellationToken.IsCancellationRequested);
        Assert.Equal(expected, hook.Log);
    }

    public enum SelfDestroyAt
    {
        Wake,
        Enabled,
    }

    [Theory]
    [InlineData(SelfDestroyAt.Wake)]
    [InlineData(SelfDestroyAt.Enabled)]
    public void A_component_destroying_itself_while_its_object_activates_does_not_skip_the_next_one(SelfDestroyAt when)
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var obj = new SceneObject("obj");
        // Keeps both hooks asleep while their actions are set; on an active object, wake and
        // enable would be over before the test could attach anything.
        obj.SetActive(false);
        var (first, second) = TwoHooks(obj, log);
        // Removes the first component while activation is still walking the object's components. A
        // walk by plain index would then step over the second, which moves into the freed place.
        Action<Hook> selfDestroy = h => SceneObject.DestroyImmediate(h);
        if (when == SelfDestroyAt.Wake)
        {
            first.WhenWoken = selfDestroy;
        }
        else
        {
            first.WhenEnabled = selfDestroy;
        }

        obj.SetActive(true);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsActiveAndEnabled);
        Assert.Contains("b-wake", log);
        Assert.Contains("b-enable", log);
        engine.Step();
        // Exactly one update shows that the second hook joined the update order once, not twice.
        Assert.Equal(1, log.Count(x => x == "b-update"));
        Assert.Equal(1, log.Count(x => x == "a-destroy"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_destroying_its_object_while_the_parent_toggles_does_not_skip_its_sibling(bool activating)
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        // When activating, the parent starts inactive so that the child's enable is still to come.
        // When deactivating, everything starts live and the child acts from its disable callback.
        if (activating)
        {
            parent.SetActive(false);
        }

        var doomed = new SceneObject("doomed", parent.Transform).AddComponent<Hook>();
        doomed.Log = log;
        doomed.Tag = "d-";
        // Destroys the whole child object, not just the hook, so the parent's list of children
        // shrinks while the parent is passing its new state down that list.
        Action<Hook> destroyObject = h => SceneObject.DestroyImmediate(h.SceneObject);
        if (activating)
        {
            doomed.WhenEnabled = destroyObject;
        }
        else
        {
            doomed.WhenDisabled = destroyObject;
        }

        var sibling = new SceneObject("sibling", parent.Transform).AddComponent<Hook>();
        sibling.Log = log;
        sibling.Tag = "s-";

        parent.SetActive(activating);

        Assert.True(doomed.SceneObject.IsDestroyed);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Equal(activating, sibling.IsActiveAndEnabled);
        log.Clear();
        engine.Step(2);
        // Two frames give the sibling two updates if the parent was switched on, and none if it
        // was switched off.
        Assert.Equal(activating ? 2 : 0, log.Count(x => x == "s-update"));
    }

    [Fact]
    public void Deactivating_the_object_from_an_enable_callback_wakes_nothing_further_while_it_is_inactive()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var obj = new SceneObject("obj");
        obj.SetActive(false);
        var (first, second) = TwoHooks(obj, log);
        // Switches the object off while activation has reached the first hook but not the second.
        // The outer SetActive(true) must notice this and leave "b-" asleep.
        first.WhenEnabled = h => h.SceneObject.SetActive(false);

        obj.SetActive(true);

        Assert.False(obj.ActiveSelf);
        Assert.Equal(["a-wake", "a-enable", "a-disable"], log);

        first.WhenEnabled = null;
        obj.SetActive(true);
        // On the second activation "a-" is enabled without waking again, while "b-" wakes for the
        // first time.
        Assert.Equal(["a-wake", "a-enable", "a-disable", "a-enable", "b-wake", "b-enable"], log);
    }

    [Fact]
    public void Reactivating_the_object_from_a_disable_callback_leaves_every_component_live()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var obj = new SceneObject("obj");
        var (first, second) = TwoHooks(obj, log);
        first.WhenDisabled = h =>
        {
            // Cleared first, so the action cannot run again on a later disable.
            h.WhenDisabled = null;
            h.SceneObject.SetActive(true);
        };

        // The callback switches the object back on inside this call. The outer deactivation must
        // then stop, or it would go on to disable "b-" on an object that is active again.
        obj.SetActive(false);

        Assert.True(obj.ActiveSelf);
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(second.IsActiveAndEnabled);
        log.Clear();
        engine.Step();
        // the re-enabled one joins the update order behind the other
        Assert.Equal(["b-update", "a-update"], log);
    }

    public enum DestroyHook
    {
        OwnDisable,
        OwnDestroy,
        SiblingDestroy,
    }

    [Theory]
    [InlineData(DestroyHook.OwnDisable, false)]
    [InlineData(DestroyHook.OwnDestroy, false)]
    [InlineData(DestroyHook.SiblingDestroy, false)]
    [InlineData(DestroyHook.OwnDisable, true)]
    [InlineData(DestroyHook.OwnDestroy, true)]
    [InlineData(DestroyHook.SiblingDestroy, true)]
    public void Destroying_components_from_destroy_callbacks_runs_each_destroy_once(DestroyHook hook, bool wholeObject)
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var obj = new SceneObject("obj");
        var (first, second) = TwoHooks(obj, log);
        // The second hook destroys itself again from its own disable or destroy callback, or takes
        // its sibling along. The nested call must see that destruction is already under way and
        // not repeat the callbacks.
        switch (hook)
        {
            case DestroyHook.OwnDisable:
                second.WhenDisabled = h => SceneObject.DestroyImmediate(h);
                break;
            case DestroyHook.OwnDestroy:
                second.WhenDestroyed = h => SceneObject.DestroyImmediate(h);
                break;
            case DestroyHook.SiblingDestroy:
                second.WhenDestroyed = _ => SceneObject.DestroyImmediate(first);
                break;
        }

        if (wholeObject)
        {
            SceneObject.DestroyImmediate(obj);
        }
        else
        {
            SceneObject.DestroyImmediate(second);
        }

        Assert.True(second.IsDestroyed);
        Assert.Equal(1, log.Count(x => x == "b-disable"));
        Assert.Equal(1, log.Count(x => x == "b-destroy"));
        // The first hook goes with the whole object or when its sibling destroys it. In the
        // remaining cases it must survive, with neither word in the log.
        bool firstGoes = wholeObject || hook == DestroyHook.SiblingDestroy;
        Assert.Equal(firstGoes, first.IsDestroyed);
        Assert.Equal(firstGoes ? 1 : 0, log.Count(x => x == "a-destroy"));
        Assert.Equal(firstGoes ? 1 : 0, log.Count(x => x == "a-disable"));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Nothing_can_be_added_to_an_object_while_it_is_being_destroyed()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var obj = new SceneObject("obj");
        var hook = obj.AddComponent<Hook>();
        hook.Log = log;
        var attempts = new List<Exception>();
        var outside = new SceneObject("outside");
        // Tries the three ways to attach something to a dying object: a component, a new child and
        // an existing object moved under it. The exceptions are caught here because one that left
        // the callback would not reach the test directly.
        hook.WhenDisabled = h =>
        {
            attempts.Add(Assert.ThrowsAny<InvalidOperationException>(() => h.SceneObject.AddComponent<Hook>()));
            attempts.Add(Assert.ThrowsAny<InvalidOperationException>(() => new SceneObject("late child", h.Transform)));
            attempts.Add(Assert.ThrowsAny<InvalidOperationException>(() => outside.Transform.SetParent(h.Transform)));
        };

        SceneObject.DestroyImmediate(obj);

        // Shows that the callback ran to its end; had one attempt been accepted, its assert would
        // have thrown and the later ones would be missing.
        Assert.Equal(3, attempts.Count);
        Assert.All(attempts, e => Assert.Contains("'obj'", e.Message));
        Assert.True(obj.IsDestroyed);
        // The refused child must not remain as a root of the scene either, so "outside" is the
        // sole one left.
        Assert.Equal(["outside"], engine.Context.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Null(outside.Transform.Parent);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("orphan", obj.Transform));
        Assert.Throws<InvalidOperationException>(() => outside.Transform.SetParent(obj.Transform));
    }

    [Fact]
    public void Switching_on_part_of_a_dying_tree_wakes_nothing_in_it()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.SetActive(false);
        var sleeper = child.AddComponent<Hook>();
        sleeper.Log = log;
        // The parent is live, so its disable callback runs during the destruction and switches on
        // a child that has never woken. With no wake there is no destroy callback either, and the
        // log stays empty.
        parent.AddComponent<Hook>().WhenDisabled = _ => child.SetActive(true);

        SceneObject.DestroyImmediate(parent);

        Assert.True(sleeper.IsDestroyed);
        Assert.Empty(log);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        using var engine = new TestEngine();
        var ctx = engine.Context;
        var log = new List<string>();
        var spawned = new List<Hook>();
        ctx.Scenes.Register("first", _ =>
        {
            var spawner = new SceneObject("spawner").AddComponent<Hook>();
            // Runs while the scene is being unloaded, so the new object joins a scene that is
            // already going. Unloading has to look again for objects made during its own pass.
            spawner.WhenDestroyed = _ =>
            {
                var leftover = new SceneObject("leftover").AddComponent<Hook>();
                leftover.Log = log;
                spawned.Add(leftover);
            };
        });
        ctx.Scenes.Register("second", _ => new SceneObject("in-second"));
        ctx.Scenes.Load("first");

        ctx.Scenes.Load("second");

        var leftover = Assert.Single(spawned);
        Assert.True(leftover.IsDestroyed);
        // "wake" and "enable" are missing because the leftover went through both before its Log
        // was replaced.
        Assert.Equal(["disable", "destroy"], log);
        engine.Step();
        Assert.DoesNotContain("update", log);
        Assert.Equal(["in-second"], ctx.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void An_object_that_keeps_remaking_itself_while_its_scene_unloads_cannot_hang_the_load()
    {
        using var engine = new TestEngine();
        var ctx = engine.Context;
        int made = 0;
        void Make()
        {
            // bounded, so that a fault ends the test instead of hanging it
            if (made++ < 1000)
            {
                new SceneObject("replicator").AddComponent<Hook>().WhenDestroyed = _ => Make();
            }
        }

        ctx.Scenes.Register("first", _ => Make());
        ctx.Scenes.Register("second", _ => new SceneObject("in-second"));
        ctx.Scenes.Load("first");

        ctx.Scenes.Load("second");

        // Loading makes the first object and destroying it makes at least one more, hence 2.
        // Staying under 20, far from the guard of 1000, shows that the unload itself gave up, and
        // it reports this in a single error that names the scene.
        Assert.InRange(made, 2, 20);
        var error = Assert.Single(engine.Errors);
        Assert.Contains("'first'", error.Message);
        Assert.Equal(["in-second"], ctx.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_template_whose_root_lacks_the_handle_component_leaves_nothing_behind()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        // The hook goes on the child and not on the root, where Instantiate looks for it. The
        // half-built tree is then removed, and the log stays empty because the child never woke.
        var template = new Template<Hook>("broken", root =>
        {
            var child = new SceneObject("child", root.Transform).AddComponent<Hook>();
            child.Log = log;
        });

        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate());

        Assert.Contains("'broken'", error.Message);
        Assert.Empty(engine.Context.Scenes.ActiveScene.Roots);
        Assert.Empty(log);
    }

    /// <summary>
    /// Counts in plain fields, since writing to a list as Hook does could allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class Toggled : Component
    {
        public int Enables;
        public int Disables;

        protected override void OnEnabled() => Enables++;

        protected override void OnDisabled() => Disables++;

        protected override void OnUpdate()
        {
        }
    }

    [Fact]
    public void Switching_a_hierarchy_on_and_off_allocates_nothing_once_warm()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        // One part on the root plus a child and a grandchild in each of three branches gives
        // seven, so toggling the root has to pass through three levels.
        var parts = new List<Toggled> { root.AddComponent<Toggled>() };
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("child", root.Transform);
            parts.Add(child.AddComponent<Toggled>());
            parts.Add(new SceneObject("grandchild", child.Transform).AddComponent<Toggled>());
        }

        // Lets buffers and other first-use costs settle before the counter is read.
        for (int i = 0; i < 3; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable when the part was added, 3 from the warm-up and 200 from the measured loop
        // make 204. Disables lack the first one, hence 203.
        Assert.All(parts, p => Assert.Equal(204, p.Enables));
        Assert.All(parts, p => Assert.Equal(203, p.Disables));
    }
}
