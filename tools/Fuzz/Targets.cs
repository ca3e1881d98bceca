using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Navigation;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.Serialization;
using Host.Boot;
using Host.Content.Compression;
using Host.Content.Images;
using Host.Content.Manifests;
using Host.Core.Data;
using Host.Net;
using Host.Services.Platform;
using Host.Terrain;
using Host.Ui;
using Host.Ui.Guide;

namespace Fuzz;

/// <summary>
/// One entry per parser of outside input. Each runs one input through the parser and lets
/// through only what the parser does not promise: its own documented exception or a logged
/// refusal is the contract and is swallowed here; anything else escapes as a finding (a crash
/// to the fuzzer, a failure to the replay tests). Main thread only (engine state).
/// </summary>
public static class Targets
{
    private static readonly UTF8Encoding utf8 = new(false, false);

    /// <summary>The targets by name.</summary>
    public static IReadOnlyDictionary<string, Action<byte[]>> All { get; } = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["manifest"] = ContentManifest,
        ["manifest-line"] = ManifestLine,
        ["server-manifest"] = ServerManifest,
        ["mf_d"] = ServerManifestFieldText,
        ["bundle"] = BundleFileAndPayloads,
        ["lzma"] = Lzma,
        ["bzip2"] = Bzip2Data,
        ["bspatch"] = Patch,
        ["png"] = Png,
        ["signon"] = SignOnAnswer,
        ["frames"] = GameServerFrames,
        ["localisation"] = LocalisationTable,
        ["json"] = JsonRecords,
        ["map"] = MapText,
        ["guide"] = GuideSteps,
        ["navmesh"] = NavigationSurface,
        ["battle-map"] = BattleMap,
        ["battle-grid"] = BattleGrid,
        ["audio"] = AudioClipHeader,
        ["picture"] = PictureFile,
        ["font"] = FontFile,
    };

    /// <summary>An input broke a parser's contract.</summary>
    public sealed class FindingException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>
    /// Content manifest text (local, in-package and full server form): read, index, texture
    /// line; the written text must read back to itself, also after simplifying.
    /// </summary>
    public static void ContentManifest(byte[] input)
    {
        var text = utf8.GetString(input);
        var m = FullManifest.ReadFromString(text);
        foreach (var ab in m.GetABs())
        {
            foreach (var asset in ab.assets)
            {
                m.GetABIndexer(new AB.ABIndexer(ab, asset).name);
            }
        }
        try
        {
            m.GetTexInfos();
        }
        catch (FormatException)
        {
            // Documented for a damaged "I:" line.
        }
        var written = m.ToString();
        var again = FullManifest.ReadFromString(written).ToString();
        Require(again == written, "manifest text does not read back to itself");
        var assetsBefore = m.GetABs().Sum(ab => ab.assets.Length);
        m.Simplify();
        var simplified = FullManifest.ReadFromString(m.ToString());
        Require(simplified.GetABs().Sum(ab => ab.assets.Length) == assetsBefore, "simplifying lost or made assets");
    }

    /// <summary>One bundle line: parse, simplify, write, read back; names and paths of assets survive.</summary>
    public static void ManifestLine(byte[] input)
    {
        var line = utf8.GetString(input);
        var ab = AB.Parse(line.Split('\n')[0]);
        if (ab == null)
        {
            return;
        }
        var before = ab.assets.Select(a => new AB.ABIndexer(ab, a)).Select(ix => (ix.name, ix.Asset)).ToArray();
        ab.Simplify();
        var read = AB.Parse(ab.ToString());
        Require(read != null, "written line does not parse");
        var after = read!.assets.Select(a => new AB.ABIndexer(read, a)).Select(ix => (ix.name, ix.Asset)).ToArray();
        Require(before.SequenceEqual(after), "asset names or paths changed through simplify and a round trip");
    }

    /// <summary>Server manifest text with its patch table; never throws by contract.</summary>
    public static void ServerManifest(byte[] input)
    {
        var m = MyManifest.ReadFrom(new StringReader(utf8.GetString(input)));
        if (m?.patches != null)
        {
            MyManifest.ParsePatches(MyManifest.ToString(m.patches));
        }
    }

    /// <summary>The sign-on answer's "mf_d" text: Base64 of an LZMA-alone server manifest; never throws by contract.</summary>
    public static void ServerManifestFieldText(byte[] input) => ServerManifestField.Decode(utf8.GetString(input));

    /// <summary>
    /// A bundle file, then every asset's payload through its kind's loader; as it is and with its
    /// checksum made right, so that mutations reach the entries and payloads.
    /// </summary>
    public static void BundleFileAndPayloads(byte[] input)
    {
        OpenBundle(input);
        var pos = BundleFormat.HeaderSize(BundleFormat.Version);
        if (input.Length >= pos && BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(4)) == BundleFormat.Version)
        {
            var fixedUp = (byte[])input.Clone();
            BinaryPrimitives.WriteUInt64LittleEndian(fixedUp.AsSpan(8), BundleFormat.Checksum(fixedUp.AsSpan(pos)));
            OpenBundle(fixedUp);
        }
    }

    private static void OpenBundle(byte[] input)
    {
        BundleFile file;
        try
        {
            file = BundleFile.Parse(input);
        }
        catch (BundleFormatException)
        {
            return;
        }
        var bundle = AssetBundle.LoadFromMemory(input);
        if (bundle == null)
        {
            return;
        }
        try
        {
            foreach (var entry in file.Entries)
            {
                var loader = BundleLoaders.Get(entry.Kind);
                if (loader == null)
                {
                    continue;
                }
                try
                {
                    loader(new BundleLoadContext(bundle, entry, typeof(EngineObject)));
                }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidDataException or FormatException or BundleFormatException)
                {
                    // A damaged payload: the bundle logs it and gives no asset.
                }
            }
        }
        finally
        {
            bundle.Unload(true);
            EngineLoop.Reset();
        }
    }

    /// <summary>An LZMA-alone image decoded in memory.</summary>
    public static void Lzma(byte[] input)
    {
        try
        {
            LzmaAlone.Decode(input);
        }
        catch (LzmaException)
        {
        }
    }

    /// <summary>A bzip2 stream, capped as the patch blocks are.</summary>
    public static void Bzip2Data(byte[] input)
    {
        try
        {
            Bzip2.Decompress(input, 1 << 24);
        }
        catch (Bzip2Exception)
        {
        }
    }

    // The old file every patch input applies to: 4 KiB of varied bytes.
    private static readonly byte[] patchBase = MakePatchBase();

    /// <summary>The old file patches are applied to.</summary>
    public static ReadOnlySpan<byte> PatchBase => patchBase;

    /// <summary>A bsdiff 4 patch applied to a fixed old file, in memory and through the stream form.</summary>
    public static void Patch(byte[] input)
    {
        byte[]? inMemory = null;
        try
        {
            inMemory = BsPatch.Apply(patchBase, input);
        }
        catch (MalformedPatchException)
        {
        }
        var output = new MemoryStream();
        try
        {
            BsPatch.Apply(new MemoryStream(patchBase), () => new MemoryStream(input, writable: false), output);
            Require(inMemory != null && output.ToArray().AsSpan().SequenceEqual(inMemory), "stream and memory forms disagree");
        }
        catch (MalformedPatchException)
        {
            Require(inMemory == null, "stream form refused a patch the memory form applied");
            Require(output.Length == 0, "a refused patch wrote output");
        }
    }

    /// <summary>
    /// A PNG file decoded to RGBA, as it is and with its chunk checksums made right, so that
    /// mutations reach past the CRC check into the header, filters and pixel paths.
    /// </summary>
    public static void Png(byte[] input)
    {
        DecodePng(input);
        var fixedUp = (byte[])input.Clone();
        var pos = 8;
        while (pos + 12 <= fixedUp.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(fixedUp.AsSpan(pos));
            if (length > (uint)(fixedUp.Length - pos - 12))
            {
                break;
            }
            var crc = PngDecoder.Crc(fixedUp.AsSpan(pos + 4, 4 + (int)length));
            BinaryPrimitives.WriteUInt32BigEndian(fixedUp.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
        DecodePng(fixedUp);
    }

    private static void DecodePng(byte[] input)
    {
        try
        {
            var (w, h) = PngDecoder.ReadSize(input);
            var rgba = PngDecoder.Decode(input, out var width, out var height);
            Require((w, h) == (width, height) && rgba.Length == (long)width * height * 4, "decoded size disagrees with the header");
        }
        catch (InvalidDataException)
        {
        }
    }

    /// <summary>The sign-on answer text, then its "mf_d" field.</summary>
    public static void SignOnAnswer(byte[] input)
    {
        GameStart.JsonObject answer;
        try
        {
            answer = GameStart.JsonObject.Parse(utf8.GetString(input));
        }
        catch (FormatException)
        {
            return;
        }
        _ = answer.ToString();
        if (!string.IsNullOrEmpty(answer.mf_d))
        {
            ServerManifestField.Decode(answer.mf_d);
        }
    }

    /// <summary>
    /// Bytes as the game server sends them: length, flag, data (gzip when the flag is 1). Every bad
    /// frame must be one of the receive loop's named refusals, never its catch-all.
    /// </summary>
    public static void GameServerFrames(byte[] input)
    {
        var client = new RealTimeClient("127.0.0.1:1") { MaxFrameLength = 1 << 20 };
        var frames = 0;
        client.DataReceivedEvent += _ => frames++;
        string? unexpected = null;
        using (LogSink.Listen(e =>
        {
            if (e.Message.StartsWith("game server: receiving failed", StringComparison.Ordinal))
            {
                unexpected = e.Message;
            }
        }))
        {
            client.ReceiveFrom(new MemoryStream(input, writable: false));
        }
        Require(unexpected == null, unexpected!);
        Require(client.State == ConnectState.disconnected, "replayed traffic changed the connection state");
    }

    /// <summary>A string table ("[[key, text], …]") as the localisation loads it.</summary>
    public static void LocalisationTable(byte[] input)
    {
        var into = new Dictionary<string, string>(StringComparer.Ordinal);
        LocalizationManager.ParseTable(utf8.GetString(input), into);
    }

    /// <summary>
    /// The battle maps asset's record (the "data" of "td_map_data.asset") read into the map records; every
    /// map is looked up by name and walked, and every path drawn by a path line.
    /// </summary>
    public static void BattleMap(byte[] input)
    {
        var maps = new Host.Battle.TDDecorateFullMap();
        try
        {
            JsonUtility.FromJsonOverwrite(utf8.GetString(input), maps);
        }
        catch (ArgumentException)
        {
            return;
        }
        foreach (var m in maps._datas ?? [])
        {
            if (m == null)
            {
                continue;
            }
            Require(maps[m._name ?? string.Empty] != null || m._name == null, "a map is not found by its own name");
            for (int i = -1; i <= m.Count; i++)
            {
                var d = m[i];
                Require((i >= 0 && i < m.Count) || d == null, "the map indexer answers outside its list");
                _ = d == null ? 0f : d.PosX + d.PosZ;
            }
            foreach (var path in m._paths ?? [])
            {
                if (path?._points is { } points && Array.TrueForAll(points, p => p != null))
                {
                    var go = new GameObject("fuzz line");
                    var line = go.AddComponent<Host.Battle.TDPathLine>();
                    line.SetPathPoints(points);
                    // Every drawn point after the start: none or one draw nothing, two a straight line, each corner 18 more.
                    int drawn = Math.Max(0, points.Length - 1);
                    int expected = drawn < 2 ? 0 : drawn == 2 ? 2 : 18 * (drawn - 2) + 10;
                    Require(line.Positions.Count == expected, "a path line of " + drawn + " points has " + line.Positions.Count + " positions");
                    EngineObject.DestroyImmediate(go);
                }
            }
        }
    }

    /// <summary>
    /// Battle grid text (<c>TDMapData.LoadMapData</c>): a refused text leaves the current grid in place; an
    /// accepted one writes a text that reads back to the same size, offsets and cells, and writes itself again.
    /// </summary>
    public static void BattleGrid(byte[] input)
    {
        var text = utf8.GetString(input);
        Host.Battle.TDMapData.CreateNewMapData(1, 1);
        var before = Host.Battle.TDMapData.Current;
        if (!Host.Battle.TDMapData.LoadMapData(text))
        {
            Require(ReferenceEquals(before, Host.Battle.TDMapData.Current), "a refused grid text replaced the grid");
            return;
        }
        var first = Host.Battle.TDMapData.Current!;
        var written = Host.Battle.TDMapData.GetMapData();
        Require(Host.Battle.TDMapData.LoadMapData(written), "the written form of a grid is refused");
        var second = Host.Battle.TDMapData.Current!;
        Require(first.cells.GetLength(0) == second.cells.GetLength(0) && first.cells.GetLength(1) == second.cells.GetLength(1), "a grid's size changed in a round trip");
        Require(SameFloat(Host.Battle.TDMapData.UOffset, ReadOffset(written, 2)) && SameFloat(Host.Battle.TDMapData.VOffset, ReadOffset(written, 3)), "a grid's offsets changed in a round trip");
        Require(first.cells.Cast<uint>().SequenceEqual(second.cells.Cast<uint>()), "a grid's cells changed in a round trip");
        Require(string.Equals(Host.Battle.TDMapData.GetMapData(), written, StringComparison.Ordinal), "a grid read from its own text writes another text");
    }

    private static float ReadOffset(string text, int field) =>
        float.Parse(text.Split('#')[field], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    private static bool SameFloat(float a, float b) => (float.IsNaN(a) && float.IsNaN(b)) || a.Equals(b);

    /// <summary>A sound file's header as a clip reads it: never throws, and the numbers it gives agree.</summary>
    public static void AudioClipHeader(byte[] input)
    {
        var clip = new AudioClip("fuzz", input);
        Require(clip.Samples >= 0 && clip.Channels >= 0 && clip.Frequency >= 0, "a clip has negative numbers");
        Require((clip.Channels > 0) == (clip.Frequency > 0), "a clip knows its channels but not its rate, or the other way");
        Require(float.IsFinite(clip.Length) && clip.Length >= 0f, "a clip's length is not a finite duration");
        Require(clip.LoadState == (input.Length == 0 ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded), "a clip's load state does not follow its bytes");
    }

    private static readonly Engine.Raylib.RaylibGlyphRasterizer rasterizer = new();

    /// <summary>
    /// A font file through the check and, where it passes, the native rasteriser for a few code points (a font
    /// the check lets through must not crash it). The check refuses with <see cref="InvalidDataException"/> only.
    /// </summary>
    public static void FontFile(byte[] input)
    {
        TrueTypeCheck? font;
        try
        {
            font = TrueTypeCheck.Open(input);
        }
        catch (InvalidDataException)
        {
            font = null;
        }
        foreach (var codePoint in (ReadOnlySpan<int>)[0, 'A', 'B', 'C', ' ', 0x4E2D, 0x1F600])
        {
            var allowed = font?.CanRasterize(codePoint, 32) == true;
            var glyph = rasterizer.Rasterize(input, codePoint, 32);
            Require(allowed || glyph == null, "a glyph the check refused was drawn");
            Require(glyph == null || glyph.Alpha.Length == glyph.Width * glyph.Height, "a glyph's bitmap does not match its size");
        }
    }

    private static string? pictureFolder;

    /// <summary>
    /// A picture file in the storage folder through the scripts' loader: a texture no side of which exceeds the
    /// cap, or null with a logged warning; nothing else escapes.
    /// </summary>
    public static void PictureFile(byte[] input)
    {
        if (pictureFolder == null)
        {
            pictureFolder = Path.Combine(Path.GetTempPath(), "gamehost-fuzz-picture-" + Environment.ProcessId);
            Directory.CreateDirectory(pictureFolder);
            Application.SetStorageFolder(pictureFolder);
        }
        var path = Path.Combine(pictureFolder, "picture");
        File.WriteAllBytes(path, input);
        var warned = false;
        Texture2D? texture;
        using (LogSink.Listen(e => warned |= e.Level >= LogLevel.Warning))
        {
            texture = PlatformUtilies.LoadImageAsTexture(path);
        }
        if (texture == null)
        {
            Require(warned || input.Length == 0, "a picture was refused without a word");
            return;
        }
        Require(texture.Width is >= 1 and <= PlatformUtilies.MaxSide && texture.Height is >= 1 and <= PlatformUtilies.MaxSide, "a picture's texture exceeds the cap");
        EngineObject.DestroyImmediate(texture);
    }

    /// <summary>A guide's step list as the guide engine reads it (malformed text: an empty list, logged).</summary>
    public static void GuideSteps(byte[] input) => GuideManager.Instance().ParseGuideList(utf8.GetString(input));

    /// <summary>Records of outside JSON through the engine reader and the array helpers.</summary>
    public static void JsonRecords(byte[] input)
    {
        var text = utf8.GetString(input);
        try
        {
            JsonUtility.FromJson<Sample>(text);
        }
        catch (ArgumentException)
        {
        }
        JsonHelper.GetJsonArray<Sample>(text);
        JsonHelper.GetJsonArray<float>(text);
        JsonHelper.GetJsonArrays<string>(text);
        try
        {
            TexInfo.Parse(text);
        }
        catch (FormatException)
        {
        }
    }

    /// <summary>
    /// Tile-map text read into a 48 × 40 grid 37 cells wide, from UTF-8 bytes and from the decoded
    /// string: both must write the same cells and refuse at the same item.
    /// </summary>
    public static void MapText(byte[] input)
    {
        var fromBytes = LoadMap(() => TerrainMapData.LoadMapData(input, 37, 40));
        var text = utf8.GetString(input);
        if (!text.Contains('\uFFFD', StringComparison.Ordinal) && (input.Length < 3 || input[0] != 0xEF || input[1] != 0xBB || input[2] != 0xBF))
        {
            var fromText = LoadMap(() => TerrainMapData.LoadMapData(text, 37, 40));
            Require(fromText.Failed == fromBytes.Failed && fromText.Cells.AsSpan().SequenceEqual(fromBytes.Cells), "text and byte readers of map text disagree");
        }
    }

    private static (int? Failed, uint[] Cells) LoadMap(Action load)
    {
        var grid = new TerrainMapData(40, 48);
        TerrainMapData.miniMap = grid;
        int? failed = null;
        try
        {
            load();
        }
        catch (MapTextException e)
        {
            failed = e.Item;
        }
        finally
        {
            TerrainMapData.miniMap = null;
        }
        var cells = new uint[grid.cells.Length];
        Buffer.BlockCopy(grid.cells, 0, cells, 0, cells.Length * sizeof(uint));
        return (failed, cells);
    }

    /// <summary>
    /// A navigation payload (<see cref="NavMeshPayload.Decode"/>): refused with its format exception, or read
    /// into a surface that writes back to the same bytes. A surface read is then queried: the walkable points
    /// nearest its two far corners are found, and a path between them is never invalid and keeps to the surface.
    /// </summary>
    public static void NavigationSurface(byte[] input)
    {
        NavMeshContent content;
        try
        {
            content = NavMeshPayload.Decode(input);
        }
        catch (BundleFormatException)
        {
            return;
        }
        Require(NavMeshPayload.Encode(content).AsSpan().SequenceEqual(input), "navigation payload does not write back to its bytes");
        var data = NavMeshData.FromContent(content);
        var instance = NavMesh.AddNavMeshData(data);
        try
        {
            var filter = new NavMeshQueryFilter(data.agentTypeID, NavMesh.AllAreas);
            var o = data.origin;
            var far = new Vector3(o.x + data.width * data.cellSize, o.y, o.z + data.height * data.cellSize);
            var reach = (data.width + data.height) * data.cellSize + 1f;
            var foundA = NavMesh.SamplePosition(o, out var a, reach, filter);
            var foundB = NavMesh.SamplePosition(far, out var b, reach, filter);
            Require(foundA == (data.WalkableCount > 0) && foundB == foundA, "sampling missed a walkable cell or found one in an empty surface");
            if (!foundA)
            {
                return;
            }
            var path = new NavMeshPath();
            Require(NavMesh.CalculatePath(a.position, b.position, filter, path), "a sampled point gave no path");
            var corners = path.corners;
            Require(corners.Length >= 2, "a path with fewer than two corners");
            for (var i = 1; i < corners.Length; i++)
            {
                Require(NavMesh.Raycast(corners[i - 1], corners[i], filter), "a path's run leaves the surface");
            }
        }
        finally
        {
            instance.Remove();
        }
    }

    /// <summary>A record with a field of each kind the readers fill.</summary>
    public sealed class Sample
    {
        public int i;
        public long l;
        public uint u;
        public ulong ul;
        public byte b;
        public short s;
        public float f;
        public double d;
        public decimal m;
        public bool flag;
        public string? text;
        public int[]? numbers;
        public List<string>? names;
        public Sample? child;
        public DayOfWeek day;
        public Vector3 point;
        public Color colour;
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new FindingException(what);
        }
    }

    private static byte[] MakePatchBase()
    {
        var data = new byte[4096];
        var x = 12345u;
        for (var i = 0; i < data.Length; i++)
        {
            x = x * 1103515245 + 12345;
            data[i] = (i & 256) == 0 ? (byte)(x >> 24) : (byte)i;
        }
        return data;
    }
}
