using Engine;
using Engine.Rendering;
using Host.Content.Images;
using Host.Render.Batching;

namespace Host.Render.Sprites;

/// <summary>
/// Creates sprites for the scripts and owns the shared sprite materials: one material group per
/// texture and shader, one batcher group per queue offset inside it. Script-facing; main thread only.
/// </summary>
public sealed class SpriteManager
{
    private readonly Dictionary<SpriteGroupKey, MaterialGroup> materialGroups = [];
    private readonly List<SpriteGroupKey> purge = [];

    /// <summary>The one manager.</summary>
    public static SpriteManager Instance { get; } = new();

    /// <summary>Material groups held (tests).</summary>
    internal int GroupCount => materialGroups.Count;

    /// <summary>A new object "Sprite" with a sprite.</summary>
    public MySprite CreateSprite() => new GameObject("Sprite").AddComponent<MySprite>();

    /// <summary>A new object "Seq" with a frame-sequence sprite.</summary>
    public SequentialSprite CreateSequentialSprite() => new GameObject("Seq").AddComponent<SequentialSprite>();

    /// <summary>A frame-sequence sprite with a sequence group on the same object.</summary>
    public SequentialSpriteGroup CreateSequentialSpriteGroup()
    {
        var sprite = CreateSequentialSprite();
        var group = sprite.GameObject.AddComponent<SequentialSpriteGroup>();
        group.Sprite = sprite;
        return group;
    }

    /// <summary>The key of an image's texture and a shader name.</summary>
    public static SpriteGroupKey GroupKey(ImageRes image, string shaderName)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new SpriteGroupKey(image.textureId, SpriteResources.ShaderId(shaderName));
    }

    /// <summary>The batcher group drawing sprites of that texture, shader and queue offset.</summary>
    public RectsGroup GetRectsGroup(ImageRes image, string shaderName, int queueOffset)
    {
        var key = GroupKey(image, shaderName);
        if (materialGroups.TryGetValue(key, out var mg))
        {
            if (!mg.IsDestroyed)
            {
                return mg.GetGroup(queueOffset);
            }
            mg.Destroy();
        }
        mg = new MaterialGroup(shaderName, image);
        materialGroups[key] = mg;
        return mg.GetGroup(queueOffset);
    }

    /// <summary>The material of that group.</summary>
    public Material? GetMaterial(ImageRes image, string shaderName, int queueOffset) =>
        GetRectsGroup(image, shaderName, queueOffset).Material;

    /// <summary>Frees the material groups whose batcher groups are all gone (after a scene load).</summary>
    public void PurgeDestroyedGroups()
    {
        purge.Clear();
        foreach (var (key, mg) in materialGroups)
        {
            if (mg.IsDestroyed)
            {
                purge.Add(key);
            }
        }
        foreach (var key in purge)
        {
            materialGroups[key].Destroy();
            materialGroups.Remove(key);
        }
    }

    /// <summary>Destroys and forgets every group (tests, full restarts).</summary>
    internal void Clear()
    {
        foreach (var mg in materialGroups.Values)
        {
            mg.Destroy();
        }
        materialGroups.Clear();
    }
}
