using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// A parsed bundle file held wholly in memory (never mapped, so a download may replace the file
/// on disk while it is open). Lookups ignore case. Immutable and thread-safe after parsing.
/// </summary>
public sealed class BundleFile
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    private readonly Dictionary<string, BundleEntry> byPath;
    private readonly Dictionary<string, BundleEntry> byFileName;
    private readonly Dictionary<string, BundleEntry> byObjectName;

    private BundleFile(string name, string[] dependencies, BundleEntry[] entries)
    {
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
        byPath = new Dictionary<string, BundleEntry>(entries.Length, StringComparer.OrdinalIgnoreCase);
        byFileName = new Dictionary<string, BundleEntry>(entries.Length, StringComparer.OrdinalIgnoreCase);
        byObjectName = new Dictionary<string, BundleEntry>(entries.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            byPath[e.Path] = e;
            // With two files of one name in different folders the first in path order answers.
            byFileName.TryAdd(e.FileName, e);
            byObjectName.TryAdd(e.Name, e);
        }
    }

    /// <summary>The bundle's name as written by the builder.</summary>
    public string Name { get; }

    /// <summary>Bundles that must be loaded before this one, sorted.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>All entries, sorted by path.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>
    /// The entry for a full asset path, or else for a file name with extension, or else for an
    /// object name without extension; null when none matches. Case is ignored.
    /// </summary>
    public BundleEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        return byPath.GetValueOrDefault(name) ?? byFileName.GetValueOrDefault(name) ?? byObjectName.GetValueOrDefault(name);
    }

    /// <summary>Reads the whole file into memory and parses it (checking its checksum).</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="BundleFormatException">The file is not a valid bundle.</exception>
    public static BundleFile Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>
    /// Parses bundle bytes, checking the checksum of a version 2 file first; the array is kept
    /// (not copied), so the caller must not change it afterwards.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes are not a valid bundle.</exception>
    public static BundleFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException("Not a bundle file (bad magic).");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != BundleFormat.Version && version != BundleFormat.UnsummedVersion)
        {
            throw new BundleFormatException($"Unsupported bundle version {version}.");
        }
        // No flag is defined yet; a set one means a newer writer or damage, either way not ours to guess.
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        if (flags != 0)
        {
            throw new BundleFormatException($"Unknown bundle flags 0x{flags:X4}.");
        }
        var pos = BundleFormat.HeaderSize(version);
        if (version >= BundleFormat.Version)
        {
            Need(data, 8, 8);
            var stored = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(8));
            var actual = BundleFormat.Checksum(data.AsSpan(pos));
            if (stored != actual)
            {
                throw new BundleFormatException($"Checksum mismatch (stored {stored:x16}, content {actual:x16}).");
            }
        }
        var name = ReadString(data, ref pos);
        var depCount = ReadCount(data, ref pos, 2);
        var deps = new string[depCount];
        for (var i = 0; i < depCount; i++)
        {
            deps[i] = ReadString(data, ref pos);
        }
        // Each entry needs at least 2 + 2 + 1 + 4 bytes.
        var count = ReadCount(data, ref pos, 9);
        var entries = new BundleEntry[count];
        string? previous = null;
        for (var i = 0; i < count; i++)
        {
            var path = ReadString(data, ref pos);
            if (path.Length == 0 || (previous != null && string.CompareOrdinal(previous, path) >= 0)
                || !string.Equals(path, BundleFormat.KeyOf(path), StringComparison.Ordinal))
            {
                throw new BundleFormatException($"Entry {i} is out of order, duplicated or not lower-case: '{path}'.");
            }
            previous = path;
            var objectName = ReadString(data, ref pos);
            Need(data, pos, 5);
            var kind = (BundleAssetKind)data[pos++];
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException($"Entry '{path}' has unknown kind {(int)kind}.");
            }
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            if (length > (uint)(data.Length - pos))
            {
                throw new BundleFormatException($"Entry '{path}' runs past the end of the file.");
            }
            entries[i] = new BundleEntry(path, objectName, kind, new ReadOnlyMemory<byte>(data, pos, (int)length));
            pos += (int)length;
        }
        if (pos != data.Length)
        {
            throw new BundleFormatException($"{data.Length - pos} stray bytes after the last entry.");
        }
        return new BundleFile(name, deps, entries);
    }

    /// <summary>
    /// Reads and checks a bundle file as <see cref="Read"/> would, keeping nothing; null when it is
    /// sound, else why it cannot be opened. Safe on any thread.
    /// </summary>
    public static string? Check(string path)
    {
        try
        {
            Read(path);
            return null;
        }
        catch (BundleFormatException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void Need(byte[] data, int pos, int n)
    {
        if (n > data.Length - pos)
        {
            throw new BundleFormatException("The file is truncated.");
        }
    }

    private static int ReadCount(byte[] data, ref int pos, int minItemSize)
    {
        Need(data, pos, 4);
        var n = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        // A count larger than the rest of the file could hold is damage, not a reason to allocate.
        if (n > (uint)((data.Length - pos) / minItemSize))
        {
            throw new BundleFormatException($"Count {n} does not fit the file.");
        }
        return (int)n;
    }

    private static string ReadString(byte[] data, ref int pos)
    {
        Need(data, pos, 2);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));
        pos += 2;
        Need(data, pos, n);
        try
        {
            var s = strictUtf8.GetString(data, pos, n);
            pos += n;
            return s;
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException("A name is not valid UTF-8.", e);
        }
    }
}
