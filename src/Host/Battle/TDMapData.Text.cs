/*
 * Validates the text given to LoadMapData and turns it into a header and a flat array of cell
 * values. The checks go in order through field count, size, offsets, cell count and each cell, and
 * the first failure returns false with its reason in error. The outputs get their real values only
 * at the end, so a failed call hands out an empty header and no cells.
 */
using System.Globalization;

namespace Host.Battle;

public sealed partial class TDMapData
{
    /// <summary>The header fields of the text form.</summary>
    internal readonly record struct TextHeader(int Width, int Height, float U, float V);

    /// <summary>
    /// Checks and reads the whole text form without touching any grid: five "#" fields (more are
    /// ignored), decimal sizes within <see cref="MaxCells"/>, invariant floats, hex cells no more than the grid holds.
    /// </summary>
    internal static bool TryParse(string? text, out TextHeader header, out uint[] cellValues, out string error)
    {
        header = default;
        cellValues = [];
        if (text == null)
        {
            error = "no text";
            return false;
        }
        ReadOnlySpan<char> rest = text;
        // The sixth range takes whatever follows the fifth '#'; with five, the last range would
        // swallow that remainder and the cells would not parse.
        Span<Range> parts = stackalloc Range[6];
        int n = rest.Split(parts, '#');
        if (n < 5)
        {
            error = "fewer than five '#' fields";
            return false;
        }
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(rest[parts[0]], NumberStyles.Integer, inv, out int w) || !int.TryParse(rest[parts[1]], NumberStyles.Integer, inv, out int h))
        {
            error = "the size is not two decimal integers";
            return false;
        }
        // Multiplied as long because 65536 x 65536 wraps to 0 in int; past this check w * h fits
        // an int.
        if (w < 0 || h < 0 || (long)w * h > MaxCells)
        {
            error = "a size of " + w.ToString(inv) + " x " + h.ToString(inv) + " cells is out of range";
            return false;
        }
        if (!float.TryParse(rest[parts[2]], NumberStyles.Float, inv, out float u) || !float.TryParse(rest[parts[3]], NumberStyles.Float, inv, out float v))
        {
            error = "the texture offsets are not decimal numbers";
            return false;
        }
        // Field 4 runs to the next '#', if any.
        var cellsText = rest[parts[4]];
        int count = cellsText.IsEmpty ? 0 : cellsText.Count(',') + 1;
        // Fewer cells than the grid holds are accepted; LoadMapData leaves the others as cleared
        // ground.
        if (count > w * h)
        {
            error = count.ToString(inv) + " cells for a grid of " + (w * h).ToString(inv);
            return false;
        }
        var values = new uint[count];
        int i = 0;
        foreach (var r in cellsText.Split(','))
        {
            // Splitting an empty field still yields one empty range, which would index the
            // zero-length array.
            if (i >= count)
            {
                break;
            }
            if (!uint.TryParse(cellsText[r], NumberStyles.AllowHexSpecifier, inv, out values[i]))
            {
                error = "cell " + i.ToString(inv) + " is not a hexadecimal number";
                return false;
            }
            i++;
        }
        header = new TextHeader(w, h, u, v);
        cellValues = values;
        error = string.Empty;
        return true;
    }
}
