/*
 * Checks how a scope injects plain objects, either ones handed to Inject or ones it constructs
 * itself, where members follow the constructor. Fields and properties are set before inject
 * methods run, and the base class's method runs before the derived one's. ScopeWith registers one
 * Service and one Other as ready instances, so tests can check by reference what landed where. The
 * small nested classes record which constructor or method ran and with which arguments.
 */
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class MemberInjectionTests
{
    public sealed class Service
    {
    }

    public sealed class Other
    {
    }

    public class BaseUnit
    {
        /// <summary>
        /// Private to the base class, so filling it on a Unit means looking at the declaring base
        /// class as well as at Unit itself.
        /// </summary>
        [Inject]
        private Service? _baseField = null;

        public List<string> Calls { get; } = new();

        public Service? BaseField => _baseField;

        [Inject]
        protected virtual void Setup(Service service) => Calls.Add("base setup");
    }

    public sealed class Unit : BaseUnit
    {
        /// <summary>
        /// Ordinary code can assign a readonly field only during construction, yet injection has to
        /// fill it on a finished object; the same goes for the init-only InitProp.
        /// </summary>
        [Inject]
        private readonly Other? _other = null;

        public Other? OtherField => _other;

        [Inject]
        public Service? Prop { get; private set; }

        [Inject]
        private Other? InitProp { get; init; }

        public Other? InitPropValue => InitProp;

        public bool MembersSetBeforeMethod { get; private set; }

        public (Service, Other)? LateArgs { get; private set; }

        /// <summary>
        /// Has no [Inject] of its own: the mark on the base method brings it in, and virtual
        /// dispatch runs this body, so "base setup" is not logged for a Unit.
        /// </summary>
        protected override void Setup(Service service) => Calls.Add("derived setup");

        [Inject]
        private void Late(Service s, Other o)
        {
            // Evaluated while the method runs, so it is true only if the fields and properties,
            // the base class's included, were filled beforehand.
            MembersSetBeforeMethod = _other is not null && Prop is not null && BaseField is not null && InitProp is not null;
            LateArgs = (s, o);
            Calls.Add("late");
        }
    }

    /// <summary>
    /// The more callback runs before Build, so its registrations are part of the finished scope.
    /// </summary>
    private static InjectionScope ScopeWith(Service service, Other other, Action<ScopeBuilder>? more = null)
    {
        var b = new ScopeBuilder();
        b.AddInstance(service);
        b.AddInstance(other);
        more?.Invoke(b);
        return b.Build();
    }

    [Fact]
    public void Fields_properties_and_methods_of_every_visibility_and_base_classes_are_injected()
    {
        using var engine = new TestEngine();
        var service = new Service();
        var other = new Other();
        using var scope = ScopeWith(service, other);
        var unit = new Unit();

        scope.Inject(unit);

        Assert.Same(service, unit.BaseField);
        Assert.Same(other, unit.OtherField);
        Assert.Same(service, unit.Prop);
        Assert.Same(other, unit.InitPropValue);
        // Tuples compare item by item, so this checks both arguments and their order.
        Assert.Equal((service, other), unit.LateArgs);
        Assert.True(unit.MembersSetBeforeMethod);
        // the overridden inject method runs once, as the override
        Assert.Equal(["derived setup", "late"], unit.Calls);
    }

    [Fact]
    public void A_scoped_service_gets_its_members_after_its_constructor()
    {
        using var engine = new TestEngine();
        var service = new Service();
        using var scope = ScopeWith(service, new Other(), b => b.AddScoped<Unit>());

        var unit = scope.Resolve<Unit>();
        Assert.Same(service, unit.Prop);
        Assert.Equal(["derived setup", "late"], unit.Calls);
    }

    public sealed class SinglePublic(Service service)
    {
        public string Used { get; } = service is null ? "" : "single";
    }

    /// <summary>
    /// Both constructors are public, so only the mark can decide; "empty" would mean the
    /// parameterless one was taken.
    /// </summary>
    public sealed class MarkedAmongSeveral
    {
        public MarkedAmongSeveral() => Used = "empty";

        [Inject]
        public MarkedAmongSeveral(Service service, Other other) => Used = "marked";

        public string Used { get; }
    }

    /// <summary>
    /// The mark outranks visibility: the private constructor is chosen even though there is exactly
    /// one public one.
    /// </summary>
    public sealed class MarkedPrivate
    {
        public MarkedPrivate(Service service, Other other) => Used = "public";

        [Inject]
        private MarkedPrivate(Other other) => Used = "private";

        public string Used { get; }
    }

    /// <summary>
    /// Takes five constructor and six method parameters of alternating types, so an argument
    /// shifted by one place would have the wrong type. Parameters of the same type share one
    /// instance, which gives s, o, s, o, s and o, s, o, s, o, s.
    /// </summary>
    public sealed class Wide
    {
        public Wide(Service a, Other b, Service c, Other d, Service e) => Args = [a, b, c, d, e];

        public object[] Args { get; }

        public object[]? MethodArgs { get; private set; }

        [Inject]
        private void Set(Other a, Service b, Other c, Service d, Other e, Service f) => MethodArgs = [a, b, c, d, e, f];
    }

    /// <summary>
    /// Each row pairs a resolve call with the text that the expected constructor leaves in Used.
    /// </summary>
    public static TheoryData<Func<InjectionScope, string>, string> Constructors => new()
    {
        { s => s.Resolve<SinglePublic>().Used, "single" },
        { s => s.Resolve<MarkedAmongSeveral>().Used, "marked" },
        { s => s.Resolve<MarkedPrivate>().Used, "private" },
    };

    [Theory]
    [MemberData(nameof(Constructors))]
    public void The_constructor_is_the_marked_one_or_the_only_public_one(Func<InjectionScope, string> resolve, string expected)
    {
        using var engine = new TestEngine();
        using var scope = ScopeWith(new Service(), new Other(), b =>
        {
            b.AddScoped<SinglePublic>();
            b.AddScoped<MarkedAmongSeveral>();
            b.AddScoped<MarkedPrivate>();
        });

        Assert.Equal(expected, resolve(scope));
    }

    [Fact]
    public void Constructors_and_methods_with_many_parameters_get_each_argument_in_place()
    {
        using var engine = new TestEngine();
        var s = new Service();
        var o = new Other();
        using var scope = ScopeWith(s, o, b => b.AddScoped<Wide>());

        var wide = scope.Resolve<Wide>();
        Assert.Equal([s, o, s, o, s], wide.Args);
        Assert.Equal([o, s, o, s, o, s], wide.MethodArgs);
    }

    [Fact]
    public void Exceptions_from_injected_code_arrive_unwrapped()
    {
        using var engine = new TestEngine();
        using var scope = ScopeWith(new Service(), new Other(), b => b.AddScoped<ThrowsInMethod>());
        // Calls through reflection normally wrap such an error in a TargetInvocationException.
        // Assert.Throws wants the exact type, so a wrapper would fail here.
        var ex = Assert.Throws<InvalidOperationException>(() => scope.Inject(new ThrowsInMethod()));
        Assert.Equal("bad data", ex.Message);
    }

    public sealed class ThrowsInMethod
    {
        [Inject]
        private void Set(Service s) => throw new InvalidOperationException("bad data");
    }
}
