using System.Globalization;
using System.Text;

namespace Host.Content.Images;

/// <summary>
/// One texture entry of the content manifest's "I:" line: name, pixel size, flags
/// (<see cref="isResInside"/> × 2 + <see cref="isTransparent"/>) and the atlas mark, as
/// five fields separated by ","; entries of a list are joined by "|".
/// </summary>
public sealed class TexInfo
{
    /// <summary>The texture's asset name with its extension.</summary>
    public readonly string resName;

    /// <summary>Width in pixels.</summary>
    public readonly int width;

    /// <summary>Height in pixels.</summary>
    public readonly int height;

    /// <summary>Drawn with transparency.</summary>
    public readonly bool isTransparent;

    /// <summary>Inside the application package; needs no downloaded bundle.</summary>
    public bool isResInside;

    /// <summary>An atlas whose sprite list lives in the object named by the record's prefab name.</summary>
    public bool isAtlas;

    /// <summary>A plain texture entry: not inside the package, not an atlas.</summary>
    public TexInfo(string resName, int width, int height, bool isTransparent)
    {
        this.resName = resName;
        this.width = width;
        this.height = height;
        this.isTransparent = isTransparent;
    }

    /// <summary>
    /// Parses one entry. Throws <see cref="FormatException"/> when it has fewer than five fields
    /// or a size, flags or atlas field that is not a signed decimal 32-bit integer. Only bits 0
    /// and 1 of the flags and bit 0 of the atlas field are read; later fields are ignored.
    /// </summary>
    public TexInfo(string text)
    {
        var f = text.Split(',');
        if (f.Length < 5)
        {
            throw new FormatException("Texture entry needs five fields: \"" + text + "\"");
        }
        resName = f[0];
        width = ParseInt(f[1], text);
        height = ParseInt(f[2], text);
        var flags = ParseInt(f[3], text);
        isTransparent = HasBit(flags, 0);
        isResInside = HasBit(flags, 1);
        isAtlas = HasBit(ParseInt(f[4], text), 0);
    }

    /// <summary>The entries of a "|"-separated list in text order; throws <see cref="FormatException"/> when any fails.</summary>
    public static TexInfo[] Parse(string text)
    {
        var pieces = text.Split('|');
        var list = new TexInfo[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            list[i] = new TexInfo(pieces[i]);
        }
        return list;
    }

    /// <summary>The text form of a list: entries joined by "|"; an empty list gives "".</summary>
    public static string ToString(IEnumerable<TexInfo> list)
    {
        var sb = new StringBuilder();
        foreach (var t in list)
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            t.AppendTo(sb);
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="value"/> AND (1 shifted left by <paramref name="bit"/> mod 32) is greater than 0.</summary>
    public static bool HasBit(int value, int bit) => (value & (1 << (bit & 31))) > 0;

    /// <summary><see cref="isResInside"/> × 2 + <see cref="isTransparent"/>.</summary>
    public int Flags() => (isResInside ? 2 : 0) + (isTransparent ? 1 : 0);

    /// <summary>The entry's five-field text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(resName.Length + 16);
        AppendTo(sb);
        return sb.ToString();
    }

    private void AppendTo(StringBuilder sb) =>
        sb.Append(resName).Append(',')
            .Append(width.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(height.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(Flags().ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(isAtlas ? '1' : '0');

    private static int ParseInt(string field, string entry)
    {
        if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException("Bad number \"" + field + "\" in texture entry \"" + entry + "\"");
        }
        return v;
    }
}
