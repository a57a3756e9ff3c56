/*
 * Pins the JSON text that RecordJson writes and the values it reads back, with small record types
 * nested in the test class as fixtures. Most tests build a record, compare the result of ToJson
 * with a literal, pass text to FromJson and compare the values; the failure tests expect a
 * RecordJsonException and look for part of its message, often the path of the member at fault.
 * Fixture names, field order and initial values are baked into those literals, so editing a
 * fixture means editing the expected text too. The tests share no mutable state except the current
 * culture, which one of them swaps and puts back.
 */
using System.Globalization;
using System.Numerics;
using Volkari.Engine.Storage;

namespace Volkari.Engine.Tests.Storage;

public class RecordJsonTests
{
    /// <summary>
    /// The byte base matters: an enum is written as its number, and the range test expects 300 to
    /// be refused as out of range for Byte, the underlying type.
    /// </summary>
    public enum Mood : byte
    {
        Calm = 0,
        Angry = 7,
    }

    public class Inner
    {
        public int A;
        /// <summary>
        /// Private but marked, so it is stored under the field's own name, "_b", and not under the
        /// property's name B.
        /// </summary>
        [Stored] private string _b = "x";

        public string B
        {
            get => _b;
            set => _b = value;
        }
    }

    public class BaseRecord
    {
        public int BaseValue = 1;
    }

    /// <summary>
    /// Mixes fields that are stored with fields that are not. Public instance fields and private
    /// ones marked [Stored] reach the text; the static, readonly, [NotStored] and unmarked private
    /// fields and the unmarked property stay out of it.
    /// </summary>
    public class Sample : BaseRecord
    {
        public static int Shared = 99;
        public int Count = 3;
        [NotStored] public int Skipped = 4;
        public readonly int Fixed = 6;
        public List<Inner> Items = new();
        public Vector2Int Cell;
        public Mood Feeling;
        public string? Name;
        public int[] Numbers = [];
        public double Precise;
        [Stored] private float _ratio = 0.5f;
        private int _hidden = 5;

        /// <summary>
        /// Marking an auto-property stores its backing field, so the key in the text is
        /// "&lt;Level&gt;k__BackingField". Renaming the property would change that key.
        /// </summary>
        [Stored]
        public int Level { get; set; }

        public int Untracked { get; set; } = 8;

        public float Ratio
        {
            get => _ratio;
            set => _ratio = value;
        }

        public int Hidden => _hidden;
    }

    /// <summary>
    /// X and Y have no setters, so a value read from JSON can't arrive through them; the marked
    /// private fields carry the data.
    /// </summary>
    public struct Point
    {
        [Stored] private int _x;
        [Stored] private int _y;

        public Point(int x, int y)
        {
            _x = x;
            _y = y;
        }

        public readonly int X => _x;

        public readonly int Y => _y;
    }

    /// <summary>
    /// Refers to its own type, which lets the tests build both a finite chain and a record that
    /// contains itself.
    /// </summary>
    public class Node
    {
        public int Value;
        public Node? Next;
    }

    public class WithTemplate
    {
        public Template? Bullet;
        public List<Template?> Spares = new();
    }

    public class WithDelegate
    {
        public Action? Callback;
    }

    public class WithDictionary
    {
        public Dictionary<string, int> Map = new();
    }

    public class WithSceneObject
    {
        public SceneObject? Target;
    }

    /// <summary>
    /// A plain List&lt;int&gt; field can be stored, but this subclass of it can't; WithListSubclass
    /// expects an error.
    /// </summary>
    public class Spawns : List<int>
    {
    }

    // each of these used to be written as {} and read back empty
    public class WithListSubclass
    {
        public Spawns Waves = new() { 1, 2 };
    }

    public class WithOldCollection
    {
        public System.Collections.ArrayList Bag = new() { 1 };
    }

    public class WithDate
    {
        public DateTime When = new(2024, 1, 2);
    }

    /// <summary>
    /// The names Level and Buff exist for the compiler only. At run time the tuple's fields are
    /// Item1 and Item2, and those are the keys in the text.
    /// </summary>
    public class WithTuple
    {
        public (int Level, float Buff) Spawn = (3, 1.5f);
    }

    /// <summary>
    /// Order counts here: the culture test expects F first and D right after it.
    /// </summary>
    public class Numbers
    {
        public float F;
        public double D;
        public long L;
        public ulong U;
        public short S;
        public byte B;
        public bool Flag;
    }

    public class Maths
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Color Tint;
        public Matrix4x4 Pose;
    }

    [Fact]
    public void Writes_compact_text_with_stored_fields_in_declared_order_base_first()
    {
        var s = new Sample { Count = -2, Cell = new Vector2Int(2, -1), Feeling = Mood.Angry, Name = "a\"b<c>é", Numbers = [1, 2], Precise = 0.1, Level = 4 };
        s.Items.Add(new Inner { A = 7, B = "y" });

        // BaseValue leads because base class fields come first. In Name the quote is escaped,
        // while the angle brackets and the accented letter stay as they are. Shared, Skipped,
        // Fixed, _hidden and Untracked must be absent.
        Assert.Equal(
            "{\"BaseValue\":1,\"Count\":-2,\"Items\":[{\"A\":7,\"_b\":\"y\"}],\"Cell\":{\"x\":2,\"y\":-1},\"Feeling\":7,"
            + "\"Name\":\"a\\\"b<c>é\",\"Numbers\":[1,2],\"Precise\":0.1,\"_ratio\":0.5,\"<Level>k__BackingField\":4}",
            RecordJson.ToJson(s));
    }

    [Fact]
    public void Reads_back_what_it_wrote()
    {
        var s = new Sample { BaseValue = 9, Count = 11, Cell = new Vector2Int(4, 5), Feeling = Mood.Angry, Name = "n", Numbers = [3], Precise = 1.0 / 3, Level = 2, Ratio = 0.25f };
        s.Items.Add(new Inner { A = 1, B = "q" });
        // B is left at its initial "x", which is why the names read back below are "q" and "x".
        s.Items.Add(new Inner { A = 2 });

        var back = RecordJson.FromJson<Sample>(RecordJson.ToJson(s))!;

        // Comparing the two texts covers each written member at once. The checks after it compare
        // actual values, in case both writes agree on a wrong one.
        Assert.Equal(RecordJson.ToJson(s), RecordJson.ToJson(back));
        Assert.Equal((9, 11, 2, 0.25f, 1.0 / 3), (back.BaseValue, back.Count, back.Level, back.Ratio, back.Precise));
        Assert.Equal(new[] { "q", "x" }, back.Items.Select(i => i.B));
        Assert.Equal(new Vector2Int(4, 5), back.Cell);
    }

    /// <summary>
    /// The values stress the shortest exact decimal form: a fraction with no finite binary form,
    /// the smallest and largest floats, and 16777217, which a float can't hold and which becomes
    /// 16777216 before the test starts.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(16777217f)]
    public void Floats_round_trip_exactly_in_invariant_decimal_whatever_the_culture(float value)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a comma as the decimal separator, so a writer that followed
            // the current culture would give 0,1 and break the JSON.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // The product is computed as a double, so even float.MaxValue * 1.1 stays finite and
            // can be written.
            var text = RecordJson.ToJson(new Numbers { F = value, D = value * 1.1 });
            Assert.StartsWith("{\"F\":" + value.ToString(CultureInfo.InvariantCulture) + ",\"D\":", text);
            var back = RecordJson.FromJson<Numbers>(text)!;
            // Comparing bits leaves no room for a tolerance: the float must come back as the same
            // 32 bits.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.F));
            Assert.Equal(value * 1.1, back.D);
        }
        finally
        {
            // Restored even when an assertion fails, since other code running later on this thread
            // would otherwise format numbers the German way.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Integer_kinds_keep_their_extremes()
    {
        var n = new Numbers { L = long.MinValue, U = ulong.MaxValue, S = short.MinValue, B = 255, Flag = true };
        var text = RecordJson.ToJson(n);
        // Integers must not pass through a double on the way: ulong.MaxValue would turn into
        // 18446744073709551616, one too high.
        Assert.Equal("{\"F\":0,\"D\":0,\"L\":-9223372036854775808,\"U\":18446744073709551615,\"S\":-32768,\"B\":255,\"Flag\":true}", text);
        var back = RecordJson.FromJson<Numbers>(text)!;
        Assert.Equal((long.MinValue, ulong.MaxValue, short.MinValue, (byte)255, true), (back.L, back.U, back.S, back.B, back.Flag));
    }

    [Fact]
    public void Maths_types_are_objects_with_lower_case_members()
    {
        var m = new Maths
        {
            Position = new Vector3(1, 2, 3),
            Rotation = new Quaternion(0, 0.5f, 0, 1),
            Tint = new Color(1, 0.5f, 0, 1),
            Pose = Matrix4x4.CreateTranslation(4, 5, 6),
        };
        var text = RecordJson.ToJson(m);

        Assert.StartsWith("{\"Position\":{\"x\":1,\"y\":2,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0.5,\"z\":0,\"w\":1},\"Tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1},\"Pose\":{\"m11\":1,", text);
        // CreateTranslation(4, 5, 6) puts the offsets in the fourth row, so they show up as m41 to
        // m43.
        Assert.Contains("\"m41\":4,\"m42\":5,\"m43\":6,\"m44\":1}", text);
        var back = RecordJson.FromJson<Maths>(text)!;
        Assert.Equal((m.Position, m.Rotation, m.Tint, m.Pose), (back.Position, back.Rotation, back.Tint, back.Pose));
    }

    [Fact]
    public void Private_fields_of_a_value_type_round_trip()
    {
        var text = RecordJson.ToJson(new Point(3, -4));
        Assert.Equal("{\"_x\":3,\"_y\":-4}", text);
        Assert.Equal((3, -4), (RecordJson.FromJson<Point>(text).X, RecordJson.FromJson<Point>(text).Y));
    }

    /// <summary>
    /// Null, empty text and a JSON null all give the default value: null for a class, a zeroed
    /// struct for Point. Writing null gives empty text, so a missing record survives a round trip.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void Absent_or_empty_text_reads_as_no_record(string? text)
    {
        Assert.Null(RecordJson.FromJson<Sample>(text));
        Assert.Equal(default, RecordJson.FromJson<Point>(text));
        Assert.Equal("", RecordJson.ToJson(null));
    }

    /// <summary>
    /// Blank text is an error although empty text is not. The last row is a complete object
    /// followed by one brace too many, so content after the record is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"Count\":}")]
    [InlineData("   ")]
    [InlineData("{\"Count\":1}}")]
    public void Text_that_is_not_json_raises_a_clear_error(string text)
    {
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Sample>(text));
        Assert.Contains("not valid JSON", ex.Message);
    }

    /// <summary>
    /// These texts are well-formed JSON, but the escape stands for half a surrogate pair and can't
    /// become a string. The error gives the member's path; when the member name itself is broken,
    /// the path stops at the object that holds it.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"\\ud800\"}", "Sample.Name: invalid text")]
    [InlineData("{\"Items\":[{\"_b\":\"a\\udc00b\"}]}", "Sample.Items[0]._b: invalid text")]
    [InlineData("{\"Items\":[{\"\\ud800\":1}]}", "Sample.Items[0]: invalid text in a member name")]
    public void Escapes_that_break_a_surrogate_pair_raise_the_record_error(string text, string message)
    {
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Sample>(text));
        Assert.Contains(message, ex.Message);

        // the same broken character unescaped: the text cannot even be parsed
        var raw = "{\"Name\":\"a" + '\ud800' + "\"}";
        Assert.Contains("not valid JSON", Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Sample>(raw)).Message);
    }

    /// <summary>
    /// The path in each message is built from the record type, field names and list indexes.
    /// 3000000000 is above Int32's 2147483647 and 300 is above a byte's 255, while 1e300, too large
    /// for a float, is reported as not being a number.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "Sample: expected an object")]
    [InlineData("{\"Count\":\"three\"}", "Sample.Count: expected an integer")]
    [InlineData("{\"Count\":1.5}", "Sample.Count: expected an integer")]
    [InlineData("{\"Count\":3000000000}", "Sample.Count: 3000000000 is out of range for Int32")]
    [InlineData("{\"Items\":[{\"A\":true}]}", "Sample.Items[0].A: expected an integer")]
    [InlineData("{\"Feeling\":300}", "Sample.Feeling: 300 is out of range for Byte")]
    [InlineData("{\"Cell\":{\"x\":\"1\"}}", "Sample.Cell.x: expected an integer")]
    [InlineData("{\"_ratio\":1e300}", "Sample._ratio: expected a number")]
    [InlineData("{\"Numbers\":{}}", "Sample.Numbers: expected an array")]
    public void Json_of_the_wrong_shape_names_the_member_at_fault(string text, string message)
    {
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Sample>(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Missing_members_keep_defaults_and_unknown_members_are_skipped()
    {
        // Extra holds nested objects and arrays, so skipping it means stepping over a whole
        // subtree. The last four members exist on Sample but aren't stored, and the text offers 1
        // for each, so a wrongly read value would show up in the final check.
        var back = RecordJson.FromJson<Sample>("{\"Count\":12,\"Extra\":{\"deep\":[1,2,{}]},\"Untracked\":1,\"_hidden\":1,\"Fixed\":1,\"Skipped\":1}")!;

        Assert.Equal(12, back.Count);
        // The field initialisers have run before the members are filled in, so 0.5 remains when
        // the text doesn't mention _ratio.
        Assert.Equal(0.5f, back.Ratio);
        Assert.Equal(1, back.BaseValue);
        Assert.Empty(back.Items);
        // members that are not stored are not read either
        Assert.Equal((8, 5, 6, 4), (back.Untracked, back.Hidden, back.Fixed, back.Skipped));
    }

    [Fact]
    public void Null_members_read_as_null_and_nested_records_as_objects()
    {
        var chain = new Node { Value = 1, Next = new Node { Value = 2 } };
        var text = RecordJson.ToJson(chain);
        Assert.Equal("{\"Value\":1,\"Next\":{\"Value\":2,\"Next\":null}}", text);
        var back = RecordJson.FromJson<Node>(text)!;
        Assert.Equal(2, back.Next!.Value);
        Assert.Null(back.Next.Next);
        // An explicit null replaces the list made by the initialiser, whereas a missing Items
        // keeps that empty list.
        Assert.Null(RecordJson.FromJson<Sample>("{\"Items\":null,\"Name\":null}")!.Items);
    }

    /// <summary>
    /// Endless recursion would overflow the stack, which .NET code can't catch and which would end
    /// the whole test process. The depth limit turns it into an ordinary exception.
    /// </summary>
    [Fact]
    public void A_cycle_in_a_record_is_an_error_not_a_crash()
    {
        var loop = new Node { Value = 1 };
        loop.Next = loop;

        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.ToJson(loop));
        Assert.Contains("nest deeper", ex.Message);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so the write fails and names the field.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_numbers_cannot_be_written(float value)
    {
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.ToJson(new Numbers { F = value }));
        Assert.Contains("Numbers.F", ex.Message);
    }

    [Fact]
    public void Templates_are_stored_by_name_and_resolved_on_read()
    {
        var bullet = new Template("Bullet", _ => { });
        var spare = new Template<Transform>("Spare", _ => { });
        var text = RecordJson.ToJson(new WithTemplate { Bullet = bullet, Spares = [spare, null] });
        Assert.Equal("{\"Bullet\":\"Bullet\",\"Spares\":[\"Spare\",null]}", text);

        var byName = new Dictionary<string, Template> { ["Bullet"] = bullet, ["Spare"] = spare };
        // An unknown name makes the lookup return null, which the reader reports as "no template
        // named". A null entry in the JSON has to bypass the lookup, because a Dictionary throws
        // on a null key.
        var options = new RecordReadOptions { ResolveTemplate = n => byName.GetValueOrDefault(n) };
        var back = RecordJson.FromJson<WithTemplate>(text, options)!;
        // Same instance, not merely equal: the record ends up holding the very template the
        // resolver returned.
        Assert.Same(bullet, back.Bullet);
        Assert.Same(spare, back.Spares[0]);
        Assert.Null(back.Spares[1]);

        Assert.Contains("no template named 'Other'", Assert.Throws<RecordJsonException>(() =>
            RecordJson.FromJson<WithTemplate>("{\"Bullet\":\"Other\"}", options)).Message);
        // Without options there is no resolver, so a stored name is an error and doesn't quietly
        // become null.
        Assert.Contains("nothing resolves template names", Assert.Throws<RecordJsonException>(() =>
            RecordJson.FromJson<WithTemplate>(text)).Message);
    }

    [Fact]
    public void A_template_of_the_wrong_kind_is_rejected()
    {
        var plain = new Template("Plain", _ => { });
        // Answers with the plain template whatever name is asked for, so the lookup succeeds and
        // the failure comes from the mismatch with the field's type, Template<Transform>.
        // Template`1 is that generic type's run-time name.
        var options = new RecordReadOptions { ResolveTemplate = _ => plain };

        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<TypedTemplate>("{\"Only\":\"Plain\"}", options));
        Assert.Contains("is a Template, not a Template`1", ex.Message);
    }

    public class TypedTemplate
    {
        public Template<Transform>? Only;
    }

    /// <summary>
    /// The declared field type decides, not the value: Callback and Target are null here and still
    /// fail on writing, and reading "{}" fails although the text names no member.
    /// </summary>
    [Theory]
    [InlineData(typeof(WithDelegate), "Callback")]
    [InlineData(typeof(WithDictionary), "Map")]
    [InlineData(typeof(WithSceneObject), "Target")]
    [InlineData(typeof(WithListSubclass), "Waves")]
    [InlineData(typeof(WithOldCollection), "Bag")]
    [InlineData(typeof(WithDate), "When")]
    public void Fields_that_cannot_be_stored_give_a_clear_error(Type type, string member)
    {
        var record = Activator.CreateInstance(type);
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.ToJson(record));
        Assert.Contains(type.Name + "." + member, ex.Message);
        Assert.Throws<RecordJsonException>(() => RecordJson.FromJson("{}", type));
    }

    /// <summary>
    /// Counterpart to the refused DateTime: a tuple exposes its data as public fields, so it can be
    /// stored like any record.
    /// </summary>
    [Fact]
    public void A_standard_type_with_public_fields_is_still_a_record()
    {
        var text = RecordJson.ToJson(new WithTuple());
        Assert.Equal("{\"Spawn\":{\"Item1\":3,\"Item2\":1.5}}", text);
        Assert.Equal((3, 1.5f), RecordJson.FromJson<WithTuple>(text)!.Spawn);
    }
}
