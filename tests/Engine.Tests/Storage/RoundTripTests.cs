/*
 * Runs tables of values through the two storage formats and back. Records() feeds a test that
 * writes each value with RecordJson, compares the text, reads it and writes it again.
 * Preferences() feeds one that saves through a PreferenceStore, checks the file, and reads the
 * value with a second store on the same directory. A last test checks that both formats refuse
 * text with half a surrogate pair.
 */
using System.Numerics;
using Volkari.Engine.Storage;

namespace Volkari.Engine.Tests.Storage;

/// <summary>
/// Every value kind the record format and the preference store write, read back: the stored text is pinned
/// (old saves must keep loading) and the value read back must equal the one written.
/// </summary>
public sealed class RoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// directory object and no preference file carries over from another.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Wraps a value of any type in one field, so the expected text is {"V":...} around the value's
    /// own JSON. Error messages show the type as One`1.
    /// </summary>
    public class One<T>
    {
        public T V = default!;
    }

    public enum Kind : short
    {
        None = 0,
        Far = -3,
    }

    /// <summary>
    /// A record class, so that equality goes by content. With a plain class, comparing the written
    /// and read lists of pairs would compare references and fail.
    /// </summary>
    public record class Pair
    {
        public int A;
        public string B = "";
    }

    /// <summary>
    /// T comes from the argument's static type and becomes the type of the field V, so each row
    /// also chooses which field type is tested.
    /// </summary>
    private static object[] Row<T>(T value, string json) => [new One<T> { V = value }, json];

    public static TheoryData<object, string> Records()
    {
        var data = new TheoryData<object, string>();
        void Add(object[] row) => data.Add(row[0], (string)row[1]);
        Add(Row(true, "true"));
        Add(Row(false, "false"));
        Add(Row(-7, "-7"));
        Add(Row(long.MaxValue, "9223372036854775807"));
        Add(Row((byte)200, "200"));
        Add(Row(2.5f, "2.5"));
        Add(Row(-0.1, "-0.1"));
        Add(Row("say \"hi\"\n", "\"say \\\"hi\\\"\\n\""));
        Add(Row(Kind.Far, "-3"));
        Add(Row(new List<int> { 3, 1, 2 }, "[3,1,2]"));
        Add(Row(new[] { false, true, false }, "[false,true,false]"));
        Add(Row(new[] { "a", "b" }, "[\"a\",\"b\"]"));
        Add(Row(new List<Pair> { new() { A = 1, B = "x" }, new() { A = 2, B = "y" } }, "[{\"A\":1,\"B\":\"x\"},{\"A\":2,\"B\":\"y\"}]"));
        Add(Row(new Pair[] { new() { A = 3 }, new() { A = 4, B = "z" } }, "[{\"A\":3,\"B\":\"\"},{\"A\":4,\"B\":\"z\"}]"));
        Add(Row(new List<Vector2Int> { new(1, 2), new(-3, 4) }, "[{\"x\":1,\"y\":2},{\"x\":-3,\"y\":4}]"));
        // The cast gives the compiler a type for T; a bare null would have none.
        Add(Row((Pair?)null, "null"));
        Add(Row(new Vector2Int(5, -6), "{\"x\":5,\"y\":-6}"));
        Add(Row(new Vector2(1.5f, -2), "{\"x\":1.5,\"y\":-2}"));
        Add(Row(new Vector3(1, 2, 3), "{\"x\":1,\"y\":2,\"z\":3}"));
        Add(Row(new Vector4(1, 2, 3, 4), "{\"x\":1,\"y\":2,\"z\":3,\"w\":4}"));
        Add(Row(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), "{\"x\":0.1,\"y\":0.2,\"z\":0.3,\"w\":0.9}"));
        Add(Row(new Color(0.25f, 0.5f, 0.75f, 1), "{\"r\":0.25,\"g\":0.5,\"b\":0.75,\"a\":1}"));
        // Sixteen different numbers, so that any two swapped elements change the text.
        Add(Row(
            new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16),
            "{\"m11\":1,\"m12\":2,\"m13\":3,\"m14\":4,\"m21\":5,\"m22\":6,\"m23\":7,\"m24\":8,"
            + "\"m31\":9,\"m32\":10,\"m33\":11,\"m34\":12,\"m41\":13,\"m42\":14,\"m43\":15,\"m44\":16}"));
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_value_kind_is_stored_as_pinned_and_reads_back_equal(object record, string json)
    {
        var text = "{\"V\":" + json + "}";
        Assert.Equal(text, RecordJson.ToJson(record));

        // The parameter is a plain object, so the closed One<T> type is taken at run time and V is
        // reached by reflection.
        var back = RecordJson.FromJson(text, record.GetType())!;
        var field = record.GetType().GetField("V")!;
        Assert.Equal(field.GetValue(record), field.GetValue(back));
        Assert.Equal(text, RecordJson.ToJson(back));
    }

    /// <summary>
    /// Each value sits under a key for its kind: s for text, i for integers, f for floats. The
    /// infinities and NaN are stored as strings, as JSON has no numbers for them; RecordJson
    /// refuses such values.
    /// </summary>
    public static TheoryData<string, object, string> Preferences() => new()
    {
        { "text", "Zoë \"q\"", "{\"s\":\"Zoë \\\"q\\\"\"}" },
        { "empty", "", "{\"s\":\"\"}" },
        { "int", int.MinValue, "{\"i\":-2147483648}" },
        { "zero", 0, "{\"i\":0}" },
        { "float", 0.1f, "{\"f\":0.1}" },
        { "tiny", float.Epsilon, "{\"f\":1E-45}" },
        { "plus", float.PositiveInfinity, "{\"f\":\"Infinity\"}" },
        { "minus", float.NegativeInfinity, "{\"f\":\"-Infinity\"}" },
        { "nan", float.NaN, "{\"f\":\"NaN\"}" },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void Each_preference_kind_is_stored_as_pinned_and_reads_back_equal(string key, object value, string json)
    {
        var log = new EngineLog { Quiet = true };
        // The block disposes the first store before the file is read and reopened, so the value
        // checked at the end comes from disk and not from this store's memory.
        using (var store = new PreferenceStore(_dir.Path, log))
        {
            switch (value)
            {
                case string s:
                    store.SetString(key, s);
                    break;
                case int i:
                    store.SetInt(key, i);
                    break;
                default:
                    store.SetFloat(key, (float)value);
                    break;
            }

            Assert.True(store.Flush());
        }

        Assert.Equal("{\"format\":1,\"values\":{\"" + key + "\":" + json + "}}", File.ReadAllText(_dir.File(PreferenceStore.DefaultFileName)));
        using var again = new PreferenceStore(_dir.Path, log);
        // The fallbacks "missing" and 12345 match no row, so a lost key fails the test and can't
        // pass as a stored value.
        object back = value switch
        {
            string => again.GetString(key, "missing"),
            int => again.GetInt(key, 12345),
            _ => again.GetFloat(key, 12345f),
        };
        // Works for NaN too, because the boxed values are compared with Equals, where NaN equals
        // itself, and not with ==.
        Assert.Equal(value, back);
    }

    [Fact]
    public void Text_with_a_broken_surrogate_pair_is_refused_rather_than_stored_altered()
    {
        using var store = new PreferenceStore(_dir.Path, new EngineLog { Quiet = true });
        // Keys are checked as well as values, whatever the kind of value being set, and a refused
        // call must leave no key behind.
        Assert.Throws<ArgumentException>(() => store.SetString("k", "a\ud800b"));
        Assert.Throws<ArgumentException>(() => store.SetString("\udc00", "v"));
        Assert.Throws<ArgumentException>(() => store.SetInt("k\ud800", 1));
        Assert.False(store.HasKey("k"));

        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.ToJson(new One<string> { V = "ok\udc00" }));
        // "ok" takes up characters 0 and 1, so the stray half is reported at 2.
        Assert.Contains("One`1.V: the text has a broken surrogate pair at character 2", ex.Message);
        var whole = RecordJson.ToJson(new One<string> { V = "\ud83d\ude00" }); // a whole pair is fine
        Assert.Equal("\ud83d\ude00", RecordJson.FromJson<One<string>>(whole)!.V);
    }
}
