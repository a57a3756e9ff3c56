/*
 * Pins down the errors of the injection container, mostly by exact message. Failures fall into
 * three moments: a bad registration throws from the registering call, a missing or duplicate
 * registration or a visible cycle throws from Build, and a cycle hidden behind the resolver throws
 * from Resolve. The small nested classes each provoke one situation, and the theory data pairs a
 * registering action with its expected text. Because the data holds actions, scene objects are
 * created after the test has started its TestEngine. Renaming a nested type, member or parameter
 * changes the messages.
 */
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class InjectionErrorTests
{
    public sealed class NeedsField
    {
        [Inject]
        private IPausable _pause = null!;

        public IPausable Pause => _pause;
    }

    public sealed class NeedsProperty
    {
        [Inject]
        public IPausable Pause { get; set; } = null!;
    }

    /// <summary>
    /// Registry is registered by the test, so the message has to pick out pause, the one parameter
    /// that cannot be supplied.
    /// </summary>
    public sealed class NeedsMethod
    {
        [Inject]
        public void SetServices(Registry registry, IPausable pause)
        {
        }
    }

    /// <summary>
    /// Captures its parameters through a primary constructor; the message names the type and
    /// parameter, without a method name.
    /// </summary>
    public sealed class NeedsConstructor(Journal journal, IPausable pause)
    {
        public object[] Args { get; } = [journal, pause];
    }

    public sealed class NeedsFieldComponent : Component
    {
        [Inject]
        private IPausable _pause = null!;

        public IPausable Pause => _pause;
    }

    /// <summary>
    /// Covers the places a dependency can be declared. Fields and properties are reported as
    /// Type.member, methods as Type.method(parameter) and constructors as Type(parameter).
    /// </summary>
    public static TheoryData<Action<ScopeBuilder>, string> MissingCases => new()
    {
        { b => b.AddScoped<NeedsField>(), "Cannot inject NeedsField._pause: no registration for IPausable" },
        { b => b.AddScoped<NeedsProperty>(), "Cannot inject NeedsProperty.Pause: no registration for IPausable" },
        { b => b.AddEntryPoint<NeedsMethod>(), "Cannot inject NeedsMethod.SetServices(pause): no registration for IPausable" },
        { b => b.AddScoped<NeedsConstructor>(), "Cannot inject NeedsConstructor(pause): no registration for IPausable" },
        {
            b => b.AddSceneComponent(new SceneObject("x").AddComponent<NeedsFieldComponent>()),
            "Cannot inject NeedsFieldComponent._pause: no registration for IPausable"
        },
        {
            b =>
            {
                // Top takes Middle in its constructor and Middle takes Bottom through a property,
                // so the gap is found two levels down and the message adds the path that led
                // there.
                b.AddEntryPoint<Top>();
                b.AddScoped<Middle>();
                b.AddScoped<Bottom>();
            },
            "Cannot inject Bottom(pause): no registration for IPausable (while building Top -> Middle -> Bottom)"
        },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_registration_names_the_type_and_the_member(Action<ScopeBuilder> register, string message)
    {
        using var engine = new TestEngine();
        var b = new ScopeBuilder();
        // Journal and Registry are supplied so that IPausable is the one thing missing in these
        // cases.
        b.AddInstance(new Journal());
        b.AddScoped<Registry>();
        register(b);

        var ex = Assert.Throws<InjectionException>(() => b.Build());
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_missing_registration_is_found_before_anything_is_built()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        var b = new ScopeBuilder();
        scene.Configure(b);
        var late = new SceneObject("late").AddComponent<NeedsFieldComponent>();
        // Registered last on purpose: if Build injected as it went along, the earlier objects
        // would already have written to the journal before this gap was met.
        b.AddSceneComponent(late);

        var ex = Assert.Throws<InjectionException>(() => b.Build());
        Assert.Contains("NeedsFieldComponent._pause", ex.Message);
        // neither the presenter, nor the registry it needs, nor the earlier scene components were touched
        Assert.Empty(scene.Journal.Lines);
        Assert.False(scene.Board.IsInjected);
    }

    [Fact]
    public void Resolving_an_unregistered_type_says_so()
    {
        using var engine = new TestEngine();
        // An empty builder still gives a working scope, so the errors come from the later calls.
        // Resolve has no requesting member to name, while Inject reports the field even though
        // NeedsField itself is not registered.
        using var scope = new ScopeBuilder().Build();
        var ex = Assert.Throws<InjectionException>(() => scope.Resolve<Registry>());
        Assert.Equal("Cannot resolve Registry: no registration for it.", ex.Message);
        var inject = Assert.Throws<InjectionException>(() => scope.Inject(new NeedsField()));
        Assert.Equal("Cannot inject NeedsField._pause: no registration for IPausable", inject.Message);
    }

    public sealed class Top(Middle middle)
    {
        public Middle Middle { get; } = middle;
    }

    /// <summary>
    /// Uses property injection, so the dependency path in the message is shown to cross different
    /// kinds of members.
    /// </summary>
    public sealed class Middle
    {
        [Inject]
        public Bottom? Bottom { get; set; }
    }

    public sealed class Bottom(IPausable pause)
    {
        public IPausable Pause { get; } = pause;
    }

    public sealed class CycleA(CycleB b)
    {
        public CycleB B { get; } = b;
    }

    public sealed class CycleB(CycleA a)
    {
        public CycleA A { get; } = a;
    }

    /// <summary>
    /// The shortest cycle, one type that needs itself. A field dependency counts as a cycle even
    /// though the object could be constructed before the field is set.
    /// </summary>
    public sealed class SelfField
    {
        [Inject]
        private SelfField _self = null!;

        public SelfField Self => _self;
    }

    /// <summary>
    /// The component already exists when the scope is built, yet its method parameter still takes
    /// part in the cycle check.
    /// </summary>
    public sealed class Holder : Component
    {
        [Inject]
        private void Set(NeedsHolder needs)
        {
        }
    }

    public sealed class NeedsHolder(Holder holder)
    {
        public Holder Holder { get; } = holder;
    }

    /// <summary>
    /// In the expected paths a step names the type and the member that leads onward, and the last
    /// name repeats the type where the loop closes.
    /// </summary>
    public static TheoryData<Action<ScopeBuilder>, string> CycleCases => new()
    {
        {
            b =>
            {
                b.AddScoped<CycleA>();
                b.AddScoped<CycleB>();
            },
            "Dependency cycle: CycleA(b) -> CycleB(a) -> CycleA"
        },
        { b => b.AddScoped<SelfField>(), "Dependency cycle: SelfField._self -> SelfField" },
        {
            b =>
            {
                b.AddSceneComponent(new SceneObject("holder").AddComponent<Holder>());
                b.AddScoped<NeedsHolder>();
            },
            "Dependency cycle: Holder.Set(needs) -> NeedsHolder(holder) -> Holder"
        },
    };

    [Theory]
    [MemberData(nameof(CycleCases))]
    public void A_cycle_is_reported_with_its_path(Action<ScopeBuilder> register, string message)
    {
        using var engine = new TestEngine();
        var b = new ScopeBuilder();
        register(b);
        var ex = Assert.Throws<InjectionException>(() => b.Build());
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Declares a dependency on the resolver alone and asks for itself inside the constructor, so
    /// the declared dependencies show no cycle.
    /// </summary>
    public sealed class ResolvesItself
    {
        public ResolvesItself(IObjectResolver resolver) => resolver.Resolve<ResolvesItself>();
    }

    [Fact]
    public void A_cycle_made_by_resolving_from_a_constructor_is_an_error_not_a_stack_overflow()
    {
        using var engine = new TestEngine();
        var b = new ScopeBuilder();
        b.AddScoped<ResolvesItself>();
        // Build succeeds here, which shows that it neither detects this cycle nor constructs the
        // scoped service; the error appears on the first Resolve.
        using var scope = b.Build();

        var ex = Assert.Throws<InjectionException>(() => scope.Resolve<ResolvesItself>());
        Assert.Equal("Dependency cycle: ResolvesItself(resolver) -> ResolvesItself", ex.Message);
        // nothing was left half-built: the next try fails the same way
        Assert.Throws<InjectionException>(() => scope.Resolve<ResolvesItself>());
    }

    /// <summary>
    /// Neither constructor is marked, so there is no rule to choose between them and registration
    /// is refused.
    /// </summary>
    public sealed class TwoPublic
    {
        public TwoPublic()
        {
        }

        public TwoPublic(Journal journal)
        {
        }
    }

    /// <summary>
    /// Marking both constructors leaves the choice as open as marking none.
    /// </summary>
    public sealed class TwoMarked
    {
        [Inject]
        public TwoMarked()
        {
        }

        [Inject]
        public TwoMarked(Journal journal)
        {
        }
    }

    public sealed class NoPublic
    {
        private NoPublic()
        {
        }
    }

    public abstract class Abstract
    {
    }

    /// <summary>
    /// An expression-bodied property has no setter, so there is nothing to inject through.
    /// </summary>
    public sealed class GetterOnly
    {
        [Inject]
        public Journal Journal => null!;
    }

    public sealed class StaticMember
    {
        [Inject]
        private static Journal? _journal = null;

        public static Journal? Journal => _journal;
    }

    /// <summary>
    /// A component with no dependencies, so it can be refused only for being an engine object that
    /// a scope may not construct.
    /// </summary>
    public sealed class Plain : Component
    {
    }

    /// <summary>
    /// The number after # is the position of the registration in its builder, counted from zero.
    /// These cases use a new builder for one registration, hence #0.
    /// </summary>
    public static TheoryData<Action<ScopeBuilder>, string> BadRegistrations => new()
    {
        { b => b.AddSceneComponent<CameraRig>(null!), "Scene component registration #0 for CameraRig is missing or destroyed; set the reference before the scope builds." },
        {
            b =>
            {
                var c = new SceneObject("c").AddComponent<CameraRig>();
                // The variable c still refers to an object after this, so the check has to look
                // for destruction as well as null.
                SceneObject.DestroyImmediate(c.SceneObject);
                b.AddSceneComponent(c);
            },
            "Scene component registration #0 for CameraRig is missing or destroyed; set the reference before the scope builds."
        },
        { b => b.AddInstance<Journal>(null!), "Instance registration #0 for Journal is null." },
        { b => b.AddScoped<TwoPublic>(), "TwoPublic has 2 public constructors; mark the one to use with [Inject]." },
        { b => b.AddScoped<TwoMarked>(), "TwoMarked has more than one constructor marked [Inject]; mark only one." },
        { b => b.AddScoped<NoPublic>(), "NoPublic has no public constructor; mark the one to use with [Inject]." },
        { b => b.AddScoped<Abstract>(), "Abstract cannot be constructed: register a concrete class." },
        { b => b.AddScoped<Plain>(), "Plain is an engine object: add it to the scene and register it with AddSceneComponent or AddInstance." },
        { b => b.AddScoped<GetterOnly>(), "GetterOnly.Journal is marked [Inject] but has no setter." },
        { b => b.AddScoped<StaticMember>(), "StaticMember._journal: static members cannot be injected." },
        { b => b.AddInstance(new Journal()).As<Registry>(), "Journal cannot be registered as Registry: it does not derive from or implement it." },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public void Bad_registrations_fail_at_their_own_line(Action<ScopeBuilder> register, string message)
    {
        using var engine = new TestEngine();
        // Build is not called, so the exception must come from the registering call itself, or
        // from As in the last case.
        var ex = Assert.Throws<InjectionException>(() => register(new ScopeBuilder()));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_type_registered_twice_is_refused_when_building()
    {
        using var engine = new TestEngine();
        var b = new ScopeBuilder();
        b.AddInstance(new Journal());
        b.AddScoped<Registry>();
        // Journal and Registry take positions 0 and 1, so the clash is between 2 and 3. It also
        // shows that the two-type form and As claim the same service type.
        b.AddScoped<IPausable, ScopeBuildTests.Pausable>();
        b.AddScoped<ScopeBuildTests.Pausable>().As<IPausable>();
        var ex = Assert.Throws<InjectionException>(() => b.Build());
        Assert.Equal("IPausable is registered twice: by #2 Scoped Pausable and by #3 Scoped Pausable.", ex.Message);

        var own = new ScopeBuilder();
        // A scope offers its own resolver under this type, so a registered one would be a second
        // claim to it.
        own.AddInstance<IObjectResolver>(new ScopeBuilder().Build());
        Assert.Contains("the scope's own resolver", Assert.Throws<InjectionException>(() => own.Build()).Message);
    }
}
