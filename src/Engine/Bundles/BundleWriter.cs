using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Builds one bundle file. The output depends only on what was added, never on the order of
/// adding or on the clock: entries are sorted by key, dependencies by name, and nothing else is
/// stored, so two builds of the same content give the same bytes and patches stay small.
/// Not thread-safe.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string Name, BundleAssetKind Kind, byte[] Payload)> entries = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> dependencies = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="bundleName">The bundle's name (its file name in the storage folder).</param>
    public BundleWriter(string bundleName)
    {
        CheckText(bundleName, nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>Names a bundle that must be loaded before this one; duplicates (any case) count once.</summary>
    public void AddDependency(string bundleName)
    {
        CheckText(bundleName, nameof(bundleName));
        if (!string.Equals(bundleName, BundleName, StringComparison.OrdinalIgnoreCase))
        {
            // Spellings that differ only in case count once; the smallest keeps the bytes order-free.
            if (!dependencies.TryGetValue(bundleName, out var had) || string.CompareOrdinal(bundleName, had) < 0)
            {
                dependencies[bundleName] = bundleName;
            }
        }
    }

    /// <summary>Adds an asset under its full path (stored lower-case). The payload is copied.</summary>
    /// <exception cref="ArgumentException">The path is empty, too long, or already added in any case.</exception>
    public void Add(string assetPath, BundleAssetKind kind, ReadOnlySpan<byte> payload)
    {
        CheckText(assetPath, nameof(assetPath));
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentException($"Unknown asset kind {(int)kind}.", nameof(kind));
        }
        var key = BundleFormat.KeyOf(assetPath);
        if (!entries.TryAdd(key, (BundleFormat.ObjectNameOf(assetPath), kind, payload.ToArray())))
        {
            throw new ArgumentException($"Asset added twice: {assetPath}", nameof(assetPath));
        }
    }

    /// <summary>Adds an asset whose payload is text, stored as UTF-8 without byte-order mark.</summary>
    public void AddText(string assetPath, BundleAssetKind kind, string text) =>
        Add(assetPath, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the bundle file to a stream. The checksum leads the file, so the body is walked twice
    /// (hashed, then written) instead of being held whole: memory stays at the entries' own size.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var hash = new System.IO.Hashing.XxHash3();
        using (var sink = new HashSink(hash))
        {
            WriteBody(sink);
        }
        Span<byte> head = stackalloc byte[16];
        BundleFormat.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(head[8..], hash.GetCurrentHashAsUInt64());
        stream.Write(head);
        WriteBody(stream);
    }

    private void WriteBody(Stream body)
    {
        WriteString(body, BundleName);
        WriteUInt32(body, (uint)dependencies.Count);
        foreach (var d in dependencies.Values)
        {
            WriteString(body, d);
        }
        WriteUInt32(body, (uint)entries.Count);
        foreach (var (key, e) in entries)
        {
            WriteString(body, key);
            WriteString(body, e.Name);
            body.WriteByte((byte)e.Kind);
            WriteUInt32(body, (uint)e.Payload.Length);
            body.Write(e.Payload);
        }
    }

    // A write-only stream that feeds the checksum.
    private sealed class HashSink(System.IO.Hashing.XxHash3 hash) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => hash.Append(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer) => hash.Append(buffer);

        public override void WriteByte(byte value) => hash.Append([value]);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Writes the bundle file to <paramref name="path"/> through a temporary file and a rename, so a crash never leaves a short file.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(fs);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void CheckText(string text, string param)
    {
        ArgumentException.ThrowIfNullOrEmpty(text, param);
        if (Encoding.UTF8.GetByteCount(text) > ushort.MaxValue)
        {
            throw new ArgumentException("Name longer than 65535 bytes.", param);
        }
    }

    private static void WriteUInt32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)bytes.Length);
        s.Write(b);
        s.Write(bytes);
    }
}
