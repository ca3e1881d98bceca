/*
 * Checks the string helpers that lower ASCII capitals, test letter case and decode backslash
 * escapes.
 */
using Host.Core.Data;

namespace Host.Core.Tests.Data;

public class StringExtensionTests
{
    [Fact]
    public void ToLowerFastKeepsLowerStringAndLowersOnlyAsciiCapitals()
    {
        var text = "abc é 1";
        // Text without ASCII capitals must come back as the same instance, not an equal copy.
        Assert.Same(text, text.ToLowerFast());
        Assert.Equal("abÇ", "AbÇ".ToLowerFast());
        Assert.Equal("hello, world [z]", "HeLLo, World [Z]".ToLowerFast());
    }

    [Theory]
    [InlineData("abc", true, false)]
    [InlineData("ABC", false, true)]
    [InlineData("aB", false, false)]
    [InlineData("123 -", true, true)]
    [InlineData("Ç", false, true)]
    [InlineData("ç", true, false)]
    public void CaseTestsUseUnicodeCategories(string text, bool lower, bool upper)
    {
        // Characters without case block neither test, so "123 -" passes both, while mixed "aB"
        // passes neither.
        Assert.Equal(lower, text.IsLower());
        Assert.Equal(upper, text.IsUpper());
    }

    /// <summary>
    /// A doubled backslash is not an escape: in the second row the first backslash stays and the
    /// rest becomes a newline.
    /// </summary>
    [Theory]
    [InlineData("a\\nb\\t", "a\nb\t")]
    [InlineData("\\\\n", "\\\n")]
    [InlineData("plain", "plain")]
    public void DecodeSlashCharTurnsEscapesIntoControls(string text, string expected) =>
        Assert.Equal(expected, text.DecodeSlashChar());
}
