using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>One bundle of the layout file: which source folder becomes which bundle.</summary>
public sealed class LayoutBundle
{
    /// <summary>The bundle's name (also its file name on the content servers and in storage).</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>The source folder, relative to the source root, "/" separated.</summary>
    [JsonPropertyName("folder")]
    public string Folder { get; set; } = string.Empty;

    /// <summary>The asset path the folder's files go under; default "Assets/HotRes/" + folder + "/".</summary>
    [JsonPropertyName("assetRoot")]
    public string? AssetRoot { get; set; }

    /// <summary>0-9 required at start, 10-99 fetched at start, 100 and above never at start.</summary>
    [JsonPropertyName("priority")]
    public uint Priority { get; set; }

    /// <summary>Bundles that must be loaded before this one.</summary>
    [JsonPropertyName("dependencies")]
    public string[] Dependencies { get; set; } = [];

    /// <summary>True when the bundle also ships inside the application package.</summary>
    [JsonPropertyName("package")]
    public bool Package { get; set; }

    /// <summary>The asset root that applies: <see cref="AssetRoot"/> or the default, ending in "/".</summary>
    [JsonIgnore]
    public string EffectiveAssetRoot
    {
        get
        {
            var root = string.IsNullOrEmpty(AssetRoot) ? "Assets/HotRes/" + Folder.Trim('/') + "/" : AssetRoot;
            return root.EndsWith('/') ? root : root + "/";
        }
    }
}
