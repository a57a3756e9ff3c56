/*
 * Checks that an injection scope fills the [Inject] members of copied templates and of existing
 * scene objects, and does so before a copy wakes. The Probe components note at wake whether their
 * members were already set, and DefenderTemplate and BuildScope supply the hierarchy and scope
 * that several tests share. Shell adds itself to the scoped Registry whenever its method is
 * injected, so Registry.Members shows both how often and in what order injection ran. Every test
 * creates the engine before the scope, so the using declarations dispose the scope while the
 * engine still exists.
 */
using System.Numerics;
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class InstantiateTests
{
    /// <summary>Records at wake whether its injection had already happened.</summary>
    public abstract class Probe : Component
    {
        /// <summary>
        /// False also for a component that has not woken yet, so read it together with Woken to
        /// tell "woke too early" from "not awake".
        /// </summary>
        public bool InjectedAtWake { get; private set; }

        public bool Woken { get; private set; }

        /// <summary>
        /// Each subclass answers from its own injected members. OnWake reads it once, so a later
        /// injection does not alter what was recorded.
        /// </summary>
        protected abstract bool IsInjected { get; }

        protected override void OnWake()
        {
            Woken = true;
            InjectedAtWake = IsInjected;
        }
    }

    public sealed class Launcher : Probe
    {
        /// <summary>
        /// The null! only quiets the compiler: the field really is null until injection, which is
        /// what IsInjected tests.
        /// </summary>
        [Inject]
        private IObjectResolver _resolver = null!;

        public IObjectResolver? ViaMethod { get; private set; }

        public IObjectResolver Resolver => _resolver;

        /// <summary>
        /// Asks for both the field and the method, so an injection that stopped halfway counts as
        /// not injected.
        /// </summary>
        protected override bool IsInjected => _resolver is not null && ViaMethod is not null;

        // both the field and the method are marked, as the turret's are
        [Inject]
        public void SetResolver(IObjectResolver value) => ViaMethod = value;
    }

    public sealed class Shell : Probe
    {
        public Registry? Registry { get; private set; }

        protected override bool IsInjected => Registry is not null;

        /// <summary>
        /// Calls Add on every injection without checking for an earlier one, so tests can use the
        /// registry to count injections.
        /// </summary>
        [Inject]
        private void SetRegistry(Registry registry)
        {
            Registry = registry;
            registry.Add(this);
        }
    }

    public sealed class Sight : Probe
    {
        [Inject]
        internal Journal? Journal { get; set; }

        protected override bool IsInjected => Journal is not null;
    }

    /// <summary>
    /// Builds four probes on three objects: Launcher and Shell on the root, Shell on its child
    /// "turret", and Sight on the grandchild "hidden". The order matters to the tests, which expect
    /// the root's Shell in the registry before the turret's.
    /// </summary>
    private static Template<Launcher> DefenderTemplate() => new("defender", root =>
    {
        root.AddComponent<Launcher>();
        root.AddComponent<Shell>();
        var turret = new SceneObject("turret", root.Transform);
        turret.AddComponent<Shell>();
        var hidden = new SceneObject("hidden", turret.Transform);
        // Keeps the Sight of a copy from waking with the rest, so a test can inject it first and
        // wake it later by activating its object.
        hidden.SetActive(false);
        hidden.AddComponent<Sight>();
    });

    /// <summary>
    /// Hands the journal out so that tests can compare the injected reference with it. Registry is
    /// scoped, so it does not exist until something resolves it or has it injected.
    /// </summary>
    private static InjectionScope BuildScope(out Journal journal)
    {
        journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddScoped<Registry>();
        return b.Build();
    }

    [Fact]
    public void Every_component_of_the_copy_is_injected_before_it_wakes()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out var journal);
        var parent = new SceneObject("board");

        var launcher = scope.Instantiate(DefenderTemplate(), new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), parent.Transform);

        var root = launcher.SceneObject;
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Same(scope, launcher.Resolver);
        Assert.Same(scope, launcher.ViaMethod);

        var probes = new List<Probe>();
        // Without includeInactive the Sight on "hidden" would be left out and the count would be 3
        // instead of 4.
        root.GetComponentsInChildren(probes, includeInactive: true);
        Assert.Equal(4, probes.Count);
        // The inactive Sight has to be skipped here because it has not woken, so its Woken is
        // still false.
        foreach (var p in probes.Where(p => p.SceneObject.ActiveInHierarchy))
        {
            Assert.True(p.Woken);
            Assert.True(p.InjectedAtWake, $"{p.GetType().Name} on '{p.Name}' woke before it was injected");
        }

        // the inactive child is injected now and wakes later
        var sight = Assert.IsType<Sight>(probes.Single(p => p is Sight));
        Assert.False(sight.Woken);
        Assert.Same(journal, sight.Journal);
        // Both ancestors are active, so this makes the object active in the hierarchy and wakes
        // the Sight within the call; the next line needs no engine step.
        sight.SceneObject.SetActive(true);
        Assert.True(sight.InjectedAtWake);

        // both shells registered with the one scoped registry, parents first
        var registry = scope.Resolve<Registry>();
        Assert.Equal([root.GetComponent<Shell>()!, root.Transform.GetChild(0).SceneObject.GetComponent<Shell>()!], registry.Members);
    }

    [Fact]
    public void Plain_templates_and_existing_objects_are_injected_too()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out _);
        // The untyped Template gives back the root SceneObject rather than a component, hence the
        // GetComponent calls on the copies below.
        var plain = new Template("bullet", root => root.AddComponent<Shell>());

        var copy = scope.Instantiate(plain);
        Assert.True(copy.GetComponent<Shell>()!.InjectedAtWake);
        var placed = scope.Instantiate(plain, new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 0, 5), placed.Transform.Position);

        // an object made without the scope can be injected afterwards
        var existing = new SceneObject("existing");
        var shell = existing.AddComponent<Shell>();
        new SceneObject("child", existing.Transform).AddComponent<Sight>();
        Assert.Null(shell.Registry);
        // Takes the root object but reaches its descendants too: the Sight on "child" has its
        // journal afterwards.
        scope.Inject(existing);
        Assert.NotNull(shell.Registry);
        Assert.NotNull(existing.Transform.GetChild(0).SceneObject.GetComponent<Sight>()!.Journal);
        // One Shell each from copy, placed and existing makes three; the child carries a Sight,
        // which does not register.
        Assert.Equal(3, scope.Resolve<Registry>().Members.Count);
    }

    [Fact]
    public void A_failed_injection_destroys_the_copy_and_names_the_member()
    {
        using var engine = new TestEngine();
        // Registry is left out on purpose. Launcher asks only for the resolver, which the scope
        // provides itself, so the first member that cannot be filled is SetRegistry on the root's
        // Shell.
        var b = new ScopeBuilder();
        b.AddInstance(new Journal());
        using var scope = b.Build();
        // The copy is made without a parent, so one left behind would be an extra scene root and
        // raise this count.
        int rootsBefore = engine.Context.Scenes.ActiveScene.Roots.Count;

        var ex = Assert.Throws<InjectionException>(() => scope.Instantiate(DefenderTemplate()));
        Assert.Equal("Cannot inject Shell.SetRegistry(registry): no registration for Registry", ex.Message);
        Assert.Equal(rootsBefore, engine.Context.Scenes.ActiveScene.Roots.Count);
    }

    /// <summary>
    /// Starts a second Instantiate from inside its own injection and parents the new Shell to
    /// itself, so the scope is re-entered while it is still working through the outer copy.
    /// </summary>
    public sealed class Gun : Component
    {
        public Shell? Loaded { get; private set; }

        [Inject]
        private void Load(IObjectResolver resolver) =>
            Loaded = resolver.Instantiate(new Template<Shell>("shell", r => r.AddComponent<Shell>()), Transform);
    }

    [Fact]
    public void Instantiating_from_inside_an_injected_method_injects_both_copies()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out _);
        var template = new Template("rack", root =>
        {
            // The gun must come before "b": its nested Instantiate then runs while "b" is still
            // waiting, and would leave "b" without a registry if it upset the outer walk.
            new SceneObject("a", root.Transform).AddComponent<Gun>();
            new SceneObject("b", root.Transform).AddComponent<Shell>();
        });

        var rack = scope.Instantiate(template);
        var gun = rack.Transform.GetChild(0).SceneObject.GetComponent<Gun>()!;
        Assert.True(gun.Loaded!.InjectedAtWake);
        // the sibling after the gun is still injected once the nested copy is done
        Assert.NotNull(rack.Transform.GetChild(1).SceneObject.GetComponent<Shell>()!.Registry);
        // The gun's nested Shell and the one on "b", each registered once.
        Assert.Equal(2, scope.Resolve<Registry>().Members.Count);
    }

    [Fact]
    public void Injecting_an_object_again_allocates_nothing()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out _);
        var copy = scope.Instantiate(DefenderTemplate()).SceneObject;
        // Keeps growth of the list out of the measurement. A copy holds two Shells, so
        // instantiating, the warm-up pass and the 100 measured passes call Add 2 + 2 + 200 = 204
        // times, well below 1000.
        scope.Resolve<Registry>().Members.Capacity = 1000;
        // A pass before measuring, so that anything set up on the first call is not counted.
        scope.InjectHierarchy(copy);

        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            scope.InjectHierarchy(copy);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_registered_scene_component_inside_an_injected_hierarchy_is_injected_once()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var ui = new SceneObject("ui");
        var registered = ui.AddComponent<Shell>();
        var binder = new SceneObject("binder", ui.Transform).AddComponent<Shell>();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddScoped<Registry>();
        // Both shells can be reached twice: this one as a scene component and through "ui", the
        // binder through "ui" and through its own InjectOnBuild. A repeated injection would call
        // Add again and show up as an extra entry in Members.
        b.AddSceneComponent(registered);
        b.InjectOnBuild(ui);
        b.InjectOnBuild(binder.SceneObject);
        using var scope = b.Build();

        Assert.Equal([registered, binder], scope.Resolve<Registry>().Members);
    }

    /// <summary>Drops itself from its copy while it is injected, as a component that finds it is not needed might.</summary>
    public sealed class Dropout : Component
    {
        /// <summary>
        /// Removes the component from its object while the scope is still going through that
        /// object's components.
        /// </summary>
        [Inject]
        private void Check(Journal journal) => SceneObject.DestroyImmediate(this);
    }

    [Fact]
    public void A_component_that_destroys_itself_while_injected_does_not_leave_the_next_one_uninjected()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out var journal);
        var template = new Template<Sight>("sighted", root =>
        {
            root.AddComponent<Sight>();
            // Sits between the two Sights so that its removal moves the second one up a place; a
            // walk that simply stepped to the next index would pass over it.
            root.AddComponent<Dropout>();
            root.AddComponent<Sight>();
        });

        var copy = scope.Instantiate(template).SceneObject;

        var sights = new List<Sight>();
        copy.GetComponents(sights);
        Assert.Equal(2, sights.Count);
        Assert.All(sights, s => Assert.Same(journal, s.Journal));
        Assert.All(sights, s => Assert.True(s.InjectedAtWake));
        Assert.Null(copy.GetComponent<Dropout>());
    }

    /// <summary>Logs injection, configuration and wake in the order they happen, as a defender given its level would.</summary>
    public sealed class Cell : Component
    {
        [Inject]
        private Journal _journal = null!;

        /// <summary>
        /// Starts at -1 so that a cell nobody configured stands out from one given a level, as the
        /// "child" cell below does.
        /// </summary>
        public int Level { get; private set; } = -1;

        public int LevelAtWake { get; private set; } = -1;

        /// <summary>
        /// Writes through _journal, so it can only run once injection has filled that field.
        /// </summary>
        internal void Configure(int level)
        {
            _journal.Add($"configure {Name} (injected: {_journal is not null})");
            Level = level;
        }

        protected override void OnWake()
        {
            LevelAtWake = Level;
            _journal.Add($"wake {Name}");
        }
    }

    [Fact]
    public void The_configure_step_runs_after_injection_and_before_the_copy_wakes()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out var journal);
        var board = new SceneObject("board");
        var typed = new Template<Cell>("cell", root =>
        {
            root.AddComponent<Cell>();
            new SceneObject("child", root.Transform).AddComponent<Cell>();
        });

        // The four calls cover the typed and untyped overloads, each with and without a position.
        // A typed template passes its component to the callback, while the cast to Template
        // selects the overload that passes the root SceneObject.
        var a = scope.Instantiate(typed, board.Transform, c => c.Configure(level: 3));
        var b = scope.Instantiate(typed, new Vector3(0, 0, 4), Quaternion.Identity, board.Transform, c => c.Configure(level: 5));
        var c = scope.Instantiate((Template)typed, null, root => root.GetComponent<Cell>()!.Configure(level: 7));
        var d = scope.Instantiate((Template)typed, new Vector3(1, 0, 0), Quaternion.Identity, null, root => root.GetComponent<Cell>()!.Configure(level: 9));

        // Compares LevelAtWake and not Level: a configure step that ran after waking would still
        // set Level but leave -1 here.
        Assert.Equal([3, 5, 7, 9], new[] { a.LevelAtWake, b.LevelAtWake, c.GetComponent<Cell>()!.LevelAtWake, d.GetComponent<Cell>()!.LevelAtWake });
        Assert.Same(board.Transform, b.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 4), b.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), d.Transform.Position);
        // the child was injected with the root before the root was configured, and woke after it
        Assert.Equal(["configure cell (injected: True)", "wake cell", "wake child"], journal.Lines.Take(3));
    }

    [Fact]
    public void A_configure_step_that_throws_destroys_the_copy()
    {
        using var engine = new TestEngine();
        using var scope = BuildScope(out var journal);
        var typed = new Template<Cell>("cell", root => root.AddComponent<Cell>());
        int rootsBefore = engine.Context.Scenes.ActiveScene.Roots.Count;

        // The null parent makes the copy a scene root, so the root count below would reveal a
        // leftover. The exception must arrive with its own type, since Assert.Throws does not
        // accept a different or derived one.
        Assert.Throws<InvalidOperationException>(() => scope.Instantiate(typed, null, _ => throw new InvalidOperationException("no such cell")));
        Assert.Throws<InvalidOperationException>(() => scope.Instantiate((Template)typed, null, _ => throw new InvalidOperationException("no such cell")));

        Assert.Equal(rootsBefore, engine.Context.Scenes.ActiveScene.Roots.Count);
        // Cell logs a line when it wakes, so having none shows that both copies were destroyed
        // before they woke.
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("wake"));
    }
}
