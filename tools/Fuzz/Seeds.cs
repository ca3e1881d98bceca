/*
 * Fills one folder per fuzz target with small well-formed and edge-case inputs, from which the
 * fuzzer starts mutating. Write does all of it in one pass: its local helpers Put, PutText and
 * Copy store bytes, text or a builder file under the target's name, which has to be a key of
 * Targets.All for the folder to match a target. Builder output is optional and skipped when
 * absent, whereas the samples folder and its English string table must exist. Formats with no
 * ready file are assembled by the private methods below, byte by byte for the font and the network
 * frames.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Bundles;
using Engine.Imaging;
using Engine.Navigation;
using Engine.Rendering;
using Host.Content.Compression;
using Host.Content.Manifests;

namespace Fuzz;

/// <summary>
/// Starting inputs for each target: the content builder's output over the sample content where
/// it has one, plus small inputs made here with our own encoders. Same output every run.
/// </summary>
public static class Seeds
{
    /// <summary>
    /// Writes seeds into <paramref name="root"/>/TARGET/, taking files from the builder output
    /// <paramref name="built"/> and the sample content <paramref name="samples"/>.
    /// </summary>
    public static void Write(string root, string built, string samples)
    {
        void Put(string target, string name, byte[] data)
        {
            // Creating an existing folder does nothing, so the helper can be called repeatedly. A
            // name used twice within one target overwrites the earlier seed.
            var dir = Path.Combine(root, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), data);
        }
        void PutText(string target, string name, string text) => Put(target, name, Encoding.UTF8.GetBytes(text));
        void Copy(string target, string relative)
        {
            // A missing builder file is passed over silently. Slashes in the relative path become
            // underscores, so "package/manifest_in" is stored as "package_manifest_in" and needs
            // no subfolder.
            var path = Path.Combine(built, relative);
            if (File.Exists(path))
            {
                Put(target, relative.Replace('/', '_'), File.ReadAllBytes(path));
            }
        }

        Copy("manifest", "manifest2");
        Copy("manifest", "package/manifest_in");
        // The first four lines at most become separate seeds, because the manifest-line target
        // parses only the text before the first line break.
        var lines = File.Exists(Path.Combine(built, "manifest2")) ? File.ReadAllLines(Path.Combine(built, "manifest2")) : [];
        for (var i = 0; i < Math.Min(lines.Length, 4); i++)
        {
            PutText("manifest-line", "line" + i, lines[i]);
        }
        // Written unconditionally, so this target has a seed even without builder output.
        PutText("manifest-line", "plain", "b=0=1=Assets/HotRes/ui/a.png,Assets/HotRes/ui/b.png=dep=3=h2==h");
        Copy("server-manifest", "server_manifest");
        PutText("server-manifest", "patches", "login,0,2,aa,bb=text,1,1,cc=P:aa|3|cc|1");
        Copy("mf_d", "mf_d.txt");
        foreach (var name in new[] { "text", "shaders", "lualocale_10" })
        {
            Copy("bundle", "bundles/" + name);
        }
        Put("bundle", "mixed", MixedBundle());
        Copy("lzma", "cdn/lualocale_10");
        Copy("lzma", "cdn/manifest2");
        var unknown = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream("unknown size, end marker"u8.ToArray()), unknown, 0);
        Put("lzma", "unknown-size", unknown.ToArray());

        Put("bzip2", "text", Bzip2.Compress("bzip2 seed text, bzip2 seed text, bzip2 seed text"u8, 1));
        // 3000 equal bytes drive the run-length stage, which the short text above barely touches.
        Put("bzip2", "runs", Bzip2.Compress(new byte[3000], 1));

        // ToArray gives a private copy; the base itself must stay unchanged because the bspatch
        // target applies each patch to it. The loop flips bits in six bytes, at 100, 800 and so on
        // up to 3600.
        var changed = Targets.PatchBase.ToArray();
        for (var i = 100; i < changed.Length; i += 700)
        {
            changed[i] ^= 0x5A;
        }
        Put("bspatch", "edit", BsDiff.Create(Targets.PatchBase.ToArray(), changed));
        // Eight bytes inserted at 1000 make the result 4104 bytes long and shift the tail, so the
        // patch must cover a changed length as well as changed bytes.
        Put("bspatch", "grow", BsDiff.Create(Targets.PatchBase.ToArray(), [.. changed.AsSpan(0, 1000), .. "inserted"u8, .. changed.AsSpan(1000)]));

        var rgba = new byte[4 * 3 * 4];
        // The cast keeps the low eight bits, so values wrap: index 7 gives 259, stored as 3.
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 37);
        }
        Put("png", "rgba", PngEncoder.Encode(4, 3, rgba));
        // Sorting comes before Take because directory listing order is not guaranteed; without it,
        // the three files chosen could differ between machines. The size limit keeps the seeds
        // small.
        foreach (var png in Directory.GetFiles(samples, "*.png", SearchOption.AllDirectories).Where(f => new FileInfo(f).Length < 4096).Order(StringComparer.Ordinal).Take(3))
        {
            Put("png", Path.GetFileName(png), File.ReadAllBytes(png));
        }

        // Trimmed because a raw line break is not allowed inside a JSON string. The text is pasted
        // in below without escaping, which holds for Base64 characters.
        var field = File.Exists(Path.Combine(built, "mf_d.txt")) ? File.ReadAllText(Path.Combine(built, "mf_d.txt")).Trim() : "";
        PutText("signon", "good", "{\"succ\":true,\"err\":0,\"bd_url\":\"http://127.0.0.1:1/cdn0/|http://127.0.0.1:1/cdn1/\",\"s_url\":\"127.0.0.1:2\",\"uid\":42,\"au_k\":\"k\",\"sid\":3,\"crn\":true,\"mf_d\":\"" + field + "\"}");
        PutText("signon", "error", "{\"succ\":false,\"err\":5,\"err_t\":1}");

        Put("frames", "plain", Frame(0, "plain payload"u8.ToArray()));
        Put("frames", "gzip", Frame(1, Gzip("inflated payload, inflated payload"u8.ToArray())));
        // Two frames back to back make the reader find the second one from the first one's length.
        Put("frames", "two", [.. Frame(0, [1, 2, 3]), .. Frame(1, Gzip([4, 5, 6]))]);

        // Read without an existence check: if this file is missing, the exception ends Write and
        // the later seeds are not made.
        Put("localisation", "string_en", File.ReadAllBytes(Path.Combine(samples, "text", "string_en.txt")));
        // The last row has only one element, so the table reader also meets a row without a text.
        PutText("localisation", "pairs", "[[\"ok\", \"OK\"], [\"cancel\", \"Cancel\\u00e9\"], [\"short\"]]");

        PutText("guide", "steps", "[{\"type\":0,\"storyId\":1,\"path\":\"UI/Root/Button\",\"tipStr\":\"tip_1\"},"
            + "{\"type\":1,\"storyId\":2,\"from\":\"10,0,10\",\"to\":\"12,0,14\",\"path\":\"Map\"},{\"type\":2,\"storyId\":3},{\"type\":9}]");
        PutText("guide", "empty", "[]");

        var map = Path.Combine(samples, "terrain", "minimap_1.txt");
        if (File.Exists(map))
        {
            // Only the first 1200 bytes are kept, so the text can end in the middle of an item.
            Put("map", "minimap_1", File.ReadAllBytes(map)[..Math.Min(1200, (int)new FileInfo(map).Length)]);
        }
        // Mixes letter case, spaces, a tab and a CRLF, and includes ffffffff, the largest 32-bit
        // value.
        PutText("map", "small", "7a0, 7A0,\t0,\r\nffffffff,1");

        // The cell array holds one byte per cell, so its length must equal the product of the two
        // sizes: 5 × 4 needs 20 here, 3 × 3 needs 9 below.
        Put("navmesh", "road", NavMeshPayload.Encode(new NavMeshContent(0, 5, 4,
            [255, 0, 0, 0, 255, 255, 0, 255, 3, 255, 255, 0, 0, 0, 255, 255, 255, 255, 0, 255], 1f, Vector3.zero)));
        Put("navmesh", "open", NavMeshPayload.Encode(new NavMeshContent(1, 3, 3, [0, 0, 0, 0, 255, 0, 0, 0, 0], 0.5f, new Vector3(-2f, 1f, 4f))));
        // With no cells, nothing is walkable, which leads the target to its check that sampling
        // finds no point.
        Put("navmesh", "empty", NavMeshPayload.Encode(new NavMeshContent(2, 0, 0, [], 1f, Vector3.zero)));
        var builtBundles = Path.Combine(built, "bundles");
        // Ordinal order fixes which entry is kept when two bundles hold a surface of the same
        // name, since the later one overwrites the earlier.
        foreach (var nav in Directory.Exists(builtBundles) ? Directory.GetFiles(builtBundles).Order(StringComparer.Ordinal).ToArray() : [])
        {
            foreach (var entry in BundleFile.Read(nav).Entries.Where(e => e.Kind == BundleAssetKind.NavMesh && e.Payload.Length < 4096).Take(2))
            {
                Put("navmesh", entry.Name, entry.Payload.ToArray());
            }
        }
        var battleMaps = Path.Combine(samples, "td_battle", "td_map_data.asset");
        if (File.Exists(battleMaps))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(battleMaps));
            // Only the "data" value is stored, because the target reads the map record itself and
            // not the asset around it.
            PutText("battle-map", "samples", doc.RootElement.GetProperty("data").GetRawText());
        }
        // The path has four points, the first two equal. The target counts three drawn points
        // after the start and expects 18 × (3 - 2) + 10 = 28 positions.
        PutText("battle-map", "small", "{\"_datas\": [{\"_name\": \"a\", \"_mapSizeX\": 2, \"_mapSizeZ\": 2, \"_data\": [{\"_posX\": 1500, \"_posZ\": 0, \"_decoName\": \"enter_1\"}], \"_paths\": [{\"_index\": 1, \"_points\": [{\"_posX\": 0, \"_posZ\": 0}, {\"_posX\": 0, \"_posZ\": 0}, {\"_posX\": 4000, \"_posZ\": 0}, {\"_posX\": 4000, \"_posZ\": 4000}]}]}]}");
        PutText("battle-grid", "ground", "2#2#0#0#3d,3d,3d,3d");
        // Fields 2 and 3 are the offsets that the target compares after a round trip, so a
        // fraction and a negative number test how floats are written.
        PutText("battle-grid", "offsets", "3#2#0.1#-1234.5677#0,1ff3fff,7,0,0");

        var tone = new float[64];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = MathF.Sin(i * 0.3f);
        }
        // Kept for the spliced seed below, which cuts at byte 12: the RIFF tag, the size and the
        // WAVE tag end there and the chunks begin.
        var wave = WaveFile.Mono16(tone, 8000);
        Put("audio", "mono16", wave);
        // A list chunk before the format, and an odd-sized chunk that is padded.
        Put("audio", "chunks", [.. wave.AsSpan(0, 12), .. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0, .. wave.AsSpan(12)]);
        // An Ogg page start with version 0 and the first-page flag, followed by zeros and no sound
        // data.
        Put("audio", "ogg", [.. "OggS"u8, 0, 2, .. new byte[22]]);

        Put("picture", "png", PngEncoder.Encode(4, 3, rgba));
        var pixels = new Color32[8 * 8];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 4), (byte)(255 - i * 4), (byte)(i * 31), 255);
        }
        Put("picture", "jpeg", JpegEncoder.Encode(pixels, 8, 8, bottomUp: false));

        // The two fonts differ only in their character map, so both map formats are reached with
        // the same glyphs.
        Put("font", "tiny", TinyFont(cmap12: false));
        Put("font", "tiny-cmap12", TinyFont(cmap12: true));

        // Keys match the fields of Targets.Sample. Some values take a less usual form for their
        // field: an exponent for a long, a string for a double and a day name for an enum.
        PutText("json", "record", "{\"i\": -3, \"l\": 1e3, \"u\": 7, \"f\": 1.5, \"d\": \"NaN\", \"m\": 0.1, \"flag\": true, \"text\": \"a\\u00e9\", \"numbers\": [1, 2], \"names\": [\"x\"], \"child\": {\"i\": 1}, \"day\": \"Monday\", \"point\": {\"x\": 1, \"y\": 2, \"z\": 3}}");
        PutText("json", "array", "[{\"i\": 1}, {\"text\": \"b\"}]");
        PutText("json", "arrays", "[[\"a\", \"b\"], [\"c\"]]");
    }

    // One small asset of every JSON kind plus a texture, with references between them.
    private static byte[] MixedBundle()
    {
        // The "$asset" values in the JSON repeat the entry names given to Add, so renaming the
        // logo means changing each reference too.
        var w = new BundleWriter("mixed");
        w.AddDependency("text");
        w.Add("assets/m/logo.png", BundleAssetKind.Texture, PngEncoder.Encode(2, 2, new byte[16]));
        w.AddText("assets/m/logo.mat", BundleAssetKind.Material,
            """{"shader": "Unlit/Texture", "renderQueue": 3000, "floats": {"_Cutoff": 0.5}, "colors": {"_Color": {"r": 1, "g": 0.5, "b": 0, "a": 1}}, "vectors": {"_V": {"x": 1, "y": 2, "z": 3, "w": 4}}, "textures": {"_MainTex": {"$asset": "assets/m/logo.png"}}, "textureOffsets": {"_MainTex": {"x": 0.5, "y": 0}}, "textureScales": {"_MainTex": {"x": 2, "y": 2}}}""");
        w.AddText("assets/m/logo.atlas", BundleAssetKind.Atlas,
            """{"texture": {"$asset": "assets/m/logo.png"}, "sprites": [{"name": "a", "x": 0, "y": 0, "width": 1, "height": 1, "borderLeft": 1, "paddingLeft": 0}]}""");
        w.AddText("assets/m/main.prefab", BundleAssetKind.Prefab,
            """{"name": "Main", "layer": 5, "tag": "T", "euler": {"x": 0, "y": 90, "z": 0}, "scale": {"x": 2, "y": 2, "z": 2}, "components": [{"type": "MeshRenderer", "enabled": false, "fields": {"sortingOrder": 2}}], "children": [{"name": "Leaf", "active": false, "components": [{"type": "UITexture", "fields": {"mainTexture": {"$asset": "assets/m/logo.png"}, "target": {"$ref": ""}}}]}]}""");
        w.AddText("assets/m/one.scene", BundleAssetKind.Scene,
            """{"name": "One", "objects": [{"name": "A", "position": {"x": 1, "y": 2, "z": 3}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "components": [{"type": "UILabel", "fields": {"text": "hi", "font": {"$builtin": "Arial.ttf"}, "other": {"$ref": "A", "$component": "UILabel"}}}]}]}""");
        w.AddText("assets/m/x.asset", BundleAssetKind.Data, """{"type": "NoSuchData", "data": {"a": 1}}""");
        w.AddText("assets/m/y.txt", BundleAssetKind.Bytes, "plain");
        return w.ToArray();
    }

    // A TrueType font of three glyphs: none, a triangle for "A", and "B" and "C" made of the triangle moved.
    private static byte[] TinyFont(bool cmap12)
    {
        // Keeps the low 16 bits of each value, so signed and unsigned fields share it: -64 becomes
        // FF C0 and 0xFFFF becomes FF FF.
        static byte[] Be(params int[] shorts)
        {
            var b = new byte[shorts.Length * 2];
            for (var i = 0; i < shorts.Length; i++)
            {
                BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(2 * i), (short)shorts[i]);
            }
            return b;
        }
        // Contours 1, box, end point 2, no instructions, three on-curve flags, x and y as shorts.
        byte[] triangle = [.. Be(1, 0, 0, 500, 700, 2, 0), 1, 1, 1, .. Be(0, 500, -250), .. Be(0, 0, 700)];
        // The short loca form stores offsets divided by two, so each glyph must start at an even
        // byte. The triangle's 29 bytes become 30.
        triangle = [.. triangle, .. new byte[triangle.Length % 2]];
        // Composite: box, then one component (xy offsets as bytes) of glyph 1.
        byte[] moved = [.. Be(-1, 0, 0, 600, 700, 2, 1), 50, 0];
        byte[] glyf = [.. triangle, .. moved];
        // One entry more than there are glyphs: 0, 0, 15, 23. Glyph 0 is empty because its start
        // equals its end, glyph 1 covers bytes 0 to 30 and glyph 2 bytes 30 to 46.
        var loca = Be(0, 0, triangle.Length / 2, glyf.Length / 2);
        // Bytes left at zero count too: the field at offset 50 selects the short loca form used
        // above.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 2);
        // Two pairs of advance and bearing, matching the count of 2 just written to hhea, then a
        // lone bearing for the third glyph, which shares the last advance of 600.
        var hmtx = Be(500, 0, 600, 0, 0);
        var maxp = Be(0, 0x5000, 3);
        // Format 4: segments "A"-"B" to glyph 1 (delta), "C" to glyph 2 (through the glyph array), and the end.
        byte[] format4 = [.. Be(4, 0, 0, 6, 4, 1, 2), .. Be(66, 67, 0xFFFF), 0, 0, .. Be(65, 67, 0xFFFF), .. Be(-64, 0, 1), .. Be(0, 4, 0), .. Be(2)];
        // The length is known only once the array is built; here it is 42. By the deltas, "A"
        // gives 65 - 64 = 1 and "B" gives 66 - 64 = 2.
        BinaryPrimitives.WriteUInt16BigEndian(format4.AsSpan(2), (ushort)format4.Length);
        // Two groups, 65 to 66 starting at glyph 1 and 67 alone at glyph 2, give the same mapping
        // as format 4. The length of 40 is written by hand and must follow any added group.
        byte[] format12 = [.. Be(12, 0), 0, 0, 0, 40, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 65, 0, 0, 0, 66, 0, 0, 0, 1, 0, 0, 0, 67, 0, 0, 0, 67, 0, 0, 0, 2];
        byte[] cmap = [.. Be(0, 1, 3, cmap12 ? 10 : 1), 0, 0, 0, 12, .. (cmap12 ? format12 : format4)];
        // The directory must list its tables in ascending tag order.
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("glyf", glyf), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp) };
        // 64, 2 and 48 are search values derived from seven tables: 16 × 4, log2 of 4, and 7 × 16
        // - 64. Adding a table means recomputing them.
        var file = new List<byte>(Be(1, 0, tables.Length, 64, 2, 48));
        // Data starts after the 12-byte header and seven 16-byte records, at 124.
        var offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            file.AddRange(new byte[4]);
            file.AddRange(Be(offset >> 16, offset & 0xFFFF, data.Length >> 16, data.Length & 0xFFFF));
            // Rounds up to a multiple of four, as the padding in the next loop does; the two must
            // agree or later offsets point to the wrong bytes. A 54-byte table takes 56, though
            // its record keeps 54.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            file.AddRange(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return [.. file];
    }

    private static byte[] Frame(byte flag, byte[] data)
    {
        var frame = new byte[4 + 1 + data.Length];
        // The big-endian length counts the flag and data but not its own four bytes: flag 0 with
        // data 1, 2, 3 gives 0 0 0 4 0 1 2 3.
        BinaryPrimitives.WriteInt32BigEndian(frame, 1 + data.Length);
        frame[4] = flag;
        data.CopyTo(frame, 5);
        return frame;
    }

    private static byte[] Gzip(byte[] data)
    {
        var s = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, since closing it writes the
        // final block and the gzip trailer.
        using (var z = new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(data);
        }
        return s.ToArray();
    }
}
