using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Reads and writes fields whose values are references rather than data (engine objects,
/// assets in bundles). The prefab and bundle loaders plug one in; without one such fields
/// are skipped on reading.
/// </summary>
internal abstract class JsonReferenceHandler
{
    /// <summary>True when fields of <paramref name="fieldType"/> are references.</summary>
    public abstract bool Handles(Type fieldType);

    /// <summary>Reads one reference value; the reader stands on its first token and must end on its last.</summary>
    public abstract object? Read(ref Utf8JsonReader reader, Type fieldType);

    /// <summary>Writes one non-null reference value.</summary>
    public abstract void Write(Utf8JsonWriter writer, object value);
}
