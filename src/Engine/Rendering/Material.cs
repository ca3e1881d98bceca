namespace Engine.Rendering;

/// <summary>
/// A shader plus typed named properties and a render queue. Renderers hand out a private copy on
/// first access of their <c>Material</c>; the shared one stays untouched. Main thread only.
/// </summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    private static readonly int colorId = Shader.PropertyToID("_Color");
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private Shader shader;
    private int customQueue = -1;

    /// <summary>A material with no properties set on <paramref name="shader"/> (null: the fallback shader).</summary>
    public Material(Shader? shader)
    {
        this.shader = shader ?? Shader.Find(null);
        Name = this.shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, properties, queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        customQueue = source.customQueue;
        Name = source.Name;
        Sheet.CopyFrom(source.Sheet);
    }

    internal PropertySheet Sheet { get; } = new();

    /// <summary>The shader; setting null keeps the current one.</summary>
    public Shader Shader
    {
        get => shader;
        set => shader = value ?? shader;
    }

    /// <summary>The material's queue, or the shader's when none is set. Writing -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => customQueue >= 0 ? customQueue : shader.RenderQueue;
        set => customQueue = value < 0 ? -1 : value;
    }

    public int PassCount => shader.PassCount;

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(colorId);
        set => SetColor(colorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(mainTexId);
        set => SetTexture(mainTexId, value);
    }

    /// <summary>Offset part of "_MainTex_ST".</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(mainTexId);
        set => SetTextureOffset(mainTexId, value);
    }

    /// <summary>Scale part of "_MainTex_ST".</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(mainTexId);
        set => SetTextureScale(mainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>True when the shader reads the property or the material holds a value for it.</summary>
    public bool HasProperty(int id) => shader.GetProperty(id) != null || Sheet.Has(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Sheet.SetVector(id, new Vector4(value, 0f, 0f, 0f));
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetVector(id, value);
    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Sheet.SetMatrix(id, value);

    /// <summary>Sets a texture; null clears it, so the shader's default texture is used.</summary>
    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = ScaleOffset(id);
        Sheet.SetVector(Shader.ScaleOffsetIdOf(id), new Vector4(st.x, st.y, offset.x, offset.y));
    }

    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = ScaleOffset(id);
        Sheet.SetVector(Shader.ScaleOffsetIdOf(id), new Vector4(scale.x, scale.y, st.z, st.w));
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int id)
    {
        var st = ScaleOffset(id);
        return new Vector2(st.z, st.w);
    }

    public Vector2 GetTextureScale(int id)
    {
        var st = ScaleOffset(id);
        return new Vector2(st.x, st.y);
    }

    /// <summary>The float set on the material, else the shader's default.</summary>
    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).x;
    public float GetFloat(int id) => GetVector(id).x;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetVector(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetVector(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) =>
        Sheet.TryGetVector(id, out var v) ? v : shader.GetProperty(id)?.DefaultVector ?? default;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Sheet.TryGetTexture(id, out var t) ? t : null;
    public Matrix4x4 GetMatrix(string name) => Sheet.TryGetMatrix(Shader.PropertyToID(name), out var m) ? m : Matrix4x4.identity;

    /// <summary>Replaces this material's property values with those of <paramref name="other"/> (shader and queue stay).</summary>
    public void CopyPropertiesFromMaterial(Material other) => Sheet.CopyFrom(other.Sheet);

    EngineObject ICloneableAsset.CloneAsset() => new Material(this) { Name = Name + "(Clone)" };

    private Vector4 ScaleOffset(int textureId) =>
        Sheet.TryGetVector(Shader.ScaleOffsetIdOf(textureId), out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
}
