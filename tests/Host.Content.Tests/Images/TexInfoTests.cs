/*
 * Checks the text form of texture entries, "name,width,height,flags,atlas", with entries of a list
 * joined by "|". Parsing and writing are tested together, since unknown flag bits and extra fields
 * are lost on the way back. Malformed entries throw FormatException instead of giving a partial
 * result.
 */
using Host.Content.Images;

namespace Host.Content.Tests.Images;

public class TexInfoTests
{
    /// <summary>
    /// In the flags, bit 0 means transparent and bit 1 inside. Flags 5 is binary 101: bit 2 is
    /// unknown, so 1 is written back. An atlas value of 3 reads as true and is written as 1, and a
    /// sixth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("EmojiAtlas.png,1024,512,3,1", "EmojiAtlas.png", 1024, 512, true, true, true, "EmojiAtlas.png,1024,512,3,1")]
    [InlineData("a.png,16,8,2,0", "a.png", 16, 8, false, true, false, "a.png,16,8,2,0")]
    [InlineData("a.png,16,8,5,0", "a.png", 16, 8, true, false, false, "a.png,16,8,1,0")]
    [InlineData("a.png,-1,0,0,3,extra", "a.png", -1, 0, false, false, true, "a.png,-1,0,0,1")]
    [InlineData(" spaced.png,1,2,0,0", " spaced.png", 1, 2, false, false, false, " spaced.png,1,2,0,0")]
    public void Entries(string text, string name, int w, int h, bool transparent, bool inside, bool atlas, string written)
    {
        var t = new TexInfo(text);
        Assert.Equal((name, w, h, transparent, inside, atlas), (t.resName, t.width, t.height, t.isTransparent, t.isResInside, t.isAtlas));
        Assert.Equal(written, t.ToString());
    }

    /// <summary>
    /// Five fields are the minimum, and the numbers are strict: even a space before the 1 fails.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a.png,1,2,3")]
    [InlineData("a.png,wide,2,3,0")]
    [InlineData("a.png,1,2,x,0")]
    [InlineData("a.png,1,2,3,yes")]
    [InlineData("a.png,1.5,2,3,0")]
    [InlineData("a.png, 1,2,3,0")]
    public void BadEntriesFail(string text) => Assert.Throws<FormatException>(() => new TexInfo(text));

    [Fact]
    public void ListsRoundTrip()
    {
        const string text = "a.png,1,2,0,0|b.png,3,4,1,1";
        var list = TexInfo.Parse(text);
        Assert.Equal(["a.png", "b.png"], list.Select(t => t.resName));
        Assert.Equal(text, TexInfo.ToString(list));
        Assert.Equal(string.Empty, TexInfo.ToString([]));
        // The trailing separator leaves an empty last entry, which fails just as the empty text
        // does.
        Assert.Throws<FormatException>(() => TexInfo.Parse("a.png,1,2,0,0|"));
    }

    [Fact]
    public void PlainConstructorAndFlags()
    {
        var t = new TexInfo("x.png", 2, 3, true);
        Assert.False(t.isResInside);
        Assert.False(t.isAtlas);
        Assert.Equal(1, t.Flags());
        t.isResInside = true;
        // Transparent adds 1 and inside adds 2.
        Assert.Equal(3, t.Flags());
    }

    /// <summary>
    /// Shift counts wrap at 32 in C#, so bit 33 tests bit 1. Bit 31 is reported as clear even for
    /// -1, which has it set.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 33, true)]
    [InlineData(-1, 31, false)]
    [InlineData(-1, 30, true)]
    public void Bits(int value, int bit, bool set) => Assert.Equal(set, TexInfo.HasBit(value, bit));
}
