using RTLService;

namespace Host.Ui.Tests.Text;

public class RTLTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // seen lam alef meem: meem isolated, the lam-alef ligature joined to the seen, seen initial (display order)
    [InlineData("\u0633\u0644\u0627\u0645", "FEE1 FEFC FEB3")]
    // lam-alef alone (nothing before the lam joins): the isolated ligature
    [InlineData("\u0644\u0627", "FEFB")]
    // lam with hamza-above alef after beh, and with madda after a space
    [InlineData("\u0628\u0644\u0623", "FEF8 FE91")]
    [InlineData("\u0644\u0622", "FEF5")]
    // beh dal: dal final, beh initial; beh alef teh: teh final, alef final, beh initial
    [InlineData("\u0628\u062F", "FEAA FE91")]
    [InlineData("\u0628\u0627\u062A", "FE95 FE8E FE91")]
    // beh beh beh: final, medial, initial
    [InlineData("\u0628\u0628\u0628", "FE90 FE92 FE91")]
    // hamza alone; a letter the database gives no forms (U+06CE, U+063B) passes unchanged
    [InlineData("\u0621", "FE80")]
    [InlineData("\u06CE", "06CE")]
    [InlineData("\u063B", "063B")]
    // Allah becomes its ligature
    [InlineData("\u0627\u0644\u0644\u0647", "FDF2")]
    // a letter already in a presentation form is shaped again by context
    [InlineData("\uFE8F\uFE8F", "FE90 FE91")]
    public void Shapes_letters_and_ligatures(string input, string expected) =>
        Assert.Equal(expected, Hex(RTL.Convert(input, NumberFormat.Context, false)));

    [Theory]
    [InlineData("", "")]
    [InlineData("\n\n", "\n\n")]
    [InlineData("\r\n", "\n")]
    [InlineData("12+3=15", "12+3=15")]
    [InlineData("hello world", "hello world")]
    public void Left_to_right_text_keeps_reading_order(string input, string expected) =>
        Assert.Equal(expected, RTL.Convert(input, NumberFormat.Context, false));

    [Fact]
    public void English_word_and_number_in_an_Arabic_sentence_stay_readable()
    {
        // "salaam hello 42 aalam": in display order the last Arabic word comes first and the
        // left-to-right run between them reads left to right.
        var salaam = RTL.Convert("\u0633\u0644\u0627\u0645");
        var aalam = RTL.Convert("\u0639\u0627\u0644\u0645");
        var result = RTL.Convert("\u0633\u0644\u0627\u0645 hello 42 \u0639\u0627\u0644\u0645");
        Assert.Equal(aalam + " hello 42 " + salaam, result);
    }

    [Fact]
    public void Left_to_right_context_joins_sections_the_other_way()
    {
        var salaam = RTL.Convert("\u0633\u0644\u0627\u0645");
        Assert.Equal("hello " + salaam, RTL.Convert("\u0633\u0644\u0627\u0645 hello", NumberFormat.Context, false));
        Assert.Equal(salaam + " hello", RTL.Convert("\u0633\u0644\u0627\u0645 hello", NumberFormat.Context, true));
    }

    [Fact]
    public void Lines_are_converted_one_by_one()
    {
        var a = RTL.Convert("\u0628\u062F");
        Assert.Equal(a + "\n\nabc", RTL.Convert("\u0628\u062F\r\n\nabc"));
    }

    [Fact]
    public void Trailing_space_is_kept()
    {
        Assert.EndsWith(" ", RTL.Convert("abc "));
        // In a right-to-left line the logical end is drawn at the left.
        Assert.StartsWith(" ", RTL.Convert("\u0628\u062F "));
        Assert.False(RTL.Convert("\u0628\u062F abc").EndsWith(' '));
    }

    [Theory]
    [InlineData(NumberFormat.Context, "\u0661 1")]
    [InlineData(NumberFormat.English, "1 1")]
    [InlineData(NumberFormat.Arabic, "\u0661 \u0661")]
    public void Digits_follow_the_number_format(NumberFormat format, string expected) =>
        Assert.Equal(expected, RTL.Convert("\u0661 1", format, true));

    [Theory]
    [InlineData('\u0590', true)]
    [InlineData('\u058F', false)]
    [InlineData('\u0750', true)]
    [InlineData('\u0780', false)]
    [InlineData('\uFB50', true)]
    [InlineData('\uFE70', true)]
    [InlineData('a', false)]
    public void Right_to_left_ranges(char c, bool rtl)
    {
        Assert.Equal(rtl, RTL.IsRTL(c));
        Assert.Equal(!rtl, RTL.IsLTR(c));
    }

    [Fact]
    public void Digit_classes()
    {
        Assert.True(RTL.IsRTLNumber('\u0660') && RTL.IsRTLNumber('\u06F9') && !RTL.IsRTLNumber('9'));
        Assert.True(RTL.IsLTRNumber('0') && !RTL.IsLTRNumber('\u0660'));
        Assert.True(RTL.IsNumber('5') && RTL.IsNumber('\u06F5') && !RTL.IsNumber('a'));
    }

    [Fact]
    public void Mixed_word_with_brackets_is_mirrored()
    {
        // "(beh)" in an Arabic line: the brackets swap so they read right in the reversed line.
        var r = RTL.Convert("(\u0628\u062F)");
        Assert.Equal("(" + RTL.Convert("\u0628\u062F") + ")", r);
    }

    [Fact]
    public void A_failing_conversion_keeps_the_text()
    {
        var line = RTL.LineConverter;
        RTL.LineConverter = static _ => throw new InvalidOperationException("broken table");
        try
        {
            Assert.Equal("\u0628\u062F\nabc", RTL.Convert("\u0628\u062F\nabc"));
            Assert.Equal("\u0628\u062F", RTL.Convert("\u0628\u062F"));
        }
        finally
        {
            RTL.LineConverter = line;
        }
        Assert.Equal("\uFEAA\uFE91", RTL.Convert("\u0628\u062F"));
    }
    // A long line (a chat text in a label that does not wrap) costs memory in proportion to its
    // length: its sections grew by copying every earlier word for each new one, about 250 MB here.
    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645 ")]
    [InlineData("hello ")]
    [InlineData("\u0633\u0644\u0627\u0645 hello 42 ")]
    public void A_long_line_converts_in_memory_proportional_to_its_length(string words)
    {
        var line = string.Concat(Enumerable.Repeat(words, 40_000 / words.Length));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = RTL.Convert(line);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(result.Length, line.Length * 3 / 4, line.Length + 1); // a lam-alef pair is one ligature
        Assert.InRange(allocated, 0, 64L * line.Length);
    }
}
