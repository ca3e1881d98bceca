using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Core.Logging;
using Host.Core.Maths;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Small services the scripts call where the binding alone is not enough or too slow; every public
/// static method is bound under its own name in the global table <c>Lua</c>. Members that take a
/// scene object or component do nothing (or return null) for null; errors of the engine or the
/// phone bridge pass to the script as Lua errors. Main thread only.
/// </summary>
public static class Lua
{
    /// <summary>Image shown when a script names an image no atlas holds.</summary>
    public const string FallbackSprite = "back_bk";

    /// <summary>The phone-side device class.</summary>
    public const string DeviceClass = "com.pellorin.device.DeviceUtils";

    /// <summary>Scale components below this magnitude do not divide a collider size.</summary>
    public const float MinScale = 0.00001f;

    // --- script binding ---

    /// <summary>The object's script table (its <see cref="LuaBehaviour"/>'s); null without one.</summary>
    public static NLua.LuaTable? GetLua(GameObject? go) =>
        EngineObject.IsAlive(go) ? ScriptTable(go!.GetComponent<LuaBehaviour>()?.LuaTable) : null;

    /// <summary>
    /// Adds a new <see cref="LuaBehaviour"/> bound to the script <paramref name="key"/> and returns
    /// the table; its "Awake" runs once (now, or for an inactive object when it first becomes
    /// active); null for a null object.
    /// </summary>
    public static NLua.LuaTable? AttachLua(string key, GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        var behaviour = go!.AddComponent<LuaBehaviour>();
        if (!go.ActiveInHierarchy)
        {
            // Not awake yet: it binds the key now and calls "Awake" itself when first active;
            // rebinding here as well would call it a second time then.
            behaviour.lua = key;
            return ScriptTable(behaviour.LuaTable);
        }
        // Awake bound the default table without events; the change replaces it.
        behaviour.ChangeLuaScript(key);
        return ScriptTable(behaviour.LuaTable);
    }

    /// <summary>Rebinds the object's <see cref="LuaBehaviour"/> to the script <paramref name="key"/>; null without one.</summary>
    public static NLua.LuaTable? SetLua(string key, GameObject? go)
    {
        var behaviour = EngineObject.IsAlive(go) ? go!.GetComponent<LuaBehaviour>() : null;
        if (behaviour == null)
        {
            return null;
        }
        behaviour.ChangeLuaScript(key);
        return ScriptTable(behaviour.LuaTable);
    }

    /// <summary>
    /// True for null; for a script table, when its "gameObject" is missing, not a scene object or
    /// destroyed; for an engine object, when it is destroyed; true for any other value.
    /// </summary>
    public static bool IsNull(object? value)
    {
        switch (value)
        {
            case null:
                return true;
            case NLua.LuaTable table:
                using (table)
                {
                    return table["gameObject"] is not GameObject go || !EngineObject.IsAlive(go);
                }
            case EngineObject obj:
                return !EngineObject.IsAlive(obj);
            default:
                return true;
        }
    }

    /// <summary>Keeps the object's tree across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => EngineObject.DontDestroyOnLoad(obj);

    // --- scene objects from bundles ---

    /// <summary>A copy of the scene-object template <paramref name="name"/>; null when the asset is missing.</summary>
    public static GameObject? CreateGoFromRes(string name) => Instantiate(name, null);

    /// <summary>The same, placed at world position (x, y, z) with rotation (qx, qy, qz, qw).</summary>
    public static GameObject? CreateGoFromRes2(string name, float x, float y, float z, float qx, float qy, float qz, float qw) =>
        Instantiate(name, (new Vector3(x, y, z), new Quaternion(qx, qy, qz, qw)));

    /// <summary>The same with the rotation as a quaternion value.</summary>
    public static GameObject? CreateGoFromRes2(string name, float x, float y, float z, Quaternion rotation) =>
        Instantiate(name, (new Vector3(x, y, z), rotation));

    /// <summary>
    /// Fits the collider to the visible extent of its object: the sprite's bounds, else the merged
    /// world bounds of the mesh renderers below it; centre relative to the object's position, size
    /// divided by its local scale (axes with a scale below <see cref="MinScale"/> are not divided).
    /// Nothing when the object carries a renderer itself or nothing visible is found.
    /// </summary>
    public static void AutoScaleCollider(BoxCollider? collider)
    {
        if (!EngineObject.IsAlive(collider) || collider!.GameObject.GetComponent<Renderer>() != null)
        {
            return;
        }
        var go = collider.GameObject;
        var found = ScriptLibraryServices.Current.SpriteBounds?.Invoke(go) ?? MergedMeshBounds(go.Transform);
        if (found is not { } bounds)
        {
            return;
        }
        var t = go.Transform;
        var scale = t.LocalScale;
        var size = bounds.size;
        collider.Center = bounds.center - t.Position;
        collider.Size = new Vector3(Divide(size.x, scale.x), Divide(size.y, scale.y), Divide(size.z, scale.z));
    }

    // --- UI ---

    /// <summary>
    /// Shows the image <paramref name="name"/> on <paramref name="sprite"/> (name and atlas); when no
    /// atlas holds it, shows "back_bk" instead; when that is missing too, changes nothing.
    /// </summary>
    public static void SetUISprite(UISprite? sprite, string? name)
    {
        if (sprite == null || string.IsNullOrEmpty(name))
        {
            return;
        }
        var assets = ScriptLibraryServices.Current.Assets;
        if (assets == null)
        {
            Logger.LogError("SetUISprite: no resource manager for " + name);
            return;
        }
        var atlas = assets.GetAtlas(name);
        if (atlas == null && !string.Equals(name, FallbackSprite, StringComparison.Ordinal))
        {
            name = FallbackSprite;
            atlas = assets.GetAtlas(name);
        }
        if (atlas == null)
        {
            return;
        }
        sprite.spriteName = name;
        sprite.atlas = atlas;
        sprite.MarkAsChanged();
    }

    /// <summary>Turns emoji support on for the label.</summary>
    public static void SupportEmoji(UILabel? label)
    {
        if (label != null)
        {
            label.supportEmoji = true;
            label.MarkAsChanged();
        }
    }

    /// <summary>Sets the global right-to-left flag of all labels.</summary>
    public static void SetArabic(bool rightToLeft) => UILabel.GlobalRightToLeft = rightToLeft;

    /// <summary>Sets the right-to-left flag of one label.</summary>
    public static void SetArabic2(UILabel? label, bool rightToLeft)
    {
        if (label != null)
        {
            label.rightToLeft = rightToLeft;
            label.MarkAsChanged();
        }
    }

    // --- transform setters: plain numbers, so a script builds no vector ---

    /// <summary>World position of the object.</summary>
    public static void SetGameObjectPosition(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.Position = new Vector3(x, y, z);
        }
    }

    /// <summary>Local position of the object.</summary>
    public static void SetGameObjectLocalPosition(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>Local scale of the object.</summary>
    public static void SetGameObjectScale(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Local rotation of the object: <paramref name="angle"/> degrees about the up axis.</summary>
    public static void SetGameObjectRotationY(GameObject? go, float angle)
    {
        if (go != null)
        {
            go.Transform.LocalRotation = Quaternion.Euler(0f, angle, 0f);
        }
    }

    /// <summary>World position.</summary>
    public static void SetTransformPosition(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.Position = new Vector3(x, y, z);
        }
    }

    /// <summary>Local position.</summary>
    public static void SetTransformLocalPosition(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>Local scale.</summary>
    public static void SetTransformScale(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public static void SetTransformLocalEulerAngles(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Local Euler angles (angle, 0, 0).</summary>
    public static void SetTransformLocalRotationX(Transform? t, float angle) => SetTransformLocalEulerAngles(t, angle, 0f, 0f);

    /// <summary>Local Euler angles (0, angle, 0).</summary>
    public static void SetTransformLocalRotationY(Transform? t, float angle) => SetTransformLocalEulerAngles(t, 0f, angle, 0f);

    /// <summary>Local Euler angles (0, 0, angle).</summary>
    public static void SetTransformLocalRotationZ(Transform? t, float angle) => SetTransformLocalEulerAngles(t, 0f, 0f, angle);

    /// <summary>World Euler angles in degrees.</summary>
    public static void SetTransformEulerAngles(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.EulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Turns the transform to look at the world point (x, y, z).</summary>
    public static void SetTransformLookAt(Transform? t, float x, float y, float z)
    {
        t?.LookAt(new Vector3(x, y, z));
    }

    // --- line renderers ---

    /// <summary>Start and end width of the line renderer on the object; nothing without one.</summary>
    public static void SetLineRendererWidth(GameObject? go, float startWidth, float endWidth)
    {
        var line = LineOf(go);
        if (line != null)
        {
            line.StartWidth = startWidth;
            line.EndWidth = endWidth;
        }
    }

    /// <summary>Sets point <paramref name="index"/> of the object's line renderer; an index outside its points raises.</summary>
    public static void SetLineRendererXYZ(GameObject? go, float x, float y, float z, int index) =>
        LineOf(go)?.SetPosition(index, new Vector3(x, y, z));

    // --- random numbers ---

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public static bool RandomBool(float p) => MathUtils.RandomBool(p);

    /// <summary>A uniform float from <paramref name="a"/> up to <paramref name="b"/>.</summary>
    public static float RandomFloat(float a, float b) => MathUtils.Random(a, b);

    /// <summary>An integer from <paramref name="a"/> up to <paramref name="b"/>, as the maths helpers define it.</summary>
    public static int RandomInt(int a, int b) => MathUtils.Random(a, b);

    // --- textures and files ---

    /// <summary>Resizes the texture in place with nearest-neighbour sampling; it holds the new texels on return.</summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size outside 1..<see cref="ImageScaler.MaxSide"/>.</exception>
    public static void PointScaleTexture(Texture2D? texture, int width, int height) =>
        Resize(texture, width, height, ImageScaler.Point);

    /// <summary>Resizes the texture in place with bilinear sampling; it holds the new texels on return.</summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size outside 1..<see cref="ImageScaler.MaxSide"/>.</exception>
    public static void BilinearScaleTexture(Texture2D? texture, int width, int height) =>
        Resize(texture, width, height, ImageScaler.Bilinear);

    /// <summary>
    /// Encodes the texture as JPEG (quality <see cref="JpegEncoder.DefaultQuality"/>) and replaces the
    /// file at <paramref name="path"/> inside the storage folder with it. False, with the logged error
    /// "Failed to write bytes to file: " + path + ", " + reason, when the path is outside the storage
    /// folder or the write fails; an earlier file is then left as it was.
    /// </summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="InvalidOperationException">The texture was destroyed.</exception>
    public static bool WriteBytesToFile(string? path, Texture2D? texture)
    {
        var readable = Readable(texture);
        var full = StoragePath.Confine(path, allowRoot: false, out var reason);
        if (full == null)
        {
            Logger.LogError("Failed to write bytes to file: " + path + ", " + reason);
            return false;
        }
        var bytes = JpegEncoder.Encode(readable.GetPixelData(), readable.Width, readable.Height);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // A rename replaces the target itself, never a file a link there points at.
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Logger.LogError("Failed to write bytes to file: " + path + ", " + e.Message);
            TryDelete(temp);
            return false;
        }
    }


    /// <summary>
    /// Creates the directory (with missing parents) inside the storage folder and returns what it is
    /// called; null, with a logged error, for a path outside the storage folder or a failed create.
    /// </summary>
    public static LuaDirectoryInfo? DirectoryCreate(string? path)
    {
        var full = StoragePath.Confine(path, allowRoot: true, out var reason);
        if (full == null)
        {
            Logger.LogError("DirectoryCreate refused " + path + ": " + reason);
            return null;
        }
        try
        {
            return new LuaDirectoryInfo(Directory.CreateDirectory(full).FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("DirectoryCreate failed for " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// True when the directory exists inside the storage folder (the folder itself included); false
    /// for any path outside it, so a script learns nothing about the rest of the disk.
    /// </summary>
    public static bool DirectoryExists(string? path)
    {
        var full = StoragePath.Confine(path, allowRoot: true, out _);
        return full != null && Directory.Exists(full);
    }

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GetSHA256Hash(string? text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    // --- device and application ---

    /// <summary>The processor description from the phone's device class; "" when it answers nothing.</summary>
    /// <exception cref="PhoneBridgeException">The bridge call failed.</exception>
    public static string GetCPU() => PhoneBridge.CallStatic<string>(DeviceClass, "GetCPU") ?? string.Empty;

    /// <summary>The highest processor clock from the phone's device class.</summary>
    /// <exception cref="PhoneBridgeException">The bridge call failed.</exception>
    public static int GetMaxCpuFreq() => PhoneBridge.CallStatic<int>(DeviceClass, "GetMaxCpuFreq");

    /// <summary>Ends the application.</summary>
    public static void QuitGame() => Application.Quit();

    /// <summary>Breaks into an attached debugger (the desktop's stand-in for the engine's editor); nothing otherwise.</summary>
    public static void Pause()
    {
        if (Debugger.IsAttached)
        {
            Debugger.Break();
        }
    }

    private static NLua.LuaTable? ScriptTable(MyLuaTable? table)
    {
        // NLua hands its own table type to scripts as the table itself; it gets a reference of its own.
        var handle = table?.Table;
        var owner = handle?.Owner;
        if (handle == null || owner == null || owner.IsDisposed)
        {
            return null;
        }
        var raw = owner.Raw;
        raw.RawGetInteger(LuaRegistry.Index, handle.Reference);
        return new NLua.LuaTable(raw.Ref(LuaRegistry.Index), owner.Interpreter);
    }

    private static Bounds? MergedMeshBounds(Transform root)
    {
        Bounds? merged = null;
        foreach (var renderer in root.GameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            var b = renderer.Bounds;
            if (merged is not { } m || m.size == Vector3.zero)
            {
                merged = b;
            }
            else
            {
                m.Encapsulate(b);
                merged = m;
            }
        }
        return merged;
    }

    private static float Divide(float size, float scale) => MathF.Abs(scale) < MinScale ? size : size / scale;

    private static LineRenderer? LineOf(GameObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<LineRenderer>() : null;

    private static Texture2D Readable(Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!EngineObject.IsAlive(texture))
        {
            throw new InvalidOperationException("The texture was destroyed.");
        }
        return texture;
    }

    private static void Resize(Texture2D? texture, int width, int height, Func<ReadOnlySpan<Color32>, int, int, int, int, Color32[]> scaler)
    {
        var t = Readable(texture);
        var texels = scaler(t.GetPixelData(), t.Width, t.Height, width, height);
        if (t.Width != width || t.Height != height)
        {
            t.Reinitialize(width, height);
        }
        t.SetPixels32(texels);
        t.Apply();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless.
        }
    }

    private static GameObject? Instantiate(string? name, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var assets = ScriptLibraryServices.Current.Assets;
        if (assets == null)
        {
            Logger.LogError("CreateGoFromRes: no resource manager for " + name);
            return null;
        }
        var template = assets.GetAsset(name) switch
        {
            Prefab { IsUsable: true } prefab => prefab.Root,
            GameObject go when EngineObject.IsAlive(go) => go,
            _ => null,
        };
        if (template == null)
        {
            return null;
        }
        return pose is { } p
            ? EngineObject.Instantiate(template, p.Position, p.Rotation)
            : EngineObject.Instantiate(template);
    }
}
