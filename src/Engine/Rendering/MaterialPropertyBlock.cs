/*
 * Wraps one property sheet keyed by the ids that Shader.PropertyToID gives for names. Floats and
 * colours share the sheet's vector storage, so a value written as one kind can be read as another.
 * The getters consult no shader, so an unset property reads as zero or null here, where Material
 * would use the shader's default vector.
 */
namespace Engine.Rendering;

/// <summary>
/// Per-renderer property overrides that leave the material shared (no copy). A renderer keeps its own
/// copy of the block it is given. Main thread only.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.IsEmpty;

    public void Clear() => Sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// Stored in x with the rest zero: 0.5 becomes (0.5, 0, 0, 0), which GetVector returns whole.
    /// </summary>
    public void SetFloat(int id, float value) => Sheet.SetVector(id, new Vector4(value, 0f, 0f, 0f));
    public void SetColor(string name, Color value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetVector(id, value);
    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);
    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>
    /// Yields only x, so after SetVector with (2, 3, 4, 5) this gives 2.
    /// </summary>
    public float GetFloat(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v.x : 0f;
    public Color GetColor(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;
    public Vector4 GetVector(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;
    public Texture? GetTexture(string name) => Sheet.TryGetTexture(Shader.PropertyToID(name), out var t) ? t : null;

    internal void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);
}
