/*
 * Works out how a .NET type is stored as JSON: its kind, its element type or fields, and how to
 * make an empty instance. Callers enter through Of, which answers from a shared cache or takes the
 * lock and runs Build. Build classifies the type and calls Resolve for the types it refers to,
 * which may call Build again, so one request can describe a whole graph of types. New entries
 * gather in a working table and reach the cache only after the outermost Build returns. A type
 * that cannot be stored raises RecordJsonException, and nothing from that build is kept.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Volkari.Engine.Storage;

/// <summary>
/// Integer widths are folded together: sbyte, short, int and long are all Signed, so code that
/// needs the range must look at RecordType.Type.
/// </summary>
internal enum RecordKind
{
    Bool,
    Signed,
    Unsigned,
    Single,
    Double,
    String,
    Enum,
    List,
    Array,
    Template,
    Record,
}

/// <summary>
/// One stored field with its name prepared in several forms, so the encoding is done once per type
/// and not once per value.
/// </summary>
internal sealed class RecordMember
{
    public RecordMember(FieldInfo field, string jsonName, RecordType type)
    {
        Field = field;
        JsonName = jsonName;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(jsonName);
        // Unlike the plain UTF-8 bytes, this form is already escaped by the encoder, so the two
        // can differ when the name holds a character that the encoder escapes.
        EncodedName = JsonEncodedText.Encode(jsonName, RecordJson.Encoder);
        Type = type;
    }

    public FieldInfo Field { get; }

    public string JsonName { get; }

    public byte[] Utf8Name { get; }

    public JsonEncodedText EncodedName { get; }

    public RecordType Type { get; }
}

/// <summary>How one .NET type is stored; built once per type and cached.</summary>
internal sealed class RecordType
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // complete entries only: other threads read it without the lock
    private static readonly ConcurrentDictionary<Type, RecordType> Cache = new();

    // entries of the build under way (under the lock), published to the cache when the whole build succeeds
    private static readonly Dictionary<Type, RecordType> Building = new();

    // engine and maths value types stored with short lower-case members
    private static readonly Dictionary<Type, (string Field, string Json)[]> Builtins = new()
    {
        [typeof(Vector2Int)] = [("<X>k__BackingField", "x"), ("<Y>k__BackingField", "y")],
        [typeof(Color)] = [("<R>k__BackingField", "r"), ("<G>k__BackingField", "g"), ("<B>k__BackingField", "b"), ("<A>k__BackingField", "a")],
        [typeof(Vector2)] = [("X", "x"), ("Y", "y")],
        [typeof(Vector3)] = [("X", "x"), ("Y", "y"), ("Z", "z")],
        [typeof(Vector4)] = [("X", "x"), ("Y", "y"), ("Z", "z"), ("W", "w")],
        [typeof(Quaternion)] = [("X", "x"), ("Y", "y"), ("Z", "z"), ("W", "w")],
        [typeof(Matrix4x4)] =
        [
            ("M11", "m11"), ("M12", "m12"), ("M13", "m13"), ("M14", "m14"),
            ("M21", "m21"), ("M22", "m22"), ("M23", "m23"), ("M24", "m24"),
            ("M31", "m31"), ("M32", "m32"), ("M33", "m33"), ("M34", "m34"),
            ("M41", "m41"), ("M42", "m42"), ("M43", "m43"), ("M44", "m44"),
        ],
    };

    /// <summary>
    /// Stays empty for kinds other than Record, and for a record until BuildRecord has resolved all
    /// its fields.
    /// </summary>
    private RecordMember[] _members = [];
    private Dictionary<string, RecordMember> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Set for List and Record only.
    /// </summary>
    private Func<object>? _create;

    private RecordType(Type type, RecordKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }

    public RecordKind Kind { get; }

    /// <summary>Enumerations over an unsigned underlying type.</summary>
    public bool Unsigned { get; private init; }

    /// <summary>
    /// Set for Array and List, null otherwise.
    /// </summary>
    public RecordType? Element { get; private init; }

    public IReadOnlyList<RecordMember> Members => _members;

    public IReadOnlyDictionary<string, RecordMember> MemberByName => _byName;

    /// <summary>
    /// Valid only for List and Record entries; other kinds have no factory. A struct comes back
    /// boxed.
    /// </summary>
    public object Create() => _create!();

    /// <summary>The stored form of <paramref name="type"/>; throws <see cref="RecordJsonException"/> for a type that cannot be stored.</summary>
    public static RecordType Of(Type type, bool topLevel = false)
    {
        // Tested before the cache on purpose: a DataAsset described by an earlier topLevel call is
        // cached, and without this test a later call for a field of that type would get it back.
        if (typeof(EngineObject).IsAssignableFrom(type) && !(topLevel && typeof(DataAsset).IsAssignableFrom(type)))
        {
            throw new RecordJsonException($"A stored field cannot hold a {type.Name}: store engine objects by name");
        }

        if (Cache.TryGetValue(type, out var known))
        {
            return known;
        }

        lock (Building)
        {
            // Another thread may have published the type while this one waited for the lock.
            if (Cache.TryGetValue(type, out known))
            {
                return known;
            }

            try
            {
                var built = Build(type);
                // By now every record here has its members, so a reader that picks up an entry
                // midway through this loop can follow its references even to types not yet copied.
                foreach (var (t, info) in Building)
                {
                    Cache[t] = info;
                }

                return built;
            }
            finally
            {
                // After a failure this drops half-built records, which a later build would
                // otherwise find and take for finished ones.
                Building.Clear();
            }
        }
    }

    /// <summary>
    /// Lookup for element and field types, called with the lock held. It has no topLevel exception,
    /// so a DataAsset inside another is refused.
    /// </summary>
    private static RecordType Resolve(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new RecordJsonException($"A stored field cannot hold a {type.Name}: store engine objects by name");
        }

        // The entry found in Building may still lack its members; callers may keep the reference
        // but must not read its content yet.
        return Cache.TryGetValue(type, out var known) || Building.TryGetValue(type, out known) ? known : Build(type);
    }

    private static RecordType Build(Type type)
    {
        RecordType info;
        if (type == typeof(bool))
        {
            info = new RecordType(type, RecordKind.Bool);
        }
        else if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte))
        {
            info = new RecordType(type, RecordKind.Signed);
        }
        else if (type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte))
        {
            info = new RecordType(type, RecordKind.Unsigned);
        }
        else if (type == typeof(float))
        {
            info = new RecordType(type, RecordKind.Single);
        }
        else if (type == typeof(double))
        {
            info = new RecordType(type, RecordKind.Double);
        }
        else if (type == typeof(string))
        {
            info = new RecordType(type, RecordKind.String);
        }
        else if (type.IsEnum)
        {
            // Only the signedness is recorded: an enum over byte gives true, one over int gives
            // false.
            var u = Enum.GetUnderlyingType(type);
            info = new RecordType(type, RecordKind.Enum)
            {
                Unsigned = u == typeof(uint) || u == typeof(ulong) || u == typeof(ushort) || u == typeof(byte),
            };
        }
        else if (typeof(Template).IsAssignableFrom(type))
        {
            // Taken before the record case, so the fields of a Template are never examined.
            info = new RecordType(type, RecordKind.Template);
        }
        else if (type.IsArray)
        {
            // Counts dimensions, not nesting: int[,] has rank 2 and is refused, while int[][] has
            // rank 1 and an int[] element.
            if (type.GetArrayRank() != 1)
            {
                throw Unsupported(type, "only one-dimensional arrays are stored");
            }

            info = new RecordType(type, RecordKind.Array) { Element = Resolve(type.GetElementType()!) };
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Recursion through a list ends at the record: for a class Node with a List<Node>
            // field, Node is already in Building when the list asks for its element.
            info = new RecordType(type, RecordKind.List) { Element = Resolve(type.GetGenericArguments()[0]) };
            info._create = MakeFactory(type);
        }
        else
        {
            // Returns early because BuildRecord has registered the entry itself, before resolving
            // its fields.
            info = BuildRecord(type);
            return info;
        }

        Building[type] = info;
        return info;
    }

    private static RecordType BuildRecord(Type type)
    {
        // The supported primitives were handled in Build, so IsPrimitive catches the rest, such as
        // nint. The last test refuses generic collections such as Dictionary<string, int>.
        if (type.IsPrimitive || type.IsPointer || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition
            || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object) || type == typeof(decimal)
            || type == typeof(char) || type == typeof(Type) || Nullable.GetUnderlyingType(type) is not null
            || (type.IsGenericType && typeof(System.Collections.IEnumerable).IsAssignableFrom(type)))
        {
            throw Unsupported(type, "it is not a plain data record");
        }

        // a subclass of a standard collection would be written without its elements
        bool standard = FromStandardLibrary(type);
        // Catches what the generic test lets through, such as a non-generic class derived from
        // List<int>. A class that only implements IEnumerable itself has no standard base and is
        // stored by its fields.
        if (standard && typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            throw Unsupported(type, "collections other than List<T> and arrays are not stored");
        }

        // cached before its members, so a record that contains itself resolves to this one
        var info = new RecordType(type, RecordKind.Record);
        Building[type] = info;
        var fields = new List<(FieldInfo Field, string Json)>();
        // These types bypass the attribute rules, so private backing fields can be listed. A
        // missing field throws, so a value is never stored in part.
        if (Builtins.TryGetValue(type, out var builtin))
        {
            foreach (var (name, json) in builtin)
            {
                fields.Add((type.GetField(name, DeclaredInstance)
                    ?? throw Unsupported(type, $"its field {name} is missing"), json));
            }
        }
        else
        {
            CollectFields(type, fields);
            if (fields.Count == 0 && standard)
            {
                // DateTime, TimeSpan, Guid, ...: their data is private, so they would be written as {}
                throw Unsupported(type, "none of its data is stored");
            }
        }

        var members = new RecordMember[fields.Count];
        var byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        for (int i = 0; i < fields.Count; i++)
        {
            var (field, json) = fields[i];
            // Happens when a subclass declares a stored field with the same name as one in its
            // base. The comparison is ordinal, so hp and Hp are different names.
            if (byName.ContainsKey(json))
            {
                throw Unsupported(type, $"two stored fields are named {json}");
            }

            RecordType memberType;
            try
            {
                memberType = Resolve(field.FieldType);
            }
            catch (RecordJsonException ex)
            {
                // Each level adds its own prefix, so a failure deep inside reads as a path:
                // Outer.inner cannot be stored: Inner.map cannot be stored, then the cause.
                throw new RecordJsonException($"{type.Name}.{json} cannot be stored: {ex.Message}", ex);
            }

            members[i] = new RecordMember(field, json, memberType);
            byName[json] = members[i];
        }

        // Filled in on the object registered earlier, so fields that refer back to this type see
        // the members too.
        info._members = members;
        info._byName = byName;
        info._create = MakeFactory(type);
        return info;
    }

    private static bool FromStandardLibrary(Type type)
    {
        // Base classes count as well. The walk stops before object and ValueType, which live in
        // System and would make every type match.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    private static void CollectFields(Type type, List<(FieldInfo, string)> into)
    {
        var chain = new List<Type>();
        // Reflection does not return a base class's private fields through the subclass, so each
        // level is read separately. The list is then walked backwards to put base fields first.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var t = chain[c];
            foreach (var field in t.GetFields(DeclaredInstance))
            {
                // Wins over StoredAttribute when a field carries both.
                if (field.IsDefined(typeof(NotStoredAttribute), inherit: false))
                {
                    continue;
                }

                bool marked = field.IsDefined(typeof(StoredAttribute), inherit: false) || BackingPropertyIsMarked(t, field);
                // An unmarked field must be public and writable; a readonly or non-public one is
                // stored only when marked.
                if (marked || (field.IsPublic && !field.IsInitOnly))
                {
                    into.Add((field, field.Name));
                }
            }
        }
    }

    private static bool BackingPropertyIsMarked(Type owner, FieldInfo field)
    {
        const string suffix = ">k__BackingField";
        var name = field.Name;
        // The suffix has 16 characters, so a name needs at least 18 to hold the opening bracket
        // and one letter of the property name.
        if (name.Length <= suffix.Length + 1 || name[0] != '<' || !name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }

        // Cuts the property name out: <Speed>k__BackingField becomes Speed.
        var property = owner.GetProperty(name[1..^suffix.Length], DeclaredInstance);
        return property is not null && property.IsDefined(typeof(StoredAttribute), inherit: false);
    }

    private static Func<object> MakeFactory(Type type)
    {
        if (type.IsValueType)
        {
            return () => Activator.CreateInstance(type)!;
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            // runs field initialisers, so members missing from the text keep their defaults; unlike invoking the
            // constructor's reflection object, this calls it directly and compiles no stub for it
            return () => Activator.CreateInstance(type, nonPublic: true)!;
        }

        // No constructor or field initialiser runs here, so members missing from the text stay
        // zero or null.
        return () => RuntimeHelpers.GetUninitializedObject(type);
    }

    private static RecordJsonException Unsupported(Type type, string why) =>
        new($"{type.FullName} cannot be stored: {why}");
}
