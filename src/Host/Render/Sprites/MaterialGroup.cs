using Engine;
using Engine.Rendering;
using Host.Content.Images;
using Host.Core.Collections;
using Host.Render.Batching;

namespace Host.Render.Sprites;

/// <summary>
/// The shared sprite material of one texture and shader, with one batcher group per render-queue
/// offset (each owning a copy of the material whose queue is raised by the offset). Main thread only.
/// </summary>
public sealed class MaterialGroup
{
    private Material? baseMaterial;
    private readonly CompactArray<RectsGroup> queueGroups = new();

    /// <summary>A base material with the shader of that name and the image's texture.</summary>
    public MaterialGroup(string shaderName, ImageRes image)
    {
        ArgumentNullException.ThrowIfNull(image);
        baseMaterial = new Material(SpriteResources.Shader(shaderName))
        {
            Name = image.resName + "_" + shaderName,
            MainTexture = SpriteResources.Texture(image.resName),
        };
    }

    /// <summary>True when no slot holds a live group (also when there are no slots).</summary>
    public bool IsDestroyed
    {
        get
        {
            for (var i = 0; i < queueGroups.Count; i++)
            {
                if (EngineObject.IsAlive(queueGroups[i]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal Material? BaseMaterial => baseMaterial;

    /// <summary>The live group for queue offset <paramref name="queueOffset"/> (0 or more), made when missing.</summary>
    public RectsGroup GetGroup(int queueOffset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(queueOffset);
        while (queueGroups.Count <= queueOffset)
        {
            queueGroups.Add(null);
        }
        var g = queueGroups[queueOffset];
        if (EngineObject.IsAlive(g))
        {
            return g!;
        }
        var source = baseMaterial ?? new Material(Shader.Find(null));
        var copy = new Material(source) { Name = source.Name + "_" + queueOffset };
        copy.RenderQueue = source.RenderQueue + queueOffset;
        g = RectsGroup.CreateWithMaterial(copy, true, true, true, false);
        queueGroups[queueOffset] = g;
        return g;
    }

    /// <summary>Destroys the base material and every live batcher group.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(baseMaterial))
        {
            EngineObject.DestroyImmediate(baseMaterial);
        }
        baseMaterial = null;
        for (var i = 0; i < queueGroups.Count; i++)
        {
            var g = queueGroups[i];
            if (EngineObject.IsAlive(g))
            {
                g!.Destroy();
            }
        }
        queueGroups.Clear();
    }
}
