/*
 * Pins down how JsonUtility maps JSON to objects and back through their fields: which members take
 * part, how values convert, and which input is refused. The nested types supply the shapes, with
 * Record on top of Base as the main one, and their non-default initial values let a test tell a
 * kept field from an overwritten one. Reading fails with ArgumentException on malformed or
 * non-object text, while blank text gives null. Writing goes in field order, base class first, and
 * the round-trip test joins both directions.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class JsonUtilityTests
{
    /// <summary>
    /// The gap in the values matters: reading 2 must give Angry by value, though Angry is second in
    /// position.
    /// </summary>
    public enum Mood
    {
        Calm = 0,
        Angry = 2,
    }

    /// <summary>
    /// A top-level array is refused, so arrays are read as a field of an object like this one.
    /// </summary>
    public class Wrapper<T>
    {
        public T[] array = [];
    }

    public class Step
    {
        public int id;
        public string text = "";
        public float[] pos = [];
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    public class Base
    {
        public int baseValue;
    }

    public class Record : Base
    {
        public int count = 7;
        public string name = "keep";
        public bool flag;
        public double ratio;
        public long big;
        public Mood mood;
        public Point point;
        public Step? step;
        public List<Step> steps = [];
        public List<string> tags = [];
        public int[] numbers = [];
        /// <summary>
        /// This field and the three members after it take no part in reading or writing; their
        /// initial values are what the ignore test checks for.
        /// </summary>
        public readonly int frozen = 5;
        [NonSerialized]
        public int hidden = 3;
        public int Property { get; set; } = 9;
        public Dictionary<string, int> table = [];
    }

    [Fact]
    public void Fills_public_fields_nested_records_arrays_and_lists()
    {
        // The value of "big" is 2^53 + 1, which a double cannot hold; a reader going through
        // double would end in 992. "name" is left out to show its initial value survives, and the
        // bracket in "a]b" must not end an array or object early.
        var json = """
            {"baseValue": 4, "count": 12, "flag": true, "ratio": 0.25, "big": 9007199254740993,
             "mood": 2, "point": {"x": 1.5, "y": -2},
             "step": {"id": 3, "text": "a]b", "pos": [1, 2.5]},
             "steps": [{"id": 1}, {"id": 2, "text": "two"}],
             "tags": ["x", "y"], "numbers": [5, 6, 7]}
            """;
        var r = JsonUtility.FromJson<Record>(json);
        Assert.Equal(4, r.baseValue);
        Assert.Equal(12, r.count);
        Assert.Equal("keep", r.name);
        Assert.True(r.flag);
        Assert.Equal(0.25, r.ratio);
        Assert.Equal(9007199254740993L, r.big);
        Assert.Equal(Mood.Angry, r.mood);
        Assert.Equal(1.5f, r.point.x);
        Assert.Equal(-2f, r.point.y);
        Assert.Equal("a]b", r.step!.text);
        Assert.Equal([1f, 2.5f], r.step.pos);
        Assert.Equal([1, 2], r.steps.Select(s => s.id));
        Assert.Equal("two", r.steps[1].text);
        Assert.Equal(["x", "y"], r.tags);
        Assert.Equal([5, 6, 7], r.numbers);
    }

    // The reader writes these by reflection, so they cannot be readonly.
#pragma warning disable IDE0044
    public class Guarded : Base
    {
        [SerializeField]
        private int level = 1;
        [SerializeField]
        private List<int> marks = [1];
        [SerializeField]
        private string[] names = ["a"];
        /// <summary>
        /// Has no SerializeField, so the 9 in the text is ignored and the field is missing from the
        /// output.
        /// </summary>
        private int secret = 2;

        /// <summary>
        /// Lets the test see the private fields; being a property, it is not written itself.
        /// </summary>
        public (int Level, List<int> Marks, string[] Names, int Secret) State => (level, marks, names, secret);
    }
#pragma warning restore IDE0044

    [Fact]
    public void Marked_private_fields_are_read_and_written_and_a_null_keeps_their_collections()
    {
        // The null for "marks" leaves the list [1] in place, while "names" is replaced as a whole,
        // not appended to.
        var g = JsonUtility.FromJson<Guarded>("""{"level": 4, "marks": null, "names": ["x", "y"], "secret": 9, "baseValue": 3}""");
        Assert.Equal(4, g.State.Level);
        Assert.Equal([1], g.State.Marks);
        Assert.Equal(["x", "y"], g.State.Names);
        Assert.Equal(2, g.State.Secret);
        Assert.Equal(3, g.baseValue);
        Assert.Equal("""{"baseValue":3,"level":4,"marks":[1],"names":["x","y"]}""", JsonUtility.ToJson(g));
    }

    [Fact]
    public void Ignores_unknown_members_properties_readonly_and_nonserialized_fields()
    {
        var json = """{"unknown": {"deep": [1, {"a": null}]}, "frozen": 1, "hidden": 1, "Property": 1, "table": {"a": 1}, "count": 2}""";
        var r = JsonUtility.FromJson<Record>(json);
        Assert.Equal(2, r.count);
        Assert.Equal(5, r.frozen);
        Assert.Equal(3, r.hidden);
        Assert.Equal(9, r.Property);
        Assert.Empty(r.table);
    }

    /// <summary>
    /// Fractions are cut toward zero, so -2.75 gives -2 where rounding down would give -3. A string
    /// or null leaves the initial 7, and 1e12 is held at int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("""{"count": 2.9}""", 2)]
    [InlineData("""{"count": -2.75}""", -2)]
    [InlineData("""{"count": "12"}""", 7)]
    [InlineData("""{"count": null}""", 7)]
    [InlineData("""{"count": 1e12}""", int.MaxValue)]
    public void Numbers_into_int_fields(string json, int expected) =>
        Assert.Equal(expected, JsonUtility.FromJson<Record>(json).count);

    [Fact]
    public void Wrapper_reads_arrays_of_records_and_values()
    {
        var steps = JsonUtility.FromJson<Wrapper<Step>>("""{"array": [{"id": 1, "text": "[x]"}, {"id": 2}]}""").array;
        Assert.Equal([1, 2], steps.Select(s => s.id));
        Assert.Equal("[x]", steps[0].text);
        Assert.Empty(JsonUtility.FromJson<Wrapper<int>>("""{"array": []}""").array);
        Assert.Equal(["a", "b"], JsonUtility.FromJson<Wrapper<string>>("""{"array": ["a","b"]}""").array);
        // Here T is itself an array, so the element reader has to recurse.
        var nested = JsonUtility.FromJson<Wrapper<string[]>>("""{"array": [["k","v"],["k2","v2"]]}""").array;
        Assert.Equal("v2", nested[1][1]);
    }

    /// <summary>
    /// Covers a non-object root, a missing brace, text after the end, and lone surrogate escapes in
    /// a value, a member name and a list element. In the last case a high surrogate is followed by
    /// an ordinary letter, which does not complete the pair.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"count\": 1")]
    [InlineData("{\"count\": 1} x")]
    [InlineData("nonsense")]
    [InlineData("\"text\"")]
    [InlineData("{\"name\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00x\": 1}")]
    [InlineData("{\"tags\": [\"a\", \"\\ud800\\u0041\"]}")]
    public void Malformed_or_non_object_text_is_an_argument_error(string json) =>
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));

    [Fact]
    public void Hostile_nesting_is_an_argument_error_not_a_stack_overflow()
    {
        // The brackets sit under a member Record lacks, so the depth limit must hold for skipped
        // values too. A real stack overflow could not be caught and would end the test process.
        var json = "{\"unknown\":" + new string('[', 10000) + new string(']', 10000) + "}";
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));
    }

    [Fact]
    public void Blank_text_gives_default()
    {
        Assert.Null(JsonUtility.FromJson<Record>(""));
        Assert.Null(JsonUtility.FromJson<Record>("  "));
    }

    [Fact]
    public void Overwrite_keeps_members_the_text_lacks()
    {
        // "count" and "numbers" differ from their initial values, so the asserts show that the
        // existing object is kept and not rebuilt.
        var r = new Record { count = 1, name = "old", numbers = [1] };
        JsonUtility.FromJsonOverwrite("""{"name": "new"}""", r);
        Assert.Equal(1, r.count);
        Assert.Equal("new", r.name);
        Assert.Equal([1], r.numbers);
    }

    [Fact]
    public void Writes_fields_in_order_with_engine_float_form()
    {
        // A null string is written as "" and a null array as [], but the null nested record stays
        // null. Whole floats get ".0", and 0.1f appears as 0.1 and not as the longer digits of its
        // double value.
        var r = new Record { baseValue = 1, count = 2, name = null!, ratio = 1, point = new Point { x = 0.1f, y = 3 }, numbers = null! };
        var json = JsonUtility.ToJson(r);
        Assert.Equal(
            """{"baseValue":1,"count":2,"name":"","flag":false,"ratio":1.0,"big":0,"mood":0,"point":{"x":0.1,"y":3.0},"step":null,"steps":[],"tags":[],"numbers":[]}""",
            json);
    }

    [Fact]
    public void Round_trips_including_non_finite_floats_and_non_ascii_text()
    {
        // NaN and infinity have no literal in standard JSON, so both sides must agree on a form
        // for them. The name mixes right-to-left letters, escaped quotes and a surrogate pair.
        var r = new Record
        {
            name = "مرحبا \"q\" \u00e7 😀",
            ratio = double.NaN,
            point = new Point { x = float.PositiveInfinity, y = 1e-7f },
            step = new Step { id = 5, pos = [float.MaxValue] },
            steps = [new Step { id = 1 }],
            mood = Mood.Angry,
        };
        var json = JsonUtility.ToJson(r, prettyPrint: true);
        var back = JsonUtility.FromJson<Record>(json);
        Assert.Equal(r.name, back.name);
        Assert.True(double.IsNaN(back.ratio));
        Assert.Equal(float.PositiveInfinity, back.point.x);
        Assert.Equal(1e-7f, back.point.y);
        Assert.Equal(float.MaxValue, back.step!.pos[0]);
        Assert.Equal(Mood.Angry, back.mood);
        // Comparing the two texts also covers the fields not asserted one by one, such as steps.
        Assert.Equal(json, JsonUtility.ToJson(back, prettyPrint: true));
    }

    public class Node
    {
        public Node? next;
    }

    [Fact]
    public void A_cycle_is_a_clear_error_when_writing()
    {
        var n = new Node();
        n.next = n;
        // Writing reports a cycle as JsonException, unlike the ArgumentException used for bad
        // input.
        Assert.Throws<System.Text.Json.JsonException>(() => JsonUtility.ToJson(n));
    }
}
