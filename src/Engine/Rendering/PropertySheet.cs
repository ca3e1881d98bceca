/*
 * Stores shader property values in one dictionary per kind, keyed by id. The setters, Clear and
 * CopyFrom raise Version, so a reader can compare it with the number it last saw instead of
 * comparing values. It also rises when the value written equals the old one.
 */
namespace Engine.Rendering;

/// <summary>Typed property values by id: the storage behind materials, property blocks and globals.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, Vector4> vectors = [];
    private readonly Dictionary<int, Texture?> textures = [];
    private readonly Dictionary<int, Matrix4x4> matrices = [];

    public bool IsEmpty => vectors.Count == 0 && textures.Count == 0 && matrices.Count == 0;

    /// <summary>Changes with every write, so devices can skip uploading unchanged values.</summary>
    public int Version { get; private set; }

    public void SetVector(int id, Vector4 v)
    {
        vectors[id] = v;
        Version++;
    }

    public void SetTexture(int id, Texture? t)
    {
        Version++;
        // Null removes the entry, so the id then counts as not set.
        if (t == null)
        {
            textures.Remove(id);
        }
        else
        {
            textures[id] = t;
        }
    }

    public void SetMatrix(int id, Matrix4x4 m)
    {
        matrices[id] = m;
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 v) => vectors.TryGetValue(id, out v);

    public bool TryGetTexture(int id, out Texture? t)
    {
        // A texture destroyed since it was set is reported as missing, with null, though its entry
        // stays in the dictionary.
        if (textures.TryGetValue(id, out t) && EngineObject.IsAlive(t))
        {
            return true;
        }
        t = null;
        return false;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 m) => matrices.TryGetValue(id, out m);

    public bool Has(int id) => vectors.ContainsKey(id) || textures.ContainsKey(id) || matrices.ContainsKey(id);

    public void Clear()
    {
        Version++;
        vectors.Clear();
        textures.Clear();
        matrices.Clear();
    }

    public void CopyFrom(PropertySheet other)
    {
        // Replaces everything rather than merging. Clear raises Version once for the whole copy,
        // as the loops write to the dictionaries directly. The other sheet must not be this one,
        // which would be emptied before it is read.
        Clear();
        foreach (var kv in other.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }
        foreach (var kv in other.textures)
        {
            textures[kv.Key] = kv.Value;
        }
        foreach (var kv in other.matrices)
        {
            matrices[kv.Key] = kv.Value;
        }
    }
}
