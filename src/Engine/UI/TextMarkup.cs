namespace Engine.UI;

/// <summary>
/// The label markup: colours ("[rrggbb]", "[rrggbbaa]", "[-]"), styles ("[b]", "[i]", "[u]", "[s]",
/// "[c]", "[sub]", "[sup]" and their closing forms) and links ("[url=…]", "[/url]"). Read through
/// the text's indexer, so positions are UTF-16 positions with or without code points.
/// </summary>
public static class TextMarkup
{
    private static readonly string[] styles = ["b", "i", "u", "s", "c", "sub", "sup", "url"];

    /// <summary>Whether a markup element starts at <paramref name="index"/>; <paramref name="end"/> is the position after it.</summary>
    public static bool TryParse(UnicodeText text, int index, out int end)
    {
        end = index;
        var n = text.Length;
        if (index < 0 || index >= n || text[index] != '[')
        {
            return false;
        }
        if (index + 2 < n && text[index + 1] == '-' && text[index + 2] == ']')
        {
            end = index + 3;
            return true;
        }
        foreach (var digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (index + digits + 1 < n && text[index + digits + 1] == ']' && AllHex(text, index + 1, digits))
            {
                end = index + digits + 2;
                return true;
            }
        }
        // A link: an opening bracket, three letters, then "=", closed by the next "]".
        if (index + 4 < n && text[index + 4] == '=' && IsLetter(text[index + 1]) && IsLetter(text[index + 2]) && IsLetter(text[index + 3]))
        {
            var close = text.IndexOf(']', index + 5);
            if (close > 0)
            {
                end = close + 1;
                return true;
            }
            return false;
        }
        var p = index + 1;
        if (p < n && text[p] == '/')
        {
            p++;
        }
        foreach (var s in styles)
        {
            if (p + s.Length < n && text[p + s.Length] == ']' && Matches(text, p, s))
            {
                if (s == "url" && p == index + 1)
                {
                    continue; // "[url]" without a target is text
                }
                end = p + s.Length + 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>The colour of a colour element starting at <paramref name="index"/>, when it is one.</summary>
    internal static bool TryColour(UnicodeText text, int index, int end, Color current, out Color colour)
    {
        colour = current;
        var digits = end - index - 2;
        if (digits is not (6 or 8))
        {
            return false;
        }
        uint v = 0;
        for (var i = 0; i < digits; i++)
        {
            v = (v << 4) | (uint)HexValue(text[index + 1 + i]);
        }
        colour = digits == 6
            ? new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, current.a)
            : new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    private static bool Matches(UnicodeText text, int at, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (text[at + i] != s[i])
            {
                return false;
            }
        }
        return true;
    }

    private static bool AllHex(UnicodeText text, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            if (HexValue(text[i]) < 0)
            {
                return false;
            }
        }
        return true;
    }

    private static int HexValue(int c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool IsLetter(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
