/*
 * Turns the text of a navigation grid into a NavMeshContent, which the builder then encodes as a
 * bundle entry. Parse first reads settings line by line until a bare "grid" line, after which
 * non-blank lines are collected as rows. Only when all rows are known does it check the size and
 * fill the cell array. Failures it detects become ContentBuildExceptions that start with the
 * caller's file label, and no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Navigation;

namespace ContentBuilder;

/// <summary>
/// The source of a navigation surface: a small text file (".navgrid") of settings and a picture of
/// the cells, north row first (docs/content-builder.md). The builder turns each into a navigation
/// payload entry named like the file with ".asset" in place of ".navgrid".
/// </summary>
public static class NavGridSource
{
    /// <summary>The source extension.</summary>
    public const string Extension = ".navgrid";

    /// <summary>Reads a source; <paramref name="where"/> names the file in messages.</summary>
    /// <exception cref="ContentBuildException">A setting is unknown, repeated or malformed, the grid is missing, ragged, too large or holds another character.</exception>
    public static NavMeshContent Parse(ReadOnlySpan<byte> utf8, string where)
    {
        string text;
        try
        {
            // The second argument makes invalid bytes throw; the default decoder would silently
            // put replacement characters in their place.
            text = new UTF8Encoding(false, true).GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentBuildException($"{where}: not UTF-8 text", e);
        }
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // These defaults stand when a setting is absent; only the grid is mandatory.
        var agentType = 0;
        var cellSize = 1f;
        var origin = Vector3.zero;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<string>();
        var inGrid = false;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd();
            var at = $"{where}:{n + 1}";
            // Nothing ends the grid: a setting or "//" line below it is taken as a row and
            // rejected for its characters or length. Blank lines are dropped, so row numbers in
            // later messages count only non-blank rows.
            if (inGrid)
            {
                if (line.Length > 0)
                {
                    rows.Add(line);
                }
                continue;
            }
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var key = parts[0];
            if (!seen.Add(key))
            {
                throw new ContentBuildException($"{at}: '{key}' given twice");
            }
            switch (key)
            {
                // A wrong value count or a bad integer fails the guard and falls through to the
                // default case, which quotes the whole line.
                case "agentType" when parts.Length == 2 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t):
                    agentType = t;
                    break;
                case "cellSize" when parts.Length == 2:
                    cellSize = Number(parts[1], at);
                    break;
                case "origin" when parts.Length == 4:
                    origin = new Vector3(Number(parts[1], at), Number(parts[2], at), Number(parts[3], at));
                    break;
                case "grid" when parts.Length == 1:
                    inGrid = true;
                    break;
                default:
                    throw new ContentBuildException($"{at}: expected 'agentType N', 'cellSize S', 'origin X Y Z' or 'grid', found '{line}'");
            }
        }
        if (rows.Count == 0)
        {
            throw new ContentBuildException($"{where}: no 'grid' line followed by rows of cells");
        }
        var width = rows[0].Length;
        var height = rows.Count;
        // Checked before the cell array is allocated, so an oversized source fails with a message
        // first.
        if (width > NavMeshPayload.MaxSide || height > NavMeshPayload.MaxSide)
        {
            throw new ContentBuildException($"{where}: a grid of {width} × {height} cells exceeds {NavMeshPayload.MaxSide} along a side");
        }
        var cells = new byte[width * height];
        for (var r = 0; r < height; r++)
        {
            var row = rows[r];
            if (row.Length != width)
            {
                throw new ContentBuildException($"{where}: grid row {r + 1} has {row.Length} cells, the first has {width}");
            }
            // The first text row gets the highest z. With 3 rows of width 4, column 1 of the first
            // row has z = 2 and lands at index 1 + 2 * 4 = 9.
            var z = height - 1 - r;
            for (var x = 0; x < width; x++)
            {
                // A '.' and a '0' both store 0; other digits store their own value, so '3' gives
                // 3.
                cells[x + z * width] = row[x] switch
                {
                    '#' => NavMeshData.NotWalkable,
                    '.' => 0,
                    >= '0' and <= '9' => (byte)(row[x] - '0'),
                    _ => throw new ContentBuildException($"{where}: grid row {r + 1} column {x + 1} holds '{row[x]}': use '.', '#' or a digit"),
                };
            }
        }
        try
        {
            return new NavMeshContent(agentType, width, height, cells, cellSize, origin);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on every machine. The finite check is needed
    /// because TryParse accepts "NaN" and turns overflow such as "1e99" into infinity.
    /// </summary>
    private static float Number(string s, string at) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ContentBuildException($"{at}: '{s}' is not a finite number");
}
