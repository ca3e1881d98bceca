namespace Engine.Bundles;

/// <summary>What an entry's payload holds; the byte values are part of the bundle format.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Raw bytes (text, scripts, map files): loads as a text asset.</summary>
    Bytes = 1,

    /// <summary>A PNG image.</summary>
    Texture = 2,

    /// <summary>Shader source text.</summary>
    Shader = 3,

    /// <summary>Object-tree template, JSON.</summary>
    Prefab = 4,

    /// <summary>Scene description, JSON.</summary>
    Scene = 5,

    /// <summary>Material, JSON.</summary>
    Material = 6,

    /// <summary>Data asset, JSON with its type name.</summary>
    Data = 7,

    /// <summary>Atlas sprite list, JSON.</summary>
    Atlas = 8,

    /// <summary>Audio clip: the sound file's bytes.</summary>
    Audio = 9,

    /// <summary>TrueType or OpenType font bytes.</summary>
    Font = 10,

    /// <summary>Mesh geometry in the binary mesh payload (<see cref="MeshPayload"/>).</summary>
    Mesh = 11,

    /// <summary>A navigation surface in the binary navigation payload (<see cref="Navigation.NavMeshPayload"/>).</summary>
    NavMesh = 12,
}
