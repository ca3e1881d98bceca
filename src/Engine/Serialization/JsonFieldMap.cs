using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// The fields the JSON reader and writer see on a type: public instance fields and non-public ones
/// marked <see cref="SerializeFieldAttribute"/>, that are not read-only and not marked
/// <see cref="NonSerializedAttribute"/>, base-class fields first, each class's fields in
/// declaration order.
/// </summary>
internal sealed class JsonFieldMap
{
    private static readonly ConcurrentDictionary<Type, JsonFieldMap> cache = new();

    private readonly Dictionary<string, FieldInfo> byName;
    private readonly HashSet<FieldInfo> neverNull = [];

    private JsonFieldMap(FieldInfo[] fields)
    {
        Fields = fields;
        byName = new Dictionary<string, FieldInfo>(fields.Length, StringComparer.Ordinal);
        foreach (var f in fields)
        {
            // A derived field hiding a base one of the same name wins.
            byName[f.Name] = f;
            // A component's own arrays and lists are state its code reads without null checks.
            if (!f.IsPublic && (f.FieldType.IsArray || f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)))
            {
                neverNull.Add(f);
            }
        }
    }

    public FieldInfo[] Fields { get; }

    public static JsonFieldMap For(Type type) => cache.GetOrAdd(type, Build);

    public FieldInfo? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Whether a JSON null leaves the field as it was (marked arrays and lists).</summary>
    public bool KeepsOnNull(FieldInfo field) => neverNull.Contains(field);

    private static JsonFieldMap Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var own = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                    && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(own);
        }
        return new JsonFieldMap([.. fields]);
    }
}
