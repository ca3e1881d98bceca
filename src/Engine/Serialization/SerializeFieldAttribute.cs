namespace Engine.Serialization;

/// <summary>
/// Marks a non-public instance field that the JSON reader and writer fill and write like a public
/// one, so prefabs and scenes can set a component's state without the field becoming public API.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
