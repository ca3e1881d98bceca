namespace Engine.Assets;

/// <summary>
/// Base of the engine's assets (text, fonts, clips, atlases, data assets, prefabs). An asset is
/// not part of any scene; it lives until destroyed or until the bundle it came from is unloaded
/// with its objects. Main thread only.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle the asset was loaded from; null for built-in and runtime-made assets.</summary>
    public string? BundleName { get; internal set; }

    /// <summary>The lower-case full asset path in <see cref="BundleName"/>; null when not from a bundle.</summary>
    public string? AssetPath { get; internal set; }
}
