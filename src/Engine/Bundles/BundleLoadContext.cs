using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>What a payload loader gets: the bundle, the entry, the type asked for, and ways to read JSON and find other assets.</summary>
public sealed class BundleLoadContext
{
    internal BundleLoadContext(AssetBundle bundle, BundleEntry entry, Type requestedType)
    {
        Bundle = bundle;
        Entry = entry;
        RequestedType = requestedType;
    }

    public AssetBundle Bundle { get; }

    public BundleEntry Entry { get; }

    /// <summary>The type the caller asked for; the loader may make a more specific one.</summary>
    public Type RequestedType { get; }

    /// <summary>"bundle:path", for log lines.</summary>
    public string Where => Bundle.Name + ":" + Entry.Path;

    /// <summary>
    /// Runs <paramref name="read"/> on the payload parsed as one JSON document, at most 64 levels deep.
    /// An <see cref="InvalidOperationException"/> on the way (a string that is not valid UTF-8 or holds a
    /// lone surrogate escape) becomes an <see cref="InvalidDataException"/> naming the entry; other
    /// errors reach the caller as they are.
    /// </summary>
    internal T ReadJson<T>(Func<BundleLoadContext, JsonElement, T> read)
    {
        try
        {
            var reader = new Utf8JsonReader(Entry.Payload.Span, new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            return read(this, doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{Where}: {e.Message}", e);
        }
    }

    /// <summary>The payload read as UTF-8 (a byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            var span = Entry.Payload.Span;
            return Encoding.UTF8.GetString(span.StartsWith(Encoding.UTF8.Preamble) ? span[3..] : span);
        }
    }

    /// <summary>
    /// An asset another payload refers to: from <paramref name="bundleName"/> when given (it must be
    /// loaded), else from this bundle or, in order, its loaded dependencies. Null (logged) when missing.
    /// </summary>
    public EngineObject? ResolveAsset(string path, string? bundleName, Type type) => Bundle.Resolve(path, bundleName, type);

    /// <summary>Fills <paramref name="target"/>'s public fields from the JSON payload; engine-object fields take "$asset" and "$builtin" references.</summary>
    /// <exception cref="ArgumentException">The payload is not a JSON object.</exception>
    public void FillFromJson(object target) => FillFromJson(Entry.Payload.Span, target);

    /// <summary>Fills <paramref name="target"/> from JSON bytes with this bundle's references.</summary>
    /// <exception cref="ArgumentException">The bytes are not a JSON object.</exception>
    public void FillFromJson(ReadOnlySpan<byte> utf8, object target) =>
        JsonUtility.Fill(utf8, target, new ObjectReferenceHandler(null, ResolveAsset, Where));

    internal Func<string, string?, Type, EngineObject?> Resolver => ResolveAsset;
}
