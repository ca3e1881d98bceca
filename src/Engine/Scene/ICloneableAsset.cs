namespace Engine;

/// <summary>An asset that <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> can copy (materials, meshes, …).</summary>
public interface ICloneableAsset
{
    /// <summary>A new, independent copy with its own instance id.</summary>
    EngineObject CloneAsset();
}
