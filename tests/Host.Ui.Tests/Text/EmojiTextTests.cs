/*
 * Tests the text classes behind a label: strings held as UTF-16 units or code points, their
 * builder, right-to-left conversion around markup, the markup recogniser, the emoji table read
 * from an atlas, and the label layout that draws on them. The constructor and Dispose run around
 * each test, because the right-to-left switch, the engine loop and the emoji table are static. A
 * test that checks emoji pictures passes an atlas to UnicodeParser.Initiate before it reads
 * symbols or a layout.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using RTLService;
using Tessaly.Emoji;

namespace Host.Ui.Tests.Text;

public class EmojiTextTests : IDisposable
{
    private const string Grin = "\U0001F600";

    public EmojiTextTests()
    {
        EngineLoop.Reset();
        Screen.SetSize(800, 600);
        UiSetup.InstallText();
        UILabel.GlobalRightToLeft = false;
    }

    public void Dispose()
    {
        UILabel.GlobalRightToLeft = false;
        // Drops the emoji table, since one test asserts that no symbol exists before its own
        // Initiate call and a table left behind would break it.
        UnicodeParser.Initiate(null);
        EngineLoop.Reset();
    }

    [Fact]
    public void Code_points_take_one_entry_per_UTF16_position()
    {
        // The string has three UTF-16 units. With code points, index 1 holds the whole 0x1F600 and
        // index 2 a filler 0, so indexes still match string positions.
        var t = new UnicodeText("a" + Grin, true);
        Assert.Equal(3, t.Length);
        Assert.Equal([0x61, 0x1F600, 0], [t[0], t[1], t[2]]);
        Assert.Equal(3, new UnicodeText("a" + Grin, false).Length);
        Assert.Equal('\uD83D', new UnicodeText("a" + Grin, false)[1]);
        Assert.Equal([0, 0x62], new UnicodeText("\uDC00b", true).codes!); // lone surrogate
        Assert.Empty(new UnicodeText("", true).codes!);
        Assert.Equal("", new UnicodeText(null, true).text);
    }

    /// <summary>
    /// A 0 in the input is written out as U+0000 and not dropped as filler. In unit mode only the
    /// low 16 bits count: 0x10061 gives 0x61, 'a'.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0x1F600, 0 }, true, "\U0001F600\u0000")]
    [InlineData(new[] { 0x61, -1, 0x110000, 0xD800, 0x62 }, true, "ab")] // invalid ones skipped
    [InlineData(new[] { 0x10061, 0x62 }, false, "ab")]                   // low 16 bits as units
    public void ToText_cases(int[] values, bool asCodePoints, string expected) =>
        Assert.Equal(expected, UnicodeText.ToText(values, asCodePoints));

    [Theory]
    [InlineData(2, 5, "cde")]   // start kept even when the length reaches the end
    [InlineData(3, 5, "de")]
    [InlineData(0, 5, "abcde")]
    [InlineData(0, 9, "abcde")]
    [InlineData(1, 2, "bc")]
    public void Substring_with_code_points(int start, int length, string expected)
    {
        // A length past the end is cut to what remains: start 2 and length 5 would end at 7, so
        // the result stops at 5 and gives "cde".
        var t = new UnicodeText("abcde", true);
        Assert.Equal(expected, t.Substring(start, length).text);
        Assert.Equal("abcde", t.text); // the copy, not the original
    }

    [Fact]
    public void Substring_without_code_points_out_of_range_throws() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new UnicodeText("abcde", false).Substring(2, 5));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remove_and_IndexOf(bool codes)
    {
        // The closing brackets sit at 2 and 10, so a search from 5 finds 10. Removing 8 entries
        // from 3 takes out 3 to 10, "x[url=y]", and leaves "[b]z".
        var t = new UnicodeText("[b]x[url=y]z", codes);
        Assert.Equal(12, t.Length);
        Assert.Equal(10, t.IndexOf(']', 5));
        Assert.Equal(-1, t.IndexOf('q', 0));
        Assert.Equal("[b]z", t.Remove(3, 8).text);
    }

    [Fact]
    public void Builder_cases()
    {
        var b = new UnicodeTextBuilder();
        b.Append("ab");
        b.Append(0x1F600);
        b.Append(new UnicodeText("c", true));
        Assert.Equal(4, b.Length);
        // The builder counts an emoji as one entry, hence 4 so far. A larger Length is ignored,
        // while the smaller one set below cuts the content to "aX".
        b.Length = 10;
        Assert.Equal(4, b.Length);
        b.Insert(1, "XY");
        Assert.Equal("aXYb" + Grin + "c", b.ToUnicodeText(true).text);
        // Six entries become seven positions, because the emoji gets its filler entry on
        // conversion to code points.
        Assert.Equal(7, b.ToUnicodeText(true).Length);
        b.Length = 2;
        b[0] = 'z';
        Assert.Equal("zX", b.ToUnicodeText(false).text);
    }

    [Fact]
    public void ToArabic_converts_only_text_between_markup()
    {
        var word = "\u0633\u0644\u0627\u0645";
        var t = new UnicodeText("[ff0000]" + word + "[-] [url=x]" + word + "[/url]", true);
        t.ToArabic(true);
        var w = RTL.Convert(word);
        // Each run between tags is converted by itself, even the single space, and the runs keep
        // their order. Converting the string as a whole would reorder the tags with the letters.
        Assert.Equal("[ff0000]" + w + "[-]" + RTL.Convert(" ") + "[url=x]" + w + "[/url]", t.text);
        // Lam and alef join into one ligature, so the four letters of the word become three and
        // the code array has to be rebuilt to the new length.
        Assert.Equal(t.text.Length, t.codes!.Length);
        var plain = new UnicodeText("[00ff00]" + word, false);
        plain.ToArabic(false);
        Assert.Null(plain.codes);
        Assert.Equal("[00ff00]" + w, plain.text);
    }

    /// <summary>
    /// The expected end is the index just after the closing bracket, or -1 when no tag is
    /// recognised: "[b]" starting at 1 ends at 4. "[fg0000]" fails because g is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]", 0, 8)]
    [InlineData("[ff0000aa]", 0, 10)]
    [InlineData("[-]", 0, 3)]
    [InlineData("x[b]", 1, 4)]
    [InlineData("[/sup]", 0, 6)]
    [InlineData("[url=a b]", 0, 9)]
    [InlineData("[url=ab", 0, -1)]
    [InlineData("[fg0000]", 0, -1)]
    [InlineData("[x]", 0, -1)]
    public void Markup_recogniser(string text, int at, int end)
    {
        var ok = TextMarkup.TryParse(new UnicodeText(text, false), at, out var e);
        Assert.Equal(end >= 0, ok);
        if (ok)
        {
            Assert.Equal(end, e);
        }
    }

    private static UIAtlas Atlas(params string[] names)
    {
        var atlas = new GameObject("emoji").AddComponent<UIAtlas>();
        var x = 0;
        foreach (var n in names)
        {
            atlas.spriteList.Add(new UISpriteData { name = n, x = x, y = 0, width = 32, height = 32 });
            x += 32;
        }
        return atlas;
    }

    [Fact]
    public void Parser_reads_hex_sprite_names_and_skips_others()
    {
        Assert.Null(UnicodeParser.GetSymbol(0x1F600)); // before the atlas
        UnicodeParser.Initiate(Atlas("1f600", " 2764 ", "smile", "0x1f44d", "1F600"));
        var s = UnicodeParser.GetSymbol(0x1F600)!;
        Assert.Equal("1F600", s.spriteName); // the later one wins
        Assert.Equal(1.7f, s.scale);
        Assert.Equal("E", s.sequence);
        Assert.NotNull(UnicodeParser.GetSymbol(0x2764));
        // Five names leave two symbols: both spellings of 1f600 share one key, " 2764 " is
        // trimmed, and "smile" and "0x1f44d" do not parse as plain hex.
        Assert.Equal(2, UnicodeParser.Symbols!.Count);
    }

    [Fact]
    public void Parser_skips_holes_in_a_downloaded_atlas_list()
    {
        var atlas = Atlas("1f600");
        // The null goes in front of the valid sprite, so a parser that stopped at the first hole
        // would miss 1f600.
        atlas.spriteList.Insert(0, null!);
        atlas.spriteList.Add(new UISpriteData { name = null!, width = 4, height = 4 });
        UnicodeParser.Initiate(atlas);
        Assert.Equal("1f600", UnicodeParser.GetSymbol(0x1F600)!.spriteName);
        Assert.Single(UnicodeParser.Symbols!);
    }

    private static UILabel Label(string text, int width)
    {
        var l = new GameObject("label").AddComponent<UILabel>();
        l.width = width;
        l.height = 200;
        l.fontSize = 20;
        l.overflow = UILabelOverflow.ResizeHeight;
        l.Text = text;
        return l;
    }

    [Fact]
    public void Emoji_takes_one_position_and_is_drawn_larger_from_the_atlas()
    {
        UnicodeParser.Initiate(Atlas("1f600"));
        var l = Label("a" + Grin + "b", 400);
        l.supportEmoji = true;
        var g = l.Layout.Glyphs;
        Assert.Equal(3, g.Count);
        Assert.Equal(0x1F600, g[1].CodePoint);
        Assert.NotNull(g[1].Symbol);
        // The symbol's scale of 1.7 applies to the font size, so the advance is 20 * 1.7 = 34, and
        // the next glyph starts where it ends.
        Assert.Equal(20 * 1.7f, g[1].Advance, 3);
        Assert.Equal(g[1].X + g[1].Advance, g[2].X, 3);
        // The table stays loaded here; changing the flag alone must make the next Layout read
        // produce a glyph without a symbol.
        l.supportEmoji = false;
        Assert.Null(l.Layout.Glyphs[1].Symbol);
    }

    [Fact]
    public void Right_to_left_label_wraps_then_converts_each_line()
    {
        // Two Arabic words that do not fit one line: each line is converted on its own, so the first
        // word stays on the first line.
        var a = "\u0633\u0644\u0627\u0645";
        var b = "\u0628\u0628\u0628\u0628";
        var l = Label(a + " " + b, 50);
        l.rightToLeft = true;
        Assert.Equal(2, l.Layout.LineCount);
        Assert.Equal(RTL.Convert(a) + "\n" + RTL.Convert(b), l.Layout.Printed!.text);
        // Automatic alignment sets right-to-left lines against the right edge.
        var first = l.Layout.Glyphs.Where(x => x.Line == 0).ToList();
        // Printed text is in display order, so the last glyph of the line is the rightmost and
        // must end at the label's width of 50.
        Assert.Equal(50f, first[^1].X + first[^1].Advance, 3);
    }

    [Fact]
    public void Unchanged_right_to_left_labels_lay_out_without_allocating()
    {
        var labels = new List<UILabel>();
        for (var i = 0; i < 20; i++)
        {
            var l = Label("\u0633\u0644\u0627\u0645 hello " + i + " \uD83D\uDE00", 80);
            l.rightToLeft = true;
            l.supportEmoji = i % 2 == 0;
            labels.Add(l);
        }
        var list = new UIDrawList();
        var root = new GameObject("ui");
        root.AddComponent<UIRoot>();
        var cam = new GameObject("cam");
        cam.Transform.SetParent(root.Transform, false);
        var c = cam.AddComponent<UICamera>();
        foreach (var l in labels)
        {
            l.Transform.SetParent(root.Transform, false);
        }
        // Two builds before measuring let the layouts and the list's buffers reach their final
        // size, so first-time allocations are not counted.
        UISystem.BuildDrawList(list);
        UISystem.BuildDrawList(list);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 10; k++)
        {
            foreach (var l in labels)
            {
                _ = l.Layout;
            }
        }
        // Splitting the count here tells allocations from reading Layout apart from those of
        // building the draw list.
        var mid = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 10; k++)
        {
            UISystem.BuildDrawList(list);
        }
        Assert.Equal((0L, 0L), (mid - before, GC.GetAllocatedBytesForCurrentThread() - mid));
        // An empty list would also allocate nothing, so this proves that the loop above had labels
        // to draw.
        Assert.True(list.Count > 0);
        _ = c;
    }
}
