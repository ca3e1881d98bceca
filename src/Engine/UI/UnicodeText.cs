using System.Text;

namespace Engine.UI;

/// <summary>
/// The text type of label layout: <see cref="text"/> (UTF-16) and, with code points, <see cref="codes"/>:
/// one entry per UTF-16 position, the code point of the character starting there, 0 for the second
/// half of a surrogate pair or a lone surrogate. Positions everywhere are UTF-16 positions.
/// </summary>
public sealed class UnicodeText
{
    public string text = string.Empty;
    public int[]? codes;

    public UnicodeText(string? text, bool withCodePoints) => Parse(text, withCodePoints);

    public UnicodeText(UnicodeText other)
    {
        ArgumentNullException.ThrowIfNull(other);
        text = other.text;
        codes = other.codes == null ? null : (int[])other.codes.Clone();
    }

    /// <summary>A text with the given code points (one per UTF-16 position), or none.</summary>
    public UnicodeText(string? text, int[]? codePoints = null)
    {
        this.text = text ?? string.Empty;
        if (codePoints != null && codePoints.Length != this.text.Length)
        {
            throw new ArgumentException("One code point per UTF-16 position is required.", nameof(codePoints));
        }
        codes = codePoints;
    }

    /// <summary>Turns wrapped text into drawing order (right-to-left conversion); the host installs it.</summary>
    public static Func<string, string>? RightToLeftConverter { get; set; }

    /// <summary>Logs what the toolkit's text code rejects; the host installs its logger.</summary>
    public static Action<string>? Log { get; set; }

    public string Text => text;

    public int[]? CodePoints => codes;

    public int Length => codes?.Length ?? text.Length;

    public int this[int index] => codes != null ? codes[index] : text[index];

    public static implicit operator UnicodeText(string text) => new(text);

    public void Parse(string? value, bool withCodePoints)
    {
        text = value ?? string.Empty;
        if (!withCodePoints)
        {
            codes = null;
            return;
        }
        var c = new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var u = text[i];
            if (char.IsHighSurrogate(u))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    c[i] = char.ConvertToUtf32(u, text[i + 1]);
                    c[++i] = 0;
                }
            }
            else if (!char.IsLowSurrogate(u))
            {
                c[i] = u;
            }
        }
        codes = c;
    }

    /// <summary>Text of the values: as code points (invalid ones logged and skipped), or as UTF-16 units.</summary>
    public static string ToText(IReadOnlyList<int>? values, bool asCodePoints)
    {
        if (values == null || values.Count == 0)
        {
            return string.Empty;
        }
        var sb = new StringBuilder(values.Count);
        for (var i = 0; i < values.Count; i++)
        {
            var v = values[i];
            if (!asCodePoints)
            {
                sb.Append((char)(v & 0xFFFF));
            }
            else if (v is < 0 or > 0x10FFFF or >= 0xD800 and <= 0xDFFF)
            {
                Log?.Invoke("Invalid code point " + v + " skipped.");
            }
            else if (v > 0xFFFF)
            {
                sb.Append(char.ConvertFromUtf32(v));
            }
            else
            {
                sb.Append((char)v);
            }
        }
        return sb.ToString();
    }

    public UnicodeText Substring(int start, int length)
    {
        var copy = new UnicodeText(this);
        copy.SubstringInPlace(start, length);
        return copy;
    }

    /// <summary>
    /// Keeps [start, start + length). With code points a length reaching past the end keeps
    /// everything from start on (the whole text only when start is 0).
    /// </summary>
    public void SubstringInPlace(int start, int length)
    {
        if (codes == null)
        {
            text = text.Substring(start, length);
            return;
        }
        if (start <= 0 && length >= codes.Length)
        {
            return;
        }
        start = Math.Clamp(start, 0, codes.Length);
        var end = (int)Math.Min((long)start + Math.Max(0, length), codes.Length);
        var kept = codes[start..end];
        text = ToText(kept, true);
        Parse(text, true);
    }

    public UnicodeText Remove(int start, int count)
    {
        var copy = new UnicodeText(this);
        copy.RemoveInPlace(start, count);
        return copy;
    }

    public void RemoveInPlace(int start, int count)
    {
        if (codes == null)
        {
            text = text.Remove(start, count);
            return;
        }
        var rest = new List<int>(codes.Length);
        rest.AddRange(codes.AsSpan(0, start));
        rest.AddRange(codes.AsSpan(start + count));
        Parse(ToText(rest, true), true);
    }

    public int IndexOf(int value, int start)
    {
        var n = Length;
        for (var i = Math.Max(0, start); i < n; i++)
        {
            if (this[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Converts the text between markup elements to drawing order and leaves the elements as they are.
    /// </summary>
    public void ToArabic(bool withCodePoints)
    {
        var convert = RightToLeftConverter;
        if (convert == null)
        {
            return;
        }
        var plain = new UnicodeText(text, false);
        var sb = new StringBuilder(text.Length);
        var from = 0;
        for (var p = 0; p < text.Length;)
        {
            if (TextMarkup.TryParse(plain, p, out var end))
            {
                if (p > from)
                {
                    sb.Append(convert(text[from..p]));
                }
                sb.Append(text, p, end - p);
                p = from = end;
            }
            else
            {
                p++;
            }
        }
        if (from < text.Length)
        {
            sb.Append(convert(text[from..]));
        }
        var result = sb.ToString();
        if (codes != null)
        {
            Parse(result, withCodePoints);
        }
        else
        {
            text = result;
        }
    }

    /// <summary>The code point at <paramref name="index"/> and how many positions it covers (its trailing 0 entries included).</summary>
    public int CodePointAt(int index, out int units)
    {
        if (codes != null)
        {
            units = 1;
            while (index + units < codes.Length && codes[index + units] == 0)
            {
                units++;
            }
            return codes[index];
        }
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[index], text[index + 1]);
        }
        units = 1;
        return text[index];
    }

    public override string ToString() => text;
}
