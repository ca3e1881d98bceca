using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>Scene objects from bundle templates and fitting colliders to what an object shows.</summary>
public static partial class Lua
{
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
