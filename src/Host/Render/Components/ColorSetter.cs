using Engine;
using Engine.Rendering;

namespace Host.Render.Components;

/// <summary>
/// Tints an object tree through per-renderer material copies, switching them to alpha blending
/// while the colour is see-through. The copies are collected once, on the first colour change,
/// and destroyed with the component. Main thread only.
/// </summary>
public sealed class ColorSetter : Behaviour
{
    /// <summary>Objects with this tag keep their own materials.</summary>
    public const string AvoidTag = "AvoidColorSetter";

    private static readonly int srcBlendId = Shader.PropertyToID("_SrcBlend");
    private static readonly int dstBlendId = Shader.PropertyToID("_DstBlend");

    [NonSerialized]
    private List<Material>? materials;
    private Color current = Color.white;

    /// <summary>The tint; writing a new one recolours every collected material copy.</summary>
    public Color color
    {
        get => current;
        set
        {
            if (value == current)
            {
                return;
            }
            current = value;
            materials ??= Collect();
            var blended = value.a < 1f;
            foreach (var m in materials)
            {
                if (!IsAlive(m))
                {
                    continue;
                }
                m.Color = value;
                m.SetFloat(srcBlendId, blended ? (float)BlendMode.SrcAlpha : (float)BlendMode.One);
                m.SetFloat(dstBlendId, blended ? (float)BlendMode.OneMinusSrcAlpha : (float)BlendMode.Zero);
            }
        }
    }

    /// <summary>The copies collected so far (tests).</summary>
    internal IReadOnlyList<Material> Materials => materials ?? [];

    protected override void OnDestroy()
    {
        if (materials == null)
        {
            return;
        }
        foreach (var m in materials)
        {
            if (IsAlive(m))
            {
                DestroyImmediate(m);
            }
        }
        materials = null;
    }

    // The tree walk includes the object itself, so its own renderers are met once: collecting them
    // first as well would list their copies twice and destroy them twice.
    private List<Material> Collect()
    {
        var list = new List<Material>();
        var seen = new HashSet<Material>();
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (r.GameObject.CompareTag(AvoidTag))
            {
                continue;
            }
            if (r.Material is { } copy && seen.Add(copy))
            {
                list.Add(copy);
            }
        }
        return list;
    }
}
