/*
 * Checks the bundle file format from both sides: BundleWriter produces the bytes, and BundleFile
 * parses them, finds entries and rejects damage. Nearly all tests start from Sample, whose bytes
 * do not depend on the order of adding, and then cut, flip or rewrite bytes at known offsets. Any
 * defect must surface as BundleFormatException, or as a message from Check, so that callers have
 * one failure to handle. The tests that touch the disk work in a temporary directory and delete it
 * afterwards.
 */
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class BundleFileTests
{
    /// <summary>
    /// The adds are kept as a list of actions so that they can be replayed backwards. The set
    /// includes an empty payload, non-ASCII text and one dependency in two spellings, "shaders" and
    /// "Shaders".
    /// </summary>
    private static BundleWriter Sample(bool reversed = false)
    {
        var w = new BundleWriter("login");
        var adds = new List<Action>
        {
            () => w.AddText("Assets/HotRes/Prefabs/Main.prefab", BundleAssetKind.Prefab, """{"name":"Main"}"""),
            () => w.Add("Assets/HotRes/Textures/Logo.png", BundleAssetKind.Texture, [0x89, 0x50, 0x4E, 0x47]),
            () => w.AddText("Assets/HotRes/Text/string_en.txt", BundleAssetKind.Bytes, "héllo"),
            () => w.Add("Assets/HotRes/Empty.bytes", BundleAssetKind.Bytes, []),
            () => w.AddDependency("shaders"),
            () => w.AddDependency("global_p"),
            () => w.AddDependency("Shaders"),
        };
        if (reversed)
        {
            adds.Reverse();
        }
        adds.ForEach(a => a());
        return w;
    }

    [Fact]
    public void Round_trip_keeps_entries_kinds_payloads_and_dependencies()
    {
        var file = BundleFile.Parse(Sample().ToArray());
        Assert.Equal("login", file.Name);
        // The two spellings merge into one, and the order ignores case: an ordinal sort would put
        // the capital S before g.
        Assert.Equal(["global_p", "Shaders"], file.Dependencies);
        Assert.Equal(
            ["assets/hotres/empty.bytes", "assets/hotres/prefabs/main.prefab", "assets/hotres/text/string_en.txt", "assets/hotres/textures/logo.png"],
            file.Entries.Select(e => e.Path));
        var main = file.Find("assets/hotres/prefabs/main.prefab")!;
        // The path is stored in lower case, but the object name keeps the case it was added with.
        Assert.Equal("Main", main.Name);
        Assert.Equal(BundleAssetKind.Prefab, main.Kind);
        Assert.Equal("""{"name":"Main"}""", Encoding.UTF8.GetString(main.Payload.Span));
        Assert.Equal("héllo", Encoding.UTF8.GetString(file.Find("string_en.txt")!.Payload.Span));
        Assert.Equal(0, file.Find("Empty.bytes")!.Payload.Length);
    }

    [Theory]
    [InlineData("Assets/HotRes/Prefabs/Main.prefab")]
    [InlineData("ASSETS/HOTRES/PREFABS/MAIN.PREFAB")]
    [InlineData("main.PREFAB")]
    [InlineData("MAIN")]
    public void Lookup_ignores_case_and_takes_path_file_name_or_object_name(string name) =>
        Assert.Equal("assets/hotres/prefabs/main.prefab", BundleFile.Parse(Sample().ToArray()).Find(name)?.Path);

    /// <summary>
    /// A partial path such as "Prefabs/Main.prefab" is no match; only the full path, the file name
    /// or the object name will do.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Prefabs/Main.prefab")]
    [InlineData("missing.txt")]
    public void Lookup_of_unknown_names_gives_null(string name) =>
        Assert.Null(BundleFile.Parse(Sample().ToArray()).Find(name));

    [Fact]
    public void Same_content_gives_same_bytes_whatever_the_order_of_adding()
    {
        var a = Sample().ToArray();
        Assert.Equal(a, Sample().ToArray());
        // The reversed order also meets "Shaders" before "shaders", so the spelling that is kept
        // cannot depend on which came first.
        Assert.Equal(a, Sample(reversed: true).ToArray());
    }

    [Fact]
    public void A_path_added_twice_in_any_case_is_refused()
    {
        var w = new BundleWriter("b");
        w.Add("Assets/A.txt", BundleAssetKind.Bytes, [1]);
        // Entries are looked up without regard to case, so two such paths could not be told apart.
        Assert.Throws<ArgumentException>(() => w.Add("assets/a.TXT", BundleAssetKind.Bytes, [2]));
    }

    [Fact]
    public void Every_truncation_and_stray_tail_is_a_format_error()
    {
        var bytes = Sample().ToArray();
        // Starts at zero, so the empty file is covered as well.
        for (var n = 0; n < bytes.Length; n++)
        {
            Assert.Throws<BundleFormatException>(() => BundleFile.Parse(bytes[..n]));
        }
        // One extra zero byte is enough: the content must end exactly where the file does.
        Assert.Throws<BundleFormatException>(() => BundleFile.Parse([.. bytes, 0]));
    }

    [Fact]
    public void Damaged_bytes_give_a_format_error_or_a_valid_file_never_another_exception()
    {
        var bytes = Sample().ToArray();
        for (var i = 0; i < bytes.Length; i++)
        {
            var copy = (byte[])bytes.Clone();
            // Inverts all eight bits of one byte. Only the format exception is caught below, so an
            // index or overflow error from a damaged length would fail the test.
            copy[i] ^= 0xFF;
            try
            {
                BundleFile.Parse(copy);
            }
            catch (BundleFormatException)
            {
            }
        }
    }

    [Fact]
    public void Bad_magic_and_version_are_refused()
    {
        var bytes = Sample().ToArray();
        var other = (byte[])bytes.Clone();
        other[0] = (byte)'X';
        Assert.Contains("magic", Assert.Throws<BundleFormatException>(() => BundleFile.Parse(other)).Message);
        other = (byte[])bytes.Clone();
        // Offset 4 is the low byte of the version number, which follows the four magic bytes.
        other[4] = 9;
        Assert.Contains("version", Assert.Throws<BundleFormatException>(() => BundleFile.Parse(other)).Message);
    }

    // A version 1 file of the same content: the 8-byte header without checksum, then the same body.
    private static byte[] Version1(byte[] v2) => [.. v2[..4], 1, 0, 0, 0, .. v2[16..]];

    [Fact]
    public void Any_changed_byte_of_a_file_is_refused()
    {
        var bytes = Sample().ToArray();
        // Makes sure the sample has the current version, since a version 1 file carries no
        // checksum to catch the changes below.
        Assert.Equal(BundleFormat.Version, BitConverter.ToUInt16(bytes, 4));
        for (var i = 0; i < bytes.Length; i++)
        {
            // The lowest bit, the highest bit and all bits at once.
            foreach (var mask in new byte[] { 0x01, 0x80, 0xFF })
            {
                var copy = (byte[])bytes.Clone();
                copy[i] ^= mask;
                Assert.Throws<BundleFormatException>(() => BundleFile.Parse(copy));
            }
        }
        // Ten bytes flipped inside one payload, size unchanged: the checksum catches what parsing cannot.
        var payload = (byte[])bytes.Clone();
        // Finds the prefab's JSON inside the file; it is 15 bytes long, so the ten flips stay
        // within that payload.
        var at = bytes.AsSpan().IndexOf("{\"name\":\"Main\"}"u8);
        for (var i = 0; i < 10; i++)
        {
            payload[at + i] ^= 0x20;
        }
        Assert.Contains("Checksum", Assert.Throws<BundleFormatException>(() => BundleFile.Parse(payload)).Message);
    }

    [Fact]
    public void A_version_1_file_without_checksum_still_reads()
    {
        // The conversion drops the 16-byte header and puts an 8-byte one before the unchanged
        // body.
        var file = BundleFile.Parse(Version1(Sample().ToArray()));
        Assert.Equal("login", file.Name);
        Assert.Equal(4, file.Entries.Count);
        Assert.Equal("héllo", Encoding.UTF8.GetString(file.Find("string_en.txt")!.Payload.Span));
    }

    [Theory]
    [InlineData(1, 0x0001)]
    [InlineData(1, 0x8000)]
    [InlineData(2, 0x0001)]
    [InlineData(2, 0x0100)]
    public void Reserved_flags_set_are_refused(int version, int flags)
    {
        var bytes = Sample().ToArray();
        if (version == 1)
        {
            bytes = Version1(bytes);
        }
        // The flags are two bytes, low byte first: 0x8000 puts 0 at offset 6 and 0x80 at offset 7.
        bytes[6] = (byte)flags;
        bytes[7] = (byte)(flags >> 8);
        Assert.Contains("flags", Assert.Throws<BundleFormatException>(() => BundleFile.Parse(bytes)).Message);
    }

    [Fact]
    public void Check_says_why_a_file_cannot_be_opened_and_nothing_for_a_sound_one()
    {
        var dir = Directory.CreateTempSubdirectory("bundle");
        try
        {
            var path = Path.Combine(dir.FullName, "login");
            Sample().Save(path);
            Assert.Null(BundleFile.Check(path));
            var bytes = File.ReadAllBytes(path);
            // Changes one bit of the last byte and keeps the length, so the checksum has to find
            // it.
            bytes[^1] ^= 0x40;
            File.WriteAllBytes(path, bytes);
            Assert.Contains("Checksum", BundleFile.Check(path));
            // Twenty bytes keep the whole 16-byte header but hardly any body.
            File.WriteAllBytes(path, bytes[..20]);
            Assert.NotNull(BundleFile.Check(path));
            // A missing file and a directory must also give a reason instead of an exception.
            Assert.NotNull(BundleFile.Check(Path.Combine(dir.FullName, "missing")));
            Assert.NotNull(BundleFile.Check(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Save_writes_the_same_bytes_and_replaces_an_old_file()
    {
        var dir = Directory.CreateTempSubdirectory("bundle");
        try
        {
            var path = Path.Combine(dir.FullName, "login");
            File.WriteAllText(path, "old content that is longer than nothing");
            Sample().Save(path);
            Assert.Equal(Sample().ToArray(), File.ReadAllBytes(path));
            // Nothing but the target may remain, so a temporary file used while saving would have
            // to be gone.
            Assert.Single(Directory.GetFiles(dir.FullName));
            Assert.Equal("login", BundleFile.Read(path).Name);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The extension is matched without regard to case, and a name without one falls back to Bytes.
    /// </summary>
    [Theory]
    [InlineData("a/b/Logo.PNG", BundleAssetKind.Texture)]
    [InlineData("Main.prefab", BundleAssetKind.Prefab)]
    [InlineData("Login.scene", BundleAssetKind.Scene)]
    [InlineData("water.mat", BundleAssetKind.Material)]
    [InlineData("td_map_data.asset", BundleAssetKind.Data)]
    [InlineData("Arial.ttf", BundleAssetKind.Font)]
    [InlineData("lua2/game/main.bytes", BundleAssetKind.Bytes)]
    [InlineData("noext", BundleAssetKind.Bytes)]
    public void Kind_follows_the_extension(string path, BundleAssetKind kind) =>
        Assert.Equal(kind, BundleFormat.KindForPath(path));
}
