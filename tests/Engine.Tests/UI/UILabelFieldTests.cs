/*
 * Writes UILabel and UITexture fields after a layout or size has been worked out, then reads the
 * result back, so anything still cached from before the write shows up as a failure. Label
 * supplies a label wrapped onto two lines whose layout has already been built, and the tests
 * change it through fields, the UnicodeText property or SetText. The last test uses the same label
 * to check that a repeated layout reuses its memory.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Scripts write a label's public fields directly; the next layout must show what they wrote.</summary>
public class UILabelFieldTests : IDisposable
{
    public UILabelFieldTests()
    {
        EngineLoop.Reset();
        // Static, so a value left by another test would turn the layouts here around.
        UILabel.GlobalRightToLeft = false;
    }

    public void Dispose()
    {
        UILabel.GlobalRightToLeft = false;
        EngineLoop.Reset();
    }

    private static UILabel Label()
    {
        var l = new GameObject("label").AddComponent<UILabel>();
        l.width = 60;
        l.height = 200;
        l.fontSize = 20; // 10 px per narrow symbol, 24 px lines with the stand-in metrics
        l.overflow = UILabelOverflow.ClampContent;
        l.Text = "first answer";
        // Reading Layout builds it, so later writes meet a finished layout. All 12 symbols need
        // 120 px and wrap at 60, and "answer" fills its line exactly.
        Assert.Equal(2, l.Layout.LineCount);
        return l;
    }

    // Spaces left out, as the label draws them.
    private static string Printed(UILabel l) => string.Concat(l.Layout.Glyphs.Where(g => g.CodePoint != ' ').Select(g => char.ConvertFromUtf32(g.CodePoint)));

    /// <summary>
    /// Each row gives a name, a write, a reading and the expected value. Width 200 takes the 120 px
    /// text on one line, size 40 doubles the 24 px line to 48, and height 30 has room for one line
    /// only.
    /// </summary>
    public static TheoryData<string, Action<UILabel>, Func<UILabel, object>, object> Writes => new()
    {
        { "text", l => l.text = "second", Printed, "second" },
        { "text to nothing", l => l.text = null!, Printed, "" },
        { "width", l => l.width = 200, l => l.Layout.LineCount, 1 },
        { "font size", l => l.fontSize = 40, l => l.Layout.LineHeight, 48f },
        { "line limit", l => l.maxLineCount = 1, l => l.Layout.LineCount, 1 },
        { "height", l => l.height = 30, l => l.Layout.LineCount, 1 },
        { "overflow", l => l.overflow = UILabelOverflow.ResizeFreely, l => l.Layout.LineCount, 1 },
        { "right to left", l => l.rightToLeft = true, l => l.Layout.Glyphs[0].X > 0, true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_field_written_after_a_layout_is_laid_out_again(string what, Action<UILabel> write, Func<UILabel, object> read, object expected)
    {
        var l = Label();
        Assert.Equal("firstanswer", Printed(l));
        write(l);
        // Compares boxed values, so the types must match as well: the line height is expected as
        // 48f because an int 48 would not equal it.
        Assert.True(Equals(expected, read(l)), $"{what}: {read(l)}");
    }

    [Fact]
    public void The_text_field_and_the_code_point_text_stay_one_state()
    {
        var l = Label();
        l.UnicodeText = new UnicodeText("ab", [0x1F600, 'b']);
        Assert.Equal("ab", l.text);
        l.text = "xyz";
        Assert.Equal("xyz", l.UnicodeText.Text);
        // Writing the field drops the code points; if they stayed, the label would go on drawing
        // the old symbols.
        Assert.Null(l.UnicodeText.CodePoints);
        Assert.Equal("xyz", Printed(l));
    }

    [Fact]
    public void A_widget_keeping_its_aspect_follows_a_written_width_or_height()
    {
        var w = new GameObject("w").AddComponent<UITexture>();
        w.width = 100;
        w.height = 50;
        // The ratio is 100 / 50 = 2, so width 300 gives height 150, and later height 20 gives
        // width 40.
        w.KeepAspect(AspectRatioSource.BasedOnWidth);
        w.width = 300;
        Assert.Equal(150, w.Height);
        Assert.Equal(150f, w.LocalRect.height);
        w.KeepAspect(AspectRatioSource.BasedOnHeight);
        w.height = 20;
        Assert.Equal(40, w.Width);
        // A ratio of 0 must leave the width alone instead of collapsing it to 0.
        w.aspectRatio = 0f;
        Assert.Equal(40, w.Width);
    }

    [Fact]
    public void Text_set_from_characters_lays_out_like_the_setter_and_follows_field_writes()
    {
        var l = Label();
        l.SetText("12".AsSpan());
        Assert.Equal("12", l.Text);
        Assert.Equal(['1', '2'], l.Layout.Glyphs.Select(g => (char)g.CodePoint));
        // Holds the reference, not a copy, so the next SetText of equal length changes what it
        // reads.
        var kept = l.Text;
        l.SetText("34".AsSpan());
        Assert.Equal("34", l.Text);
        Assert.Equal(['3', '4'], l.Layout.Glyphs.Select(g => (char)g.CodePoint));
        // Documented: the same length rewrites the label's own string.
        Assert.Same(kept, l.Text);
        l.SetText("567".AsSpan());
        Assert.Equal(3, l.Layout.Glyphs.Count);
        // A different length needs a new string, so the old one keeps its last content.
        Assert.Equal("34", kept);

        // A script writes the field; the next span starts from what it wrote.
        l.text = "ab";
        Assert.Equal(['a', 'b'], l.Layout.Glyphs.Select(g => (char)g.CodePoint));
        l.SetText("ab".AsSpan());
        Assert.Equal("ab", l.Text);
        l.SetText("xy".AsSpan());
        Assert.Equal(['x', 'y'], l.Layout.Glyphs.Select(g => (char)g.CodePoint));

        // Code points given before are dropped, as with the setter; empty and long text work too.
        l.UnicodeText = new UnicodeText("ab", [0x1F600, 'b']);
        // The text equals what is already there, so comparing text alone would wrongly skip the
        // change; the code points still have to go.
        l.SetText("ab".AsSpan());
        Assert.Null(l.UnicodeText.CodePoints);
        l.SetText([]);
        Assert.Equal("", l.Text);
        Assert.Empty(l.Layout.Glyphs);
        var longText = new string('w', 100);
        l.SetText(longText.AsSpan());
        Assert.Equal(longText, l.Text);
    }

    [Fact]
    public void Wrapping_many_lines_moves_words_without_a_list_per_line()
    {
        var l = Label();
        // 400 lines of 24 px need 9600, so the clamp cuts none. Two words with a space take 90 px,
        // over the 60 available, hence one word per line.
        l.height = 100000;
        l.Text = string.Join(' ', Enumerable.Repeat("abcd", 400));
        Assert.Equal(400, l.Layout.LineCount);
        var layout = l.Layout;
        // A first repeat outside the measurement, so that buffers which still have to grow do so
        // before counting starts.
        l.MarkAsChanged();
        _ = l.Layout;
        var before = GC.GetAllocatedBytesForCurrentThread();
        l.MarkAsChanged();
        // Reading Layout here is what runs the measured layout; it must refill the same object.
        Assert.Same(layout, l.Layout);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
