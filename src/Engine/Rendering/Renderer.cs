using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// Base of everything cameras draw: materials (one per submesh; extra ones draw the last submesh
/// again, as extra passes), a property block, sorting order and the per-renderer hook called by each
/// camera just before it draws this renderer. Reading <see cref="Material"/> or <see cref="Materials"/>
/// hands out private copies on first access and leaves the shared materials untouched; the copies are
/// destroyed with the renderer. Prefabs set "sharedMaterials" (asset references) and "sortingOrder".
/// Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private Material?[] sharedMaterials = [];
    [SerializeField]
    private int sortingOrder;
    [NonSerialized]
    private bool[] instanced = [];
    [NonSerialized]
    private MaterialPropertyBlock? block;
    [NonSerialized]
    internal int RegistryIndex = -1;
    [NonSerialized]
    internal long LastDrawnFrame = -1;

    /// <summary>Kept for content; no shadows are drawn.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Kept for content; no shadows are drawn.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order inside a render queue: lower draws first.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Raised by each camera just before it draws this renderer (after culling, before sorting).</summary>
    public event Action<Renderer, Camera>? WillRender;

    /// <summary>True when some camera drew the renderer in the last rendered frame (or already in the one being rendered).</summary>
    public bool IsVisible => LastDrawnFrame >= 0 && LastDrawnFrame >= Graphics.FrameIndex - (Graphics.IsRendering ? 1 : 0);

    /// <summary>The first shared material, or null. Writing replaces slot 0.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [value];
                instanced = [false];
            }
            else
            {
                ReleaseInstance(0);
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>A copy of the material slots; writing replaces them all.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                ReleaseInstance(i);
            }
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            instanced = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The renderer's own copy of slot 0, made on first access. Writing assigns slot 0.</summary>
    public Material? Material
    {
        get => sharedMaterials.Length > 0 ? Instance(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every slot, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[sharedMaterials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = Instance(i);
            }
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space box around what the renderer draws.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, DrawMatrix);

    /// <summary>Copies <paramref name="properties"/> into the renderer's block (null clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Copies the renderer's block into <paramref name="destination"/> (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (block == null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(block);
        }
    }

    public bool HasPropertyBlock => block != null;

    internal MaterialPropertyBlock? PropertyBlock => block;

    internal Material? SharedMaterialAt(int slot) => sharedMaterials[slot];

    /// <summary>The mesh to draw for <paramref name="camera"/>, or null when there is nothing to draw.</summary>
    internal abstract Mesh? GetMesh(Camera camera);

    /// <summary>Local space of the mesh.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>Box of the mesh in its local space.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>Called by a camera that is about to draw the renderer; raises <see cref="WillRender"/>.</summary>
    internal void NotifyWillRender(Camera camera)
    {
        OnWillRenderObject(camera);
        WillRender?.Invoke(this, camera);
    }

    /// <summary>Subclass hook before each camera draws the renderer.</summary>
    private protected virtual void OnWillRenderObject(Camera camera)
    {
    }

    protected override void OnEnable() => RendererRegistry.Add(this);

    protected override void OnDisable() => RendererRegistry.Remove(this);

    protected override void OnDestroy()
    {
        for (var i = 0; i < sharedMaterials.Length; i++)
        {
            ReleaseInstance(i);
        }
    }

    /// <summary>The world box around a local box under <paramref name="m"/>.</summary>
    public static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    private Material? Instance(int slot)
    {
        var shared = sharedMaterials[slot];
        if (instanced.Length != sharedMaterials.Length)
        {
            Array.Resize(ref instanced, sharedMaterials.Length);
        }
        if (shared == null || instanced[slot])
        {
            return shared;
        }
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        sharedMaterials[slot] = copy;
        instanced[slot] = true;
        return copy;
    }

    private void ReleaseInstance(int slot)
    {
        if (slot < instanced.Length && instanced[slot])
        {
            instanced[slot] = false;
            DestroyImmediate(sharedMaterials[slot]);
        }
    }
}
