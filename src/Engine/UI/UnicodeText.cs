namespace Engine.UI;

/// <summary>
/// The text type of label layout: a string and, optionally, one code point per UTF-16 position
/// (emoji and shaped text put their own code points there; 0 marks the second half of a pair).
/// </summary>
public sealed class UnicodeText
{
    public UnicodeText(string text, int[]? codePoints = null)
    {
        Text = text ?? string.Empty;
        if (codePoints != null && codePoints.Length != Text.Length)
        {
            throw new ArgumentException("One code point per UTF-16 position is required.", nameof(codePoints));
        }
        CodePoints = codePoints;
    }

    public string Text { get; }

    /// <summary>Code points by UTF-16 position, or null to decode <see cref="Text"/> itself.</summary>
    public int[]? CodePoints { get; }

    public int Length => Text.Length;

    public static implicit operator UnicodeText(string text) => new(text);

    /// <summary>The code point starting at <paramref name="index"/> and how many UTF-16 units it covers.</summary>
    public int CodePointAt(int index, out int units)
    {
        if (CodePoints != null)
        {
            units = 1;
            while (index + units < CodePoints.Length && CodePoints[index + units] == 0)
            {
                units++;
            }
            return CodePoints[index];
        }
        if (char.IsHighSurrogate(Text[index]) && index + 1 < Text.Length && char.IsLowSurrogate(Text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(Text[index], Text[index + 1]);
        }
        units = 1;
        return Text[index];
    }

    public override string ToString() => Text;
}
