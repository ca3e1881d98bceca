namespace Host.Core.Data;

/// <summary>String helpers. A null text is a caller error.</summary>
public static class StringExtension
{
    /// <summary>Turns every backslash-n into a line feed, then every backslash-t into a tab.</summary>
    public static string DecodeSlashChar(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
    }

    /// <summary>True when no character is an upper-case letter (Unicode categories).</summary>
    public static bool IsLower(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            if (char.IsUpper(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when no character is a lower-case letter (Unicode categories).</summary>
    public static bool IsUpper(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            if (char.IsLower(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The same string when <see cref="IsLower"/> holds; otherwise a copy with only the Latin capitals
    /// A..Z lowered, every other character (other capitals included) unchanged.
    /// </summary>
    public static string ToLowerFast(this string text)
    {
        if (IsLower(text))
        {
            return text;
        }
        return string.Create(text.Length, text, static (span, src) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = src[i];
                span[i] = c >= 'A' && c <= 'Z' ? (char)(c + 32) : c;
            }
        });
    }
}
