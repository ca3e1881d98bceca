/*
 * Pins ServerManifestField, which carries a MyManifest as one text field: the manifest's text in
 * UTF-8, packed as LZMA with its own header, then Base64. The tests run the sample through both
 * directions, then feed Decode damaged and oversized fields, each of which must give null and a
 * logged error.
 */
using Engine.Diagnostics;
using Host.Content.Compression;
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class ServerManifestFieldTests
{
    /// <summary>
    /// Each call builds a new, equal manifest, so tests compare texts and not objects.
    /// </summary>
    private static MyManifest Sample()
    {
        var m = new MyManifest();
        m.Add(new MyManifest.Item("login", 3, 120) { hash2 = "x", hash = ContentHash.OfBytes([1]) });
        m.Add(new MyManifest.Item("text", 5, 7) { hash = ContentHash.OfBytes([2]) });
        m.patches = new Dictionary<string, uint> { [ContentHash.OfBytes([0])] = 4 };
        return m;
    }

    [Fact]
    public void EncodeThenDecodeGivesTheSameManifest()
    {
        var m = Sample();
        var field = ServerManifestField.Encode(m);
        Assert.Equal(m.ToString(), ServerManifestField.Decode(field)!.ToString());
    }

    [Fact]
    public void AcceptsTheUnknownSizeForm()
    {
        var text = System.Text.Encoding.UTF8.GetBytes(Sample().ToString());
        using var src = new MemoryStream(text);
        using var dst = new MemoryStream();
        LzmaAlone.Encode(src, dst);
        // The header is one properties byte and four bytes of dictionary size, so the unpacked
        // size starts at offset 5. The stream form of Encode leaves it marked as unknown.
        Assert.Equal(LzmaAlone.UnknownSize, BitConverter.ToUInt64(dst.ToArray(), 5));
        Assert.Equal(Sample().ToString(), ServerManifestField.Decode(Convert.ToBase64String(dst.ToArray()))!.ToString());
    }

    public static TheoryData<string?, string> BadFields()
    {
        var packed = Convert.FromBase64String(ServerManifestField.Encode(Sample()));
        var truncated = Convert.ToBase64String(packed.AsSpan(0, packed.Length - 8));
        // The clone keeps packed intact for the six-byte case below.
        var header = (byte[])packed.Clone();
        // 0xFF is above 224, the highest valid LZMA properties byte, so the header is refused. Six
        // bytes are fewer than the 13 of a full header.
        header[0] = 0xFF;
        return new()
        {
            { null, "Server manifest field is empty" },
            { "", "Server manifest field is empty" },
            { "not base64 at all!", "Server manifest field is not Base64" },
            { truncated, "Server manifest does not decode: " },
            { Convert.ToBase64String(header), "Server manifest does not decode: " },
            { Convert.ToBase64String(packed.AsSpan(0, 6)), "Server manifest does not decode: " },
        };
    }

    [Theory]
    [MemberData(nameof(BadFields))]
    public void BadFieldsAreLoggedAndGiveNone(string? field, string message)
    {
        using var log = new LogCapture();
        Assert.Null(ServerManifestField.Decode(field));
        Assert.True(log.HasPrefix(LogLevel.Error, message));
    }

    [Fact]
    public void AFieldThatInflatesBeyondTheCapIsRefused()
    {
        using var log = new LogCapture();
        // Zeros pack into very little, so the field itself is small and only the unpacked text
        // passes the limit, by one byte.
        var bomb = LzmaAlone.Encode(new byte[ServerManifestField.MaxTextBytes + 1], preset: 0);
        Assert.Null(ServerManifestField.Decode(Convert.ToBase64String(bomb)));
        Assert.True(log.HasPrefix(LogLevel.Error, "Server manifest does not decode: "));
    }
}
