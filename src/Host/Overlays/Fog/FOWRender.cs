using Engine;
using Engine.Rendering;

namespace Host.Overlays.Fog;

/// <summary>A fog render object: before each draw it feeds the fog texture, blend factor and colours into its material.</summary>
public sealed class FOWRender : Behaviour
{
    private static readonly int mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int blend = Shader.PropertyToID("_BlendFactor");
    private static readonly int unexplored = Shader.PropertyToID("_Unexplored");
    private static readonly int explored = Shader.PropertyToID("_Explored");

    /// <summary>The fog material; the first renderer's shared material when not set.</summary>
    public Material? material;

    private Renderer? hooked;

    protected override void Start()
    {
        var r = GetComponentInChildren<MeshRenderer>(true);
        material ??= r?.SharedMaterial;
        if (material == null || r == null)
        {
            Enabled = false;
            return;
        }
        hooked = r;
        r.WillRender += OnWillRender;
    }

    /// <summary>Shows or hides the render object.</summary>
    public void Activate(bool active) => GameObject.SetActive(active);

    /// <summary>Whether the object itself is set active.</summary>
    public bool IsActive => GameObject.ActiveSelf;

    private void OnWillRender(Renderer renderer, Camera camera)
    {
        if (!FOWSystem.Exists || material == null)
        {
            return;
        }
        var fog = FOWSystem.Instance;
        if (fog.texture == null)
        {
            return;
        }
        material.SetTexture(mainTex, fog.texture);
        material.SetFloat(blend, fog.blendFactor);
        material.SetColor(unexplored, fog.enableFog ? fog.unexploredColor : fog.exploredColor);
        material.SetColor(explored, fog.exploredColor);
    }

    protected override void OnDestroy()
    {
        if (hooked != null)
        {
            hooked.WillRender -= OnWillRender;
            hooked = null;
        }
        base.OnDestroy();
    }
}
