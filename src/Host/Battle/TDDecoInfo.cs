using Engine;

namespace Host.Battle;

/// <summary>One decoration kind of the battle map: its template and name, classified by the words in the name.</summary>
public sealed class TDDecoInfo
{
    /// <summary>The template copied for each placed decoration.</summary>
    public EngineObject? prefab;

    /// <summary>The template's object name.</summary>
    public string name;

    public TDDecoInfo(EngineObject? prefab)
    {
        this.prefab = prefab;
        name = prefab?.Name ?? string.Empty;
    }

    public bool IsEnter => name.Contains("enter", StringComparison.Ordinal);

    public bool IsExit => name.Contains("exit", StringComparison.Ordinal);

    public bool IsTowerPlace => name.Contains("towerBase", StringComparison.Ordinal);

    public bool IsRoad => name.Contains("road", StringComparison.Ordinal);
}
