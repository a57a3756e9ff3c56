/*
 * Converts data records to compact JSON text and back, steered by the RecordType description of
 * each type rather than by code per record. ToJson looks up the description of the record's
 * runtime type and WriteValue walks it recursively into a buffer; FromJson parses the whole text
 * first, then ReadValue walks the parsed document with the same kind of description and builds
 * boxed values bottom-up. Both walks count depth alike and stop at the same limit. Bad input or an
 * unstorable value met on the walk ends the call with a RecordJsonException naming the place, so
 * no half-read record is returned. The static state is fixed options only, so calls share nothing
 * that changes.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Volkari.Engine.Storage;

/// <summary>A stored text that cannot be read as the requested record, or a record that cannot be written.</summary>
public sealed class RecordJsonException : FormatException
{
    public RecordJsonException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>How a reader resolves what the text only names.</summary>
public sealed class RecordReadOptions
{
    /// <summary>Resolves a template name; null (or no resolver) makes any named template an error.</summary>
    public Func<string, Template?>? ResolveTemplate { get; init; }
}

/// <summary>
/// JSON for plain data records, by reflection over fields. Writes compact text with the stored fields in
/// declared order (base class first): public instance fields, and non-public ones or auto-properties
/// marked <see cref="StoredAttribute"/>. Numbers are invariant decimal (floats round-trip), enumerations
/// their numbers, lists and arrays JSON arrays, nested records objects, vectors and colours objects with
/// lower-case members ("x", "y", ...), templates their names. Reading keeps a field's default when its
/// member is missing and skips members it does not know. Null or empty text reads as no record.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Deepest level a value may sit at, with the top-level record at 0: a value at level 64 is
    /// still handled, one at 65 throws. Reading and writing share the limit, so text that ToJson
    /// produced is not refused for its depth.
    /// </summary>
    internal const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // keeps "<Level>k__BackingField" and non-ASCII text readable; quotes and controls are still escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>
    /// The parser counts open containers, so a container at level 65 is its 66th. Allowing 66 lets
    /// that one through to ReadValue, whose error names the exact path; anything deeper fails in
    /// the parser as invalid JSON. Members that are skipped as unknown are bounded by this limit
    /// alone.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth + 2 };

    /// <summary>
    /// PreferenceStore builds its own writer options with this encoder, so a change here alters the
    /// escaping in the preference file too.
    /// </summary>
    internal static JavaScriptEncoder Encoder => JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>The compact text of <paramref name="record"/>; the empty text for null.</summary>
    public static string ToJson(object? record)
    {
        if (record is null)
        {
            // FromJson turns empty text back into no record, so null survives the round trip for
            // reference types.
            return "";
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is flushed, which its disposal does; reading the
        // buffer inside this block could miss the end of the text.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            // Only the top level goes by the runtime type. Nested values are written by the
            // description of their field or element, so members that only a derived class declares
            // would not appear there.
            var type = record.GetType();
            WriteValue(writer, record, RecordType.Of(type, topLevel: true), 0, type.Name);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a T from <paramref name="text"/>; default (no record) for null, empty text or the JSON literal null.</summary>
    /// <exception cref="RecordJsonException">The text is not JSON, or does not fit T.</exception>
    public static T? FromJson<T>(string? text, RecordReadOptions? options = null) =>
        (T?)FromJson(text, typeof(T), options);

    /// <inheritdoc cref="FromJson{T}(string?, RecordReadOptions?)"/>
    public static object? FromJson(string? text, Type type, RecordReadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = RecordType.Of(type, topLevel: true);
        if (string.IsNullOrEmpty(text))
        {
            return DefaultOf(type);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // ArgumentException: the text holds a lone surrogate, which cannot be turned into UTF-8
            throw new RecordJsonException($"Cannot read {type.Name}: the text is not valid JSON ({ex.Message})", ex);
        }

        // The parsed elements are views into the document and become invalid once it is disposed,
        // so ReadValue has to finish inside this block. What it returns holds no such element.
        using (document)
        {
            if (document.RootElement.ValueKind == JsonValueKind.Null)
            {
                return DefaultOf(type);
            }

            return ReadValue(document.RootElement, info, options, 0, ReadPath.Root(type.Name));
        }
    }

    /// <summary>
    /// A value type needs a boxed default here: the generic FromJson casts the result to T, and
    /// unboxing null to a plain struct would throw. So an int gives 0 and a class gives null.
    /// </summary>
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// Writes one value and, for lists and records, calls itself for each child with that child's
    /// own description. The path serves error messages only and never affects the output.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, RecordType info, int depth, string path)
    {
        // A record that reaches itself through its fields would otherwise recurse until the stack
        // overflows, which cannot be caught.
        if (depth > MaxDepth)
        {
            throw new RecordJsonException($"Cannot write {path}: records nest deeper than {MaxDepth} levels (a cycle?)");
        }

        // Handled ahead of the switch because the cases below unbox or dereference the value.
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        switch (info.Kind)
        {
            case RecordKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case RecordKind.Signed:
                // The value is boxed as its own type, and a direct cast to long would throw for a
                // boxed int or short; Convert widens each of them.
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case RecordKind.Unsigned:
                w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case RecordKind.Enum:
                // A ulong-backed value above long.MaxValue would overflow ToInt64, and a negative
                // value would overflow ToUInt64, so the signedness of the underlying type picks
                // the call.
                if (info.Unsigned)
                {
                    w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                }

                break;
            case RecordKind.Single:
            {
                float f = (float)value;
                // JSON has no number for NaN or infinity. Checking here gives an error with the
                // path instead of the writer's own exception.
                if (!float.IsFinite(f))
                {
                    throw new RecordJsonException($"Cannot write {path}: {f} is not a finite number");
                }

                // Kept as a float so that the shortest round-trip digits are written: 0.1f gives
                // 0.1, while widening to double first would give 0.10000000149011612.
                w.WriteNumberValue(f);
                break;
            }

            case RecordKind.Double:
            {
                double d = (double)value;
                if (!double.IsFinite(d))
                {
                    throw new RecordJsonException($"Cannot write {path}: {d} is not a finite number");
                }

                w.WriteNumberValue(d);
                break;
            }

            case RecordKind.String:
                var text = (string)value;
                if (Utf16.BrokenSurrogateAt(text) is var broken and >= 0)
                {
                    // the writer would put a replacement character there without a word
                    throw new RecordJsonException($"Cannot write {path}: the text has a broken surrogate pair at character {broken}");
                }

                w.WriteStringValue(text);
                break;
            case RecordKind.Template:
                // Only the name is stored, so the text can be read back only with a resolver that
                // knows a template of that name.
                w.WriteStringValue(((Template)value).Name);
                break;
            case RecordKind.List:
            case RecordKind.Array:
            {
                var list = (System.Collections.IList)value;
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++)
                {
                    // A list takes a level of its own: for a record at 0, its list field is at 1
                    // and the records inside it at 2.
                    WriteValue(w, list[i], info.Element!, depth + 1, path + "[" + i + "]");
                }

                w.WriteEndArray();
                break;
            }

            case RecordKind.Record:
                w.WriteStartObject();
                // This order becomes the order of the text, which lets Member find each name at
                // its first try when the text is read back.
                foreach (var m in info.Members)
                {
                    w.WritePropertyName(m.EncodedName);
                    WriteValue(w, m.Field.GetValue(value), m.Type, depth + 1, path + "." + m.JsonName);
                }

                w.WriteEndObject();
                break;
            default:
                throw new RecordJsonException($"Cannot write {path}: {info.Type.Name} cannot be stored");
        }
    }

    /// <summary>
    /// Mirror of WriteValue: checks that the element's JSON kind fits the description and returns
    /// the boxed value, which the caller stores in a field or list.
    /// </summary>
    private static object? ReadValue(JsonElement e, RecordType info, RecordReadOptions? options, int depth, ReadPath path)
    {
        if (depth > MaxDepth)
        {
            throw Mismatch(path, $"records nest deeper than {MaxDepth} levels");
        }

        // For a reference type an explicit null replaces the default that the record's creation
        // gave the field, whereas a missing member leaves that default alone.
        if (e.ValueKind == JsonValueKind.Null)
        {
            // null keeps a value type's default
            return info.Type.IsValueType ? Activator.CreateInstance(info.Type) : null;
        }

        switch (info.Kind)
        {
            case RecordKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Expected(path, "true or false", e),
                };
            case RecordKind.Signed:
            {
                // The kind is tested first because TryGetInt64 throws on anything but a number. It
                // returns false for 1.5, and also for 1.0, since only plain integer notation is
                // accepted.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long n))
                {
                    throw Expected(path, "an integer", e);
                }

                return ToInteger(n, info.Type, path);
            }

            case RecordKind.Unsigned:
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt64(out ulong n))
                {
                    throw Expected(path, "a non-negative integer", e);
                }

                return ToInteger(n, info.Type, path);
            }

            case RecordKind.Enum:
            {
                // The number is range-checked against the underlying type first, because
                // Enum.ToObject silently cuts off high bits: 256 for a byte enumeration would
                // become 0.
                var underlying = Enum.GetUnderlyingType(info.Type);
                object number;
                if (info.Unsigned)
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt64(out ulong u))
                    {
                        throw Expected(path, "the number of a " + info.Type.Name, e);
                    }

                    number = ToInteger(u, underlying, path);
                }
                else
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long s))
                    {
                        throw Expected(path, "the number of a " + info.Type.Name, e);
                    }

                    number = ToInteger(s, underlying, path);
                }

                // Any number the underlying type can hold is accepted, including one that no
                // enumeration member is named for.
                return Enum.ToObject(info.Type, number);
            }

            case RecordKind.Single:
                // A number too large for a float, such as 1e39, can parse successfully as
                // infinity, so finiteness is tested separately.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                {
                    throw Expected(path, "a number", e);
                }

                return f;
            case RecordKind.Double:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
                {
                    throw Expected(path, "a number", e);
                }

                return d;
            case RecordKind.String:
                if (e.ValueKind != JsonValueKind.String)
                {
                    throw Expected(path, "a string", e);
                }

                return Text(e, path);
            case RecordKind.Template:
            {
                if (e.ValueKind != JsonValueKind.String)
                {
                    throw Expected(path, "a template name", e);
                }

                var name = Text(e, path);
                var resolve = options?.ResolveTemplate
                    ?? throw Mismatch(path, $"names the template '{name}', but nothing resolves template names here");
                var template = resolve(name) ?? throw Mismatch(path, $"no template named '{name}' is registered");
                // The resolver promises no more than a Template. Without this test a wrong subtype
                // would fail later, when the field is set, with an exception that carries no path.
                if (!info.Type.IsInstanceOfType(template))
                {
                    throw Mismatch(path, $"the template '{name}' is a {template.GetType().Name}, not a {info.Type.Name}");
                }

                return template;
            }

            case RecordKind.List:
            case RecordKind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array)
                {
                    throw Expected(path, "an array", e);
                }

                int count = e.GetArrayLength();
                System.Collections.IList list = info.Kind == RecordKind.Array
                    ? Array.CreateInstance(info.Element!.Type, count)
                    : (System.Collections.IList)info.Create();
                // One node is shared by all the items, which differ only in their index; an empty
                // list needs none.
                var items = count > 0 ? new ReadPath.Node(path) : null;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var v = ReadValue(item, info.Element!, options, depth + 1, new ReadPath(items, null, i));
                    if (info.Kind == RecordKind.Array)
                    {
                        // Arrays have a fixed length and refuse Add, so they were created at full
                        // size and are filled by index.
                        list[i] = v;
                    }
                    else
                    {
                        list.Add(v);
                    }

                    i++;
                }

                return list;
            }

            case RecordKind.Record:
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Expected(path, "an object", e);
                }

                // Fields missing from the text keep what creation gave them. The record stays
                // boxed as object, so for a struct SetValue changes this very box, which is then
                // returned.
                var record = info.Create();
                ReadPath.Node? members = null;
                int next = 0;
                foreach (var property in e.EnumerateObject())
                {
                    // A name that occurs twice is found again by the wrapping search, so its later
                    // value overwrites the earlier one.
                    if (Member(info, property, ref next, path) is { } m)
                    {
                        members ??= new ReadPath.Node(path);
                        m.Field.SetValue(record, ReadValue(property.Value, m.Type, options, depth + 1, new ReadPath(members, m.JsonName, -1)));
                    }
                }

                return record;
            }

            default:
                throw Mismatch(path, $"{info.Type.Name} cannot be stored");
        }
    }

    // the parser accepts a \u escape that breaks a surrogate pair; only decoding the string finds it
    private static string Text(JsonElement e, ReadPath path)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw new RecordJsonException($"Cannot read {path}: invalid text ({ex.Message})", ex);
        }
    }

    // members usually come in their declared order: the next one is tried first, and no name is made as text
    private static RecordMember? Member(RecordType info, JsonProperty property, ref int next, ReadPath path)
    {
        var members = info.Members;
        try
        {
            for (int k = 0; k < members.Count; k++)
            {
                // Starts at the expected member and wraps round. With members a, b, c and next at
                // 0, the name c is found at the third try and next becomes 3; the following search
                // then starts at 3 % 3 = 0, which is a. With no members the loop body, and so the
                // division, is not reached.
                int i = (next + k) % members.Count;
                if (property.NameEquals(members[i].Utf8Name))
                {
                    next = i + 1;
                    return members[i];
                }
            }
        }
        catch (InvalidOperationException ex)
        {
            throw InvalidName(path, ex);
        }

        // an unknown member is skipped, unless its name is not even text
        _ = MemberName(property, path);
        // The expected position is left unchanged, so an unknown member between two known ones
        // does not disturb the order.
        return null;
    }

    private static string MemberName(JsonProperty property, ReadPath path)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException ex)
        {
            throw InvalidName(path, ex);
        }
    }

    private static RecordJsonException InvalidName(ReadPath path, InvalidOperationException ex) =>
        new($"Cannot read {path}: invalid text in a member name ({ex.Message})", ex);

    private static object ToInteger(long n, Type type, ReadPath path)
    {
        // Shortcut for int that skips the general conversion. An int out of range, such as
        // 3000000000, falls through to ChangeType, whose overflow becomes the error below.
        if (type == typeof(int) && n is >= int.MinValue and <= int.MaxValue)
        {
            return (int)n;
        }

        try
        {
            return Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Mismatch(path, $"{n} is out of range for {type.Name}");
        }
    }

    /// <summary>
    /// Separate from the signed overload because values above long.MaxValue do not fit in a long.
    /// </summary>
    private static object ToInteger(ulong n, Type type, ReadPath path)
    {
        try
        {
            return Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Mismatch(path, $"{n} is out of range for {type.Name}");
        }
    }

    private static RecordJsonException Expected(ReadPath path, string what, JsonElement found)
    {
        // The raw text may be a whole object or array, so the message quotes its first 40
        // characters at most.
        var text = found.GetRawText();
        if (text.Length > 40)
        {
            text = text[..40] + "...";
        }

        return Mismatch(path, $"expected {what}, found {text}");
    }

    private static RecordJsonException Mismatch(ReadPath path, string message) =>
        new($"Cannot read {path}: {message}");

    /// <summary>
    /// Where a value being read sits ("Record.list[2].field"), spelled out only for an error message: a record
    /// or list whose members are read takes one small node, its members none.
    /// </summary>
    private readonly struct ReadPath(ReadPath.Node? parent, string? member, int index)
    {
        /// <summary>
        /// The root has a name but no parent, which is why Append puts no dot before it.
        /// </summary>
        public static ReadPath Root(string name) => new(null, name, -1);

        public override string ToString()
        {
            var text = new StringBuilder();
            Append(text);
            return text.ToString();
        }

        private void Append(StringBuilder text)
        {
            // The parent is written first, so the text runs from the root inwards: root Save,
            // member items, index 2 and member hp give "Save.items[2].hp".
            parent?.Path.Append(text);
            // A null member marks a list item; named steps carry the index -1, which is not
            // printed.
            if (member is null)
            {
                text.Append('[').Append(index).Append(']');
            }
            else
            {
                text.Append(parent is null ? "" : ".").Append(member);
            }
        }

        /// <summary>
        /// A struct cannot contain a field of its own type, so the link to the parent goes through
        /// this class, and siblings can share one instance.
        /// </summary>
        public sealed class Node(ReadPath path)
        {
            public ReadPath Path { get; } = path;
        }
    }
}
