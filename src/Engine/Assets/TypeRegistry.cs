using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// Finds the component and data-asset types that prefabs, scenes and data assets name, by full
/// name or by short name. Only concrete types deriving from the asked base are ever returned,
/// so content cannot make arbitrary objects. Types register themselves or are found in the
/// loaded assemblies on first use. Thread-safe.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string, Type), Type?> cache = new();

    /// <summary>Makes <paramref name="type"/> known under its full and its short name (a later registration of a short name wins).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        registered[type.FullName ?? type.Name] = type;
        registered[type.Name] = type;
        cache.Clear();
    }

    /// <summary>Registers <typeparamref name="T"/>.</summary>
    public static void Register<T>() => Register(typeof(T));

    /// <summary>
    /// The concrete type named <paramref name="name"/> that derives from <paramref name="baseType"/>,
    /// or null (logged) when there is none or a short name is ambiguous.
    /// </summary>
    public static Type? Find(string name, Type baseType)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        return cache.GetOrAdd((name, baseType), static key => Lookup(key.Item1, key.Item2));
    }

    private static Type? Lookup(string name, Type baseType)
    {
        if (registered.TryGetValue(name, out var t) && Fits(t, baseType))
        {
            return t;
        }
        var found = new List<Type>();
        var skipFramework = !IsFramework(baseType.Assembly);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || (skipFramework && IsFramework(asm)))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(x => x != null).ToArray()!;
            }
            foreach (var candidate in types)
            {
                if (Fits(candidate, baseType)
                    && (string.Equals(candidate.FullName, name, StringComparison.Ordinal) || string.Equals(candidate.Name, name, StringComparison.Ordinal)))
                {
                    found.Add(candidate);
                }
            }
        }
        var exact = found.Where(c => string.Equals(c.FullName, name, StringComparison.Ordinal)).ToList();
        if (exact.Count == 1)
        {
            return exact[0];
        }
        if (found.Count == 1)
        {
            return found[0];
        }
        LogSink.Write(LogLevel.Error, found.Count == 0
            ? $"No {baseType.Name} type named '{name}'."
            : $"Type name '{name}' is ambiguous ({string.Join(", ", found.Select(f => f.FullName))}); use the full name.");
        return null;
    }

    /// <summary>
    /// True for an assembly of the shared framework (the runtime's, ASP.NET Core's). They cannot
    /// derive from our types, and reading their tens of thousands of types took most of a scene's
    /// first build.
    /// </summary>
    internal static bool IsFramework(Assembly asm) =>
        frameworkRoot != null && asm.Location.StartsWith(frameworkRoot, StringComparison.Ordinal);

    // ".../shared/" of the running runtime (the core library lies in shared/<framework>/<version>/), or null where assemblies have no files.
    private static readonly string? frameworkRoot = FrameworkRoot();

    private static string? FrameworkRoot()
    {
        var core = typeof(object).Assembly.Location;
        var shared = string.IsNullOrEmpty(core) ? null : Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(core)));
        return string.IsNullOrEmpty(shared) ? null : shared + Path.DirectorySeparatorChar;
    }

    private static bool Fits(Type t, Type baseType) =>
        baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform);
}
