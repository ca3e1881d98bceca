using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// Textures by name (names keep case). <see cref="Find"/> falls back to the texture registered as
/// "default", or the built-in white one. Main thread only.
/// </summary>
public static class TextureRegistry
{
    /// <summary>Name of the fallback texture.</summary>
    public const string DefaultName = "default";

    private static readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a named texture.</summary>
    public static void Register(string name, Texture texture) => textures[name] = texture;

    public static bool Remove(string name) => textures.Remove(name);

    /// <summary>The live texture of that name, or null.</summary>
    public static Texture? FindExact(string name) =>
        textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    /// <summary>The named texture, else (with a warning) the "default" one.</summary>
    public static Texture Find(string? name)
    {
        if (name != null && FindExact(name) is { } t)
        {
            return t;
        }
        LogSink.Write(LogLevel.Warning, $"Texture not found: \"{name}\", using {DefaultName}.");
        return FindExact(DefaultName) ?? Texture2D.Builtin(DefaultName);
    }

    public static void Clear() => textures.Clear();
}
