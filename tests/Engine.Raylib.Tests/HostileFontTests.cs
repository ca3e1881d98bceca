/*
 * Damages one structure of a sound font at a time and checks that rasterizing 'A' yields no glyph,
 * and in most cases a logged reason. Damage finds the tables through the font's own directory and
 * overwrites a few big-endian fields. A second test runs undamaged fonts through the same
 * TrueTypeCheck, so a check that refused everything would fail there.
 */
using System.Buffers.Binary;
using Engine.Diagnostics;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// Fonts arrive in bundles from download servers, and stb_truetype trusts every offset in them: these damaged
/// fonts killed the process (a character map past the file, a glyph made of itself, a bitmap box whose size
/// overflows) or read past the file. The glyph is refused instead, the font with a logged reason.
/// </summary>
public class HostileFontTests
{
    public static TheoryData<string> Damages => ["cmap offset", "loca past glyf", "glyph contains itself", "huge box"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontGivesNoGlyphAndAReason(string damage)
    {
        var font = Damage(SampleData.Font("DejaVuSans.ttf"), damage);
        var errors = new List<string>();
        GlyphBitmap? glyph;
        // Listening starts after the font is damaged, so only messages from the rasterizer are
        // collected.
        using (LogSink.Listen(e => errors.Add(e.Message)))
        {
            glyph = new RaylibGlyphRasterizer().Rasterize(font, 'A', 32);
        }
        Assert.Null(glyph);
        // For "huge box" only the missing glyph is required; the other three damages must also
        // refuse the font by name of reason.
        if (damage != "huge box")
        {
            Assert.Contains(errors, m => m.StartsWith("Font refused: ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", 'A')]
    [InlineData("NotoSansArabic-Regular.ttf", 0x0628)]
    [InlineData("DroidSansFallbackFull.ttf", 0x4E2D)]
    public void ShippedFontsPassTheCheck(string file, int codePoint)
    {
        var font = TrueTypeCheck.Open(SampleData.Font(file));
        // Index 0 is TrueType's missing glyph, so a positive index shows that the font really maps
        // the character.
        Assert.True(font.GlyphIndex(codePoint) > 0);
        Assert.True(font.CanRasterize(codePoint, 32));
    }

    /// <summary>
    /// Writes into the array it is given and returns that same array, not a copy.
    /// </summary>
    private static byte[] Damage(byte[] font, string damage)
    {
        var tables = new Dictionary<string, (int Offset, int Length, int Record)>(StringComparer.Ordinal);
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            // The directory follows a 12-byte header in 16-byte records: record 2 starts at 44,
            // with its table's offset at 52 and length at 56.
            var rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, rec, 4)] =
                ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)), rec);
        }
        var cmap = tables["cmap"].Offset;
        var head = tables["head"].Offset;
        var loca = tables["loca"].Offset;
        var longLoca = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head + 50)) == 1;
        // Looked up while the font is still intact; the cases below need this index to find the
        // glyph's bytes.
        var glyphA = TrueTypeCheck.Open(font).GlyphIndex('A');
        void Loca(long glyph, uint value)
        {
            if (longLoca)
            {
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 4 * (int)glyph), value);
            }
            else
            {
                // The short format stores half the offset: 100 is written as 50, and LocaAt
                // doubles it again.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(loca + 2 * (int)glyph), (ushort)(value / 2));
            }
        }
        uint LocaAt(long glyph) => longLoca
            ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * (int)glyph))
            : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * (int)glyph)) * 2u;
        var glyphAt = tables["glyf"].Offset + (int)LocaAt(glyphA);
        switch (damage)
        {
            case "cmap offset":
                // Every encoding record gets the bad offset, so it does not matter which one a
                // reader picks.
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4), 0x7FFFFFF0);
                }
                break;
            case "loca past glyf":
                // A glyph ends where the next one's entry begins, so moving entry A + 1 stretches
                // 'A' to 64 bytes past the table.
                Loca(glyphA + 1, (uint)tables["glyf"].Length + 64);
                break;
            case "glyph contains itself":
                // A composite of one component: itself.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(glyphAt), -1);
                // The component follows the 10-byte glyph header. Flags 2 and 1 mean x/y offsets
                // stored as words; without the "more components" flag the list ends after this
                // one.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(glyphAt + 10), 2 | 1);
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(glyphAt + 12), (ushort)glyphA);
                break;
            case "huge box":
                // The box now runs from x -32768 to 32767, 65535 units wide. With ascent 1 and
                // descent 0, a scale of pixel height over ascent minus descent is 32 / 1, which
                // makes the width 2,097,120 pixels.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(glyphAt + 2), short.MinValue);
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(glyphAt + 6), short.MaxValue);
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(tables["hhea"].Offset + 4), 1);
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(tables["hhea"].Offset + 6), 0);
                break;
        }
        return font;
    }
}
