using System.Globalization;
using Engine.UI;

namespace Tessaly.Emoji;

/// <summary>
/// The emoji table: code point to a picture of the emoji atlas, whose sprite names are the code
/// points in hexadecimal. Drawn 1.7 times a normal symbol. Empty until the atlas is registered.
/// </summary>
public static class UnicodeParser
{
    public const float EmojiScale = 1.7f;

    public static IReadOnlyDictionary<int, BMSymbol>? Symbols => symbols;

    private static Dictionary<int, BMSymbol>? symbols;

    /// <summary>Builds the table from the atlas's sprites; names that are not hexadecimal are skipped.</summary>
    public static void Initiate(UIAtlas? atlas)
    {
        var table = new Dictionary<int, BMSymbol>();
        if (atlas != null)
        {
            foreach (var sprite in atlas.spriteList)
            {
                // The atlas comes from a downloaded bundle; a hole in its list is skipped.
                if (sprite == null || !int.TryParse(sprite.name.AsSpan().Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                {
                    continue;
                }
                var symbol = new BMSymbol { sequence = "E", spriteName = sprite.name, scale = EmojiScale };
                if (symbol.Validate(atlas))
                {
                    table[code] = symbol;
                }
            }
        }
        symbols = table;
    }

    public static BMSymbol? GetSymbol(int codePoint) =>
        symbols != null && symbols.TryGetValue(codePoint, out var s) ? s : null;

    internal static void Reset() => symbols = null;
}
