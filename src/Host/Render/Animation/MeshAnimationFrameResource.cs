using Engine.Assets;

namespace Host.Render.Animation;

/// <summary>The baked animations of one model (asset model name + ".asset"). A stored data asset.</summary>
public sealed class MeshAnimationFrameResource : DataAsset
{
    public string _modelName = string.Empty;

    public MeshAnimationFrames?[] _framData = [];

    [NonSerialized]
    private Dictionary<string, MeshAnimationFrames>? dictFrameData;

    public bool HasAnimation(string name) => name != null && Table().ContainsKey(name);

    /// <summary>The animation of that name, or null.</summary>
    public MeshAnimationFrames? this[string name] => name != null && Table().TryGetValue(name, out var a) ? a : null;

    private Dictionary<string, MeshAnimationFrames> Table()
    {
        if (dictFrameData == null)
        {
            dictFrameData = new Dictionary<string, MeshAnimationFrames>(StringComparer.Ordinal);
            foreach (var a in _framData)
            {
                if (a != null)
                {
                    dictFrameData[a._name] = a;
                }
            }
        }
        return dictFrameData;
    }
}
