using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Lays a <see cref="UnicodeText"/> out in lines: colour markup ("[rrggbb]", "[rrggbbaa]", "[-]"),
/// wrapping at spaces (anywhere between wide symbols, inside over-long words), explicit line breaks,
/// alignment. Coordinates are pixels from the top-left of the text box, y growing down. Reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidOutGlyph> glyphs = [];
    private readonly List<float> lineWidths = [];
    private readonly Stack<Color> colours = new();

    public IReadOnlyList<LaidOutGlyph> Glyphs => glyphs;

    public int LineCount => lineWidths.Count;

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    public float LineWidth(int line) => lineWidths[line];

    /// <param name="maxWidth">Wrap width in pixels; 0 or less for no wrapping.</param>
    /// <param name="maxLines">Lines kept; 0 for all.</param>
    public void Layout(UnicodeText text, ITextMetrics metrics, EngineObject? font, int pixelSize, float maxWidth,
        TextAlignment alignment, bool rightToLeft, bool markup, Color colour, int maxLines = 0)
    {
        glyphs.Clear();
        lineWidths.Clear();
        colours.Clear();
        LineHeight = metrics.LineHeight(font, pixelSize);
        var current = colour;
        float x = 0f;
        var line = 0;
        var lineStart = 0;      // first glyph index of the current line
        var lastBreak = -1;     // glyph index after which the line may break (a space), or -1
        var s = text.Text;
        for (var i = 0; i < s.Length;)
        {
            if (markup && s[i] == '[' && TryMarkup(s, i, colour, ref current, out var skip))
            {
                i += skip;
                continue;
            }
            var cp = text.CodePointAt(i, out var units);
            i += units;
            if (cp == '\r')
            {
                continue;
            }
            if (cp == '\n')
            {
                EndLine(ref line, ref x, ref lineStart, ref lastBreak);
                if (maxLines > 0 && line >= maxLines)
                {
                    break;
                }
                continue;
            }
            var adv = metrics.Advance(font, cp, pixelSize);
            if (maxWidth > 0f && x + adv > maxWidth && x > 0f && cp != ' ')
            {
                var wide = MonospaceMetrics.IsWide(cp);
                if (lastBreak >= lineStart && !wide)
                {
                    // Move the word after the last space to a new line.
                    var moved = glyphs.Count - (lastBreak + 1);
                    var words = glyphs.GetRange(lastBreak + 1, moved);
                    var trimmed = lastBreak; // drop the space itself
                    glyphs.RemoveRange(trimmed, glyphs.Count - trimmed);
                    x = WidthOf(lineStart, glyphs.Count);
                    EndLine(ref line, ref x, ref lineStart, ref lastBreak);
                    foreach (var g in words)
                    {
                        glyphs.Add(g with { X = x, Line = line });
                        x += g.Advance;
                    }
                }
                else
                {
                    EndLine(ref line, ref x, ref lineStart, ref lastBreak);
                }
                if (maxLines > 0 && line >= maxLines)
                {
                    glyphs.RemoveRange(lineStart, glyphs.Count - lineStart);
                    break;
                }
            }
            if (cp == ' ')
            {
                lastBreak = glyphs.Count;
            }
            glyphs.Add(new LaidOutGlyph(cp, x, 0f, adv, line, current));
            x += adv;
        }
        if (maxLines <= 0 || line < maxLines)
        {
            lineWidths.Add(WidthOf(lineStart, glyphs.Count));
        }
        Width = 0f;
        foreach (var w in lineWidths)
        {
            Width = MathF.Max(Width, w);
        }
        Height = lineWidths.Count * LineHeight;
        Align(maxWidth > 0f ? maxWidth : Width, alignment == TextAlignment.Automatic ? (rightToLeft ? TextAlignment.Right : TextAlignment.Left) : alignment);
    }

    private void EndLine(ref int line, ref float x, ref int lineStart, ref int lastBreak)
    {
        lineWidths.Add(WidthOf(lineStart, glyphs.Count));
        line++;
        x = 0f;
        lineStart = glyphs.Count;
        lastBreak = -1;
    }

    private float WidthOf(int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++)
        {
            w = MathF.Max(w, glyphs[i].X + glyphs[i].Advance);
        }
        // Trailing spaces do not count toward the width.
        for (var i = to - 1; i >= from && glyphs[i].CodePoint == ' '; i--)
        {
            w = glyphs[i].X;
        }
        return w;
    }

    private void Align(float boxWidth, TextAlignment alignment)
    {
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var lw = lineWidths[g.Line];
            var dx = alignment switch
            {
                TextAlignment.Center => (boxWidth - lw) * 0.5f,
                TextAlignment.Right => boxWidth - lw,
                _ => 0f,
            };
            glyphs[i] = g with { X = g.X + dx, Y = g.Line * LineHeight };
        }
    }

    private bool TryMarkup(string s, int i, Color baseColour, ref Color current, out int length)
    {
        length = 0;
        if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']')
        {
            current = colours.Count > 0 ? colours.Pop() : baseColour;
            length = 3;
            return true;
        }
        foreach (var n in (ReadOnlySpan<int>)[6, 8])
        {
            if (i + n + 1 < s.Length && s[i + n + 1] == ']' &&
                uint.TryParse(s.AsSpan(i + 1, n), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                colours.Push(current);
                current = n == 6
                    ? new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, current.a)
                    : new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
                length = n + 2;
                return true;
            }
        }
        return false;
    }
}
