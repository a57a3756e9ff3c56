/*
 * Turns the [Inject] markers of a type into a cached list of sites that can be filled without
 * searching by reflection again. InjectionPlan.For gives the members to fill and ConstructorFor
 * the constructor to call; both compute their answer on first request and keep it in a static
 * dictionary. An InjectionSite holds the types it needs and the handle that fills it. The caller
 * resolves one value per entry of ParameterTypes, in that order, and then calls SetField, Invoke
 * or Construct. An unsupported marker throws InjectionException while the plan is being made, so
 * nothing is cached for that type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Volkari.Engine.Injection;

internal enum SiteKind
{
    Constructor,
    Field,
    Property,
    Method,
}

/// <summary>One place the container fills: a constructor, a field, a property setter or a method, with the types it needs.</summary>
internal sealed class InjectionSite
{
    /// <summary>
    /// A finished site has just one of these three set, according to Kind: _field for a field,
    /// _method for a property or method, _constructor for a constructor. SetField, Invoke and
    /// Construct use theirs without a null check, so the caller must choose the call by Kind.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly MethodInvoker? _method;
    private readonly ConstructorInvoker? _constructor;

    private InjectionSite(SiteKind kind, MemberInfo member, string name, ParameterInfo[] parameters)
    {
        Kind = kind;
        Name = name;
        DeclaringType = member.DeclaringType!;
        ParameterTypes = new Type[parameters.Length];
        ParameterNames = new string[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.IsOut)
            {
                // The static Describe is used because the instance one reads ParameterNames, which
                // is only partly filled at this point.
                throw new InjectionException($"{Describe(DeclaringType, kind, name, p.Name ?? "?")}: ref, out and pointer parameters cannot be injected.");
            }

            ParameterTypes[i] = p.ParameterType;
            // Metadata may lack a parameter name; the third parameter then becomes "arg2".
            ParameterNames[i] = p.Name ?? $"arg{i}";
        }
    }

    /// <summary>
    /// A field counts as a site with a single parameter, so validation and messages can treat it
    /// like a setter.
    /// </summary>
    private InjectionSite(FieldInfo field)
    {
        Kind = SiteKind.Field;
        Name = field.Name;
        DeclaringType = field.DeclaringType!;
        ParameterTypes = [field.FieldType];
        ParameterNames = [field.Name];
        _field = field;
    }

    /// <summary>
    /// The name is passed separately so that a property site reports the property's name and not
    /// that of its set accessor.
    /// </summary>
    private InjectionSite(MethodInfo method, SiteKind kind, string name)
        : this(kind, method, name, method.GetParameters())
    {
        _method = MethodInvoker.Create(method);
    }

    private InjectionSite(ConstructorInfo constructor)
        : this(SiteKind.Constructor, constructor, constructor.Name, constructor.GetParameters())
    {
        _constructor = ConstructorInvoker.Create(constructor);
    }

    public SiteKind Kind { get; }

    public string Name { get; }

    public Type DeclaringType { get; }

    public Type[] ParameterTypes { get; }

    public string[] ParameterNames { get; }

    public static InjectionSite ForField(FieldInfo f) => new(f);

    public static InjectionSite ForProperty(PropertyInfo p, MethodInfo setter) => new(setter, SiteKind.Property, p.Name);

    public static InjectionSite ForMethod(MethodInfo m) => new(m, SiteKind.Method, m.Name);

    public static InjectionSite ForConstructor(ConstructorInfo c) => new(c);

    /// <summary>"Owner._field", "Owner.Property", "Owner.Method(param)" or "Owner(param)".</summary>
    public string Describe(Type owner, int parameter)
    {
        // Clamping keeps an index outside the range from breaking the message: with two names, 5
        // becomes 1. Without parameters the lookup is skipped, because Math.Clamp throws when the
        // upper bound is -1.
        var text = Describe(owner, Kind, Name, ParameterNames.Length > 0 ? ParameterNames[Math.Clamp(parameter, 0, ParameterNames.Length - 1)] : "");
        // A member inherited from a base class also names that class: field _a of Base, injected
        // into a Derived, reads "Derived._a (declared in Base)".
        return owner == DeclaringType || Kind == SiteKind.Constructor ? text : $"{text} (declared in {TypeNames.Of(DeclaringType)})";
    }

    private static string Describe(Type owner, SiteKind kind, string member, string parameter) => kind switch
    {
        SiteKind.Constructor => $"{TypeNames.Of(owner)}({parameter})",
        SiteKind.Field or SiteKind.Property => $"{TypeNames.Of(owner)}.{member}",
        _ => $"{TypeNames.Of(owner)}.{member}({parameter})",
    };

    public void SetField(object target, object? value) => _field!.SetValue(target, value);

    /// <summary>Calls the method or setter with arguments already resolved; up to four go without an array.</summary>
    public void Invoke(object target, object? a0, object? a1, object? a2, object? a3, object?[]? many)
    {
        try
        {
            // The parameter count decides which arguments are read. From five on, only the array
            // counts and it must hold exactly one value per parameter; a0 to a3 are ignored.
            switch (ParameterTypes.Length)
            {
                case 0: _method!.Invoke(target); break;
                case 1: _method!.Invoke(target, a0); break;
                case 2: _method!.Invoke(target, a0, a1); break;
                case 3: _method!.Invoke(target, a0, a1, a2); break;
                case 4: _method!.Invoke(target, a0, a1, a2, a3); break;
                default: _method!.Invoke(target, many.AsSpan()); break;
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Rethrows what the injected member itself threw, with its stack trace kept, so
            // callers see that exception and not the reflection wrapper.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    public object Construct(object? a0, object? a1, object? a2, object? a3, object?[]? many)
    {
        try
        {
            return ParameterTypes.Length switch
            {
                0 => _constructor!.Invoke(),
                1 => _constructor!.Invoke(a0),
                2 => _constructor!.Invoke(a0, a1),
                3 => _constructor!.Invoke(a0, a1, a2),
                4 => _constructor!.Invoke(a0, a1, a2, a3),
                _ => _constructor!.Invoke(many.AsSpan()),
            };
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            // Not reached, since Throw() does not return; the compiler does not know that and
            // would report a path without a return value.
            throw;
        }
    }
}

/// <summary>
/// What the container fills on one type, found once by reflection and cached for the process:
/// members of base classes before those of derived ones; within a class fields, then properties, then methods.
/// </summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// Static is included so that a marked static member is found and refused instead of being
    /// passed over in silence. DeclaredOnly fits the walk in Build, which visits each class itself
    /// and so also reaches private members of base classes.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// When threads race on one type, GetOrAdd may build twice but stores and returns a single
    /// result; building only reads metadata, so the extra one is dropped.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, InjectionPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, InjectionSite> Constructors = new();

    private InjectionPlan(InjectionSite[] members) => Members = members;

    public InjectionSite[] Members { get; }

    public static InjectionPlan For(Type type) =>
        Plans.TryGetValue(type, out var plan) ? plan : Plans.GetOrAdd(type, static t => Build(t));

    /// <summary>The constructor the container calls: the one marked [Inject], else the only public one.</summary>
    public static InjectionSite ConstructorFor(Type type) =>
        Constructors.TryGetValue(type, out var site) ? site : Constructors.GetOrAdd(type, static t => FindConstructor(t));

    private static InjectionPlan Build(Type type)
    {
        // Collected from the type upwards, without object, and then reversed: for C deriving from
        // B deriving from A the order becomes A, B, C.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var members = new List<InjectionSite>();
        // Shared by the whole chain: if A marks a virtual M and B overrides it, both reduce to
        // A.M, and the second Add returns false.
        var seenMethods = new HashSet<MethodInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsDefined(typeof(InjectAttribute), false))
                {
                    RefuseStatic(f.IsStatic, t, f.Name);
                    // Only value types are refused here; a readonly field of a reference type
                    // passes and is filled through SetField.
                    if (f.IsInitOnly && f.FieldType.IsValueType)
                    {
                        throw new InjectionException($"{TypeNames.Of(t)}.{f.Name}: a readonly value-type field cannot be injected.");
                    }

                    members.Add(InjectionSite.ForField(f));
                }
            }

            foreach (var p in t.GetProperties(Declared))
            {
                // PropertyInfo.IsDefined ignores its inherit argument, so the static
                // Attribute.IsDefined is needed to see a mark that only the overridden base
                // property carries.
                if (!Attribute.IsDefined(p, typeof(InjectAttribute), true))
                {
                    continue;
                }

                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is null)
                {
                    throw new InjectionException($"{TypeNames.Of(t)}.{p.Name} is marked [Inject] but has no setter.");
                }

                RefuseStatic(setter.IsStatic, t, p.Name);
                if (p.GetIndexParameters().Length > 0)
                {
                    throw new InjectionException($"{TypeNames.Of(t)}.{p.Name}: an indexer cannot be injected.");
                }

                // an override of an injected property is called once, through the base declaration
                var baseSetter = setter.GetBaseDefinition();
                if (seenMethods.Add(baseSetter))
                {
                    members.Add(InjectionSite.ForProperty(p, baseSetter));
                }
            }

            foreach (var m in t.GetMethods(Declared))
            {
                // Accessors and operators have special names. Properties were handled above, so
                // their accessors must not be added a second time as methods.
                if (m.IsSpecialName || !Attribute.IsDefined(m, typeof(InjectAttribute), true))
                {
                    continue;
                }

                RefuseStatic(m.IsStatic, t, m.Name);
                if (m.ContainsGenericParameters)
                {
                    throw new InjectionException($"{TypeNames.Of(t)}.{m.Name}: a generic method cannot be injected.");
                }

                // virtual dispatch through the base declaration reaches the override; call it once
                var baseDefinition = m.GetBaseDefinition();
                if (seenMethods.Add(baseDefinition))
                {
                    members.Add(InjectionSite.ForMethod(baseDefinition));
                }
            }
        }

        return new InjectionPlan(members.ToArray());
    }

    private static void RefuseStatic(bool isStatic, Type t, string name)
    {
        if (isStatic)
        {
            throw new InjectionException($"{TypeNames.Of(t)}.{name}: static members cannot be injected.");
        }
    }

    private static InjectionSite FindConstructor(Type type)
    {
        // ContainsGenericParameters is true for a generic type with unassigned type parameters;
        // the same type with concrete arguments passes.
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            throw new InjectionException($"{TypeNames.Of(type)} cannot be constructed: it is abstract, an interface or an open generic.");
        }

        // Non-public constructors are listed because [Inject] may mark one of them; without a mark
        // only public ones count.
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? marked = null;
        int publicCount = 0;
        ConstructorInfo? onlyPublic = null;
        foreach (var c in all)
        {
            if (c.IsDefined(typeof(InjectAttribute), false))
            {
                if (marked is not null)
                {
                    throw new InjectionException($"{TypeNames.Of(type)} has more than one constructor marked [Inject]; mark only one.");
                }

                marked = c;
            }

            if (c.IsPublic)
            {
                publicCount++;
                onlyPublic = c;
            }
        }

        // A marked constructor wins over any number of public ones. onlyPublic holds the last
        // public one seen, so it is used only when the count is exactly one.
        var chosen = marked ?? (publicCount == 1 ? onlyPublic : null);
        if (chosen is null)
        {
            throw new InjectionException(publicCount == 0
                ? $"{TypeNames.Of(type)} has no public constructor; mark the one to use with [Inject]."
                : $"{TypeNames.Of(type)} has {publicCount} public constructors; mark the one to use with [Inject].");
        }

        return InjectionSite.ForConstructor(chosen);
    }
}

internal static class TypeNames
{
    /// <summary>A readable name: "Foo", "List&lt;Foo&gt;".</summary>
    public static string Of(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        var name = t.Name;
        // The metadata name of a generic type carries a backtick and its arity, which is cut off.
        // A type nested in a generic one can be generic without a backtick of its own, hence the
        // check. Arguments go through Of again, so a list of lists of int reads
        // "List<List<Int32>>".
        int tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Of))}>";
    }
}
