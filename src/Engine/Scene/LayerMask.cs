/*
 * Packs a set of layers into the bits of one int and keeps one static name table for the whole
 * program. GetMask resolves names through NameToLayer and sets one bit per match, while the
 * implicit conversions let a mask be used as a plain int.
 */
namespace Engine;

/// <summary>A set of layers 0..31 as bits; layer names are a project table.</summary>
public struct LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Names a layer (the project's layer table).</summary>
    public static void SetLayerName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        names[layer] = name ?? string.Empty;
    }

    /// <summary>
    /// Tolerates any int: an index outside 0..31, or a layer without a name such as 3 at start-up,
    /// gives an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? string.Empty : string.Empty;

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Ascending and case-sensitive, so of two layers sharing a name the lower wins.
        for (var i = 0; i < 32; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            // Unknown names add nothing. With the preset table, "Default" and "Water" give 1 | 16
            // = 17.
            if (l >= 0)
            {
                m |= 1 << l;
            }
        }
        return m;
    }
}
