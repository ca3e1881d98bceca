using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// A named GLSL 330 program set: default render queue, passes with their render state, and the
/// uniforms it reads. Shaders live in a registry by name (names keep case); <see cref="Find"/>
/// falls back to "Mobile/Diffuse". Property names map to ids once per process. Globals set here
/// feed every draw whose block and material leave a uniform unset. Main thread only, except
/// <see cref="PropertyToID"/>, which any thread may call.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Name of the shader unknown names fall back to.</summary>
    public const string FallbackName = "Mobile/Diffuse";

    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> stableIds = new(StringComparer.Ordinal);
    private static readonly object idGate = new();
    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> propertyNames = [];
    private static readonly Dictionary<int, int> scaleOffsetIds = [];
    private static readonly HashSet<string> warnedMissing = new(StringComparer.Ordinal);
    internal static readonly PropertySheet Globals = new();

    private readonly ShaderPass[] passes;
    private readonly ShaderProperty[] properties;
    private readonly Dictionary<int, ShaderProperty> propertyById = [];
    private int[] programs = [];
    private IGraphicsDevice? programsDevice;
    private bool[] failed = [];

    /// <summary>Defines a shader; <see cref="Register"/> makes it findable by name.</summary>
    public Shader(string name, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<ShaderPass> passes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (passes.Count == 0)
        {
            throw new ArgumentException("A shader needs at least one pass.", nameof(passes));
        }
        Name = name;
        RenderQueue = renderQueue;
        this.passes = [.. passes];
        this.properties = [.. properties];
        foreach (var p in this.properties)
        {
            propertyById[p.Id] = p;
        }
    }

    /// <summary>Render queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>Number unique to this shader name within the process; stays when a name is registered again.</summary>
    public int Id { get; private set; } = -1;

    /// <summary>The passes, drawn in order by a renderer (pass 0 only for blits unless told otherwise).</summary>
    public IReadOnlyList<ShaderPass> Passes => passes;

    public int PassCount => passes.Length;

    /// <summary>Uniforms the shader reads.</summary>
    public IReadOnlyList<ShaderProperty> Properties => properties;

    /// <summary>False when the device rejected the source; draws with it are then skipped.</summary>
    public bool IsSupported => Array.IndexOf(failed, true) < 0;

    /// <summary>Adds or replaces the shader of that name; the replaced one keeps its id.</summary>
    public static void Register(Shader shader)
    {
        lock (idGate)
        {
            if (!stableIds.TryGetValue(shader.Name, out var id))
            {
                id = stableIds.Count;
                stableIds[shader.Name] = id;
            }
            shader.Id = id;
        }
        registry[shader.Name] = shader;
        warnedMissing.Remove(shader.Name);
    }

    /// <summary>The registered shader, or null.</summary>
    public static Shader? FindExact(string name) => registry.GetValueOrDefault(name);

    /// <summary>
    /// The registered shader of that name; when unknown, logs a warning once and returns "Mobile/Diffuse"
    /// (a built-in placeholder when even that is not registered, so callers always get a shader).
    /// </summary>
    public static Shader Find(string? name)
    {
        if (name != null && registry.TryGetValue(name, out var s))
        {
            return s;
        }
        // Asking for the fallback itself is no error: headless runs get its placeholder.
        if (!string.Equals(name, FallbackName, StringComparison.Ordinal) && warnedMissing.Add(name ?? ""))
        {
            LogSink.Write(LogLevel.Warning, $"Shader not found: \"{name}\", using {FallbackName}.");
        }
        if (registry.TryGetValue(FallbackName, out var fallback))
        {
            return fallback;
        }
        fallback = BuiltinShaderStubs.Diffuse();
        Register(fallback);
        return fallback;
    }

    /// <summary>Id of the shader registered under <paramref name="name"/>, or -1.</summary>
    public static int IdOf(string name) => registry.TryGetValue(name, out var s) ? s.Id : -1;

    /// <summary>Drops every registered shader (tests and full restarts). Ids of names stay.</summary>
    public static void ClearRegistry()
    {
        registry.Clear();
        warnedMissing.Clear();
    }

    /// <summary>Stable id of a property name. Any thread.</summary>
    public static int PropertyToID(string name)
    {
        lock (idGate)
        {
            if (!propertyIds.TryGetValue(name, out var id))
            {
                id = propertyNames.Count;
                propertyIds[name] = id;
                propertyNames.Add(name);
            }
            return id;
        }
    }

    /// <summary>The name behind a property id. Any thread.</summary>
    public static string PropertyName(int id)
    {
        lock (idGate)
        {
            return (uint)id < (uint)propertyNames.Count ? propertyNames[id] : "";
        }
    }

    /// <summary>Id of the "_ST" scale-and-offset vector of a texture property.</summary>
    public static int ScaleOffsetIdOf(int textureId)
    {
        lock (idGate)
        {
            if (scaleOffsetIds.TryGetValue(textureId, out var st))
            {
                return st;
            }
        }
        var stId = PropertyToID(PropertyName(textureId) + "_ST");
        lock (idGate)
        {
            scaleOffsetIds[textureId] = stId;
        }
        return stId;
    }

    /// <summary>The declaration of a property this shader reads, or null.</summary>
    public ShaderProperty? GetProperty(int id) => propertyById.GetValueOrDefault(id);

    public static void SetGlobalFloat(string name, float value) => Globals.SetVector(PropertyToID(name), new Vector4(value, 0f, 0f, 0f));
    public static void SetGlobalFloat(int id, float value) => Globals.SetVector(id, new Vector4(value, 0f, 0f, 0f));
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetVector(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.SetMatrix(id, value);

    /// <summary>Sets a global texture; null clears it.</summary>
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);

    public static float GetGlobalFloat(string name) => Globals.TryGetVector(PropertyToID(name), out var v) ? v.x : 0f;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGetVector(PropertyToID(name), out var v) ? v : default;
    public static Color GetGlobalColor(string name) => Globals.TryGetVector(PropertyToID(name), out var v) ? v : default;
    public static Texture? GetGlobalTexture(string name) => Globals.TryGetTexture(PropertyToID(name), out var t) ? t : null;

    /// <summary>Clears every global property (tests and full restarts).</summary>
    public static void ClearGlobals() => Globals.Clear();

    /// <summary>
    /// The device program of a pass, compiled on first use. Returns 0 when the device rejects it; the
    /// error is logged once and later draws with that pass are skipped.
    /// </summary>
    internal int GetProgram(IGraphicsDevice device, int pass)
    {
        if (!ReferenceEquals(programsDevice, device))
        {
            programs = new int[passes.Length];
            failed = new bool[passes.Length];
            programsDevice = device;
        }
        if (programs[pass] != 0 || failed[pass])
        {
            return programs[pass];
        }
        if (device.TryCompileShader(this, pass, out var handle, out var error))
        {
            programs[pass] = handle;
            return handle;
        }
        failed[pass] = true;
        LogSink.Write(LogLevel.Error, $"Shader \"{Name}\" pass {pass} does not compile: {error}");
        return 0;
    }

    internal override void DestroyNow()
    {
        if (programsDevice != null)
        {
            foreach (var p in programs)
            {
                if (p != 0)
                {
                    GpuReleaseQueue.Enqueue(GpuResourceKind.Shader, p, programsDevice);
                }
            }
            programs = new int[passes.Length];
        }
        base.DestroyNow();
    }
}
