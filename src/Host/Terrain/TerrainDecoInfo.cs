using System.Globalization;
using Engine;

namespace Host.Terrain;

/// <summary>One decoration kind: its model, footprint (from the model name's size suffix), theme, type and id.</summary>
public sealed class TerrainDecoInfo
{
    /// <summary>Footprint in cells, towards +x.</summary>
    public int xSize = 1;

    /// <summary>Footprint in cells, towards +z.</summary>
    public int zSize = 1;

    /// <summary>The model.</summary>
    public EngineObject? prefab;

    /// <summary>The model's name.</summary>
    public string name;

    /// <summary>Decoration id (the value in the cell word).</summary>
    public uint id;

    public ThemeType theme;

    public DecorateType decoType;

    /// <summary>
    /// A kind for <paramref name="model"/>. The footprint comes from the name's tail after the last "_"
    /// read as a decimal n: above 1000 it is n div 100 × n mod 100, else n div 10 × n mod 10; a tail
    /// that is no number leaves 1 × 1. Each side is at least 1, so a suffix such as 1000 or 20 never
    /// makes a decoration of no size.
    /// </summary>
    public TerrainDecoInfo(EngineObject? model, ThemeType theme, DecorateType type, uint id)
    {
        prefab = model;
        name = model?.Name ?? string.Empty;
        this.theme = theme;
        decoType = type;
        this.id = id;
        (xSize, zSize) = Footprint(name);
    }

    /// <summary>
    /// The footprint (x, z) in cells that a model name's size suffix gives: the tail after the last "_"
    /// read as a decimal n, above 1000 n div 100 × n mod 100, else n div 10 × n mod 10, each side at
    /// least 1; 1 × 1 when the tail is no number.
    /// </summary>
    public static (int X, int Z) Footprint(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int at = name.LastIndexOf('_');
        if (at < 0 || !int.TryParse(name.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            return (1, 1);
        }
        var (x, z) = n > 1000 ? (n / 100, n % 100) : (n / 10, n % 10);
        return (Math.Max(1, x), Math.Max(1, z));
    }
}
