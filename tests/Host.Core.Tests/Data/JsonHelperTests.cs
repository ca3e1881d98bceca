/*
 * Pins how JsonHelper reads arrays, reads arrays of arrays and writes lists. Malformed text gives
 * an empty result instead of an exception, so a caller cannot tell it from "[]" by the result
 * alone.
 */
using Host.Core.Data;

namespace Host.Core.Tests.Data;

public class JsonHelperTests
{
    /// <summary>
    /// JSON keys match these public field names exactly; an unknown key such as "extra" is passed
    /// over.
    /// </summary>
    public sealed class Step
    {
        public int type;
        public string? path;
        public float[]? from;
    }

    [Fact]
    public void ReadsArraysOfRecordsAndValues()
    {
        Assert.Empty(JsonHelper.GetJsonArray<int>("[]"));
        Assert.Equal([1, 2, 3], JsonHelper.GetJsonArray<int>("[1, 2, 3]"));
        var steps = JsonHelper.GetJsonArray<Step>("""[{"type":0,"path":"UI/Ok","extra":true},{"type":1,"from":[1.5,2]}]""");
        Assert.Equal(2, steps.Length);
        Assert.Equal("UI/Ok", steps[0].path);
        Assert.Equal(1, steps[1].type);
        Assert.Equal([1.5f, 2f], steps[1].from!);
    }

    /// <summary>
    /// The last case starts with a complete array, yet the text after it voids the whole result.
    /// </summary>
    [Theory]
    [InlineData("[1, 2")]
    [InlineData("{\"a\":1}")]
    [InlineData("not json")]
    [InlineData("[1] 2")]
    public void MalformedArrayGivesEmptyResult(string text) => Assert.Empty(JsonHelper.GetJsonArray<int>(text));

    /// <summary>
    /// Each escape is half of a surrogate pair without its partner, so it forms no valid character.
    /// The second call wraps the text once more to put the same failure inside an inner array.
    /// </summary>
    [Theory]
    [InlineData("[\"\\ud800\"]")]
    [InlineData("[\"ok\", \"\\udfffx\"]")]
    public void LoneSurrogateEscapeIsMalformedText(string text)
    {
        Assert.Empty(JsonHelper.GetJsonArray<string>(text));
        Assert.Empty(JsonHelper.GetJsonArrays<string>("[" + text + "]"));
    }

    [Fact]
    public void ReadsArrayOfArrays()
    {
        var arrays = JsonHelper.GetJsonArrays<int>("[[1,2],[3]]");
        Assert.Equal(2, arrays.Length);
        Assert.Equal([1, 2], arrays[0]);
        Assert.Equal([3], arrays[1]);
        Assert.Empty(JsonHelper.GetJsonArrays<int>("[]"));
    }

    /// <summary>
    /// Counting brackets without regard to quotes would end the first row at "Fine ]", and an
    /// escaped quote must not end its string.
    /// </summary>
    [Fact]
    public void BracketsInsideStringsAreData()
    {
        var table = JsonHelper.GetJsonArrays<string>("""
            [
              ["ok", "Fine ]"],
              ["hint", "[press] \"here\""],
              ["empty", ""]
            ]
            """);
        Assert.Equal(3, table.Length);
        Assert.Equal(["ok", "Fine ]"], table[0]);
        Assert.Equal(["hint", "[press] \"here\""], table[1]);
        Assert.Equal(["empty", ""], table[2]);
    }

    /// <summary>
    /// No partial result is kept: in the first case the finished row [1,2] is dropped too.
    /// </summary>
    [Theory]
    [InlineData("[[1,2],[3")]
    [InlineData("[[1,2],[3]] trailing")]
    [InlineData("{\"a\":[1]}")]
    [InlineData("")]
    public void AnyFailureGivesEmptyArrays(string text) => Assert.Empty(JsonHelper.GetJsonArrays<int>(text));

    /// <summary>
    /// Skipping the 7 shifts later rows, so [2] is third in the text but at index 1 in the result.
    /// </summary>
    [Fact]
    public void NonArrayElementsOfOuterArrayArePassedOver()
    {
        var arrays = JsonHelper.GetJsonArrays<int>("[[1], 7, [2]]");
        Assert.Equal(2, arrays.Length);
        Assert.Equal([2], arrays[1]);
    }

    [Fact]
    public void WritesCompactArrays()
    {
        Assert.Equal("[]", JsonHelper.ToJsonArray(new List<int>()));
        Assert.Equal("[1,2]", JsonHelper.ToJsonArray(new List<int> { 1, 2 }));
        var text = JsonHelper.ToJsonArray(new List<Step> { new() { type = 2, path = "a\"b" } });
        // The unset array field is written as [], not null, and the quote inside path is escaped
        // so that it survives the reading back.
        Assert.Equal("""[{"type":2,"path":"a\"b","from":[]}]""", text);
        var back = JsonHelper.GetJsonArray<Step>(text);
        Assert.Equal("a\"b", back[0].path);
    }
}
