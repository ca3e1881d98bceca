namespace Engine.UI;

/// <summary>
/// Lays a <see cref="UnicodeText"/> out in lines: markup (<see cref="TextMarkup"/>; colours apply),
/// wrapping at spaces (anywhere between wide symbols, inside over-long words), explicit line breaks,
/// alignment, emoji pictures from <see cref="SymbolLookup"/>. Right-to-left text is wrapped first,
/// then converted line by line (<see cref="UnicodeText.ToArabic"/>), then printed.
/// Coordinates are pixels from the top-left of the text box, y growing down. Reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidOutGlyph> glyphs = [];
    private readonly List<float> lineWidths = [];
    private readonly Stack<Color> colours = new();
    private readonly List<LaidOutGlyph> moving = [];
    private int truncatedAt = -1;

    /// <summary>The emoji picture of a code point, or none; the host installs the emoji table.</summary>
    public static Func<int, BMSymbol?>? SymbolLookup { get; set; }

    public IReadOnlyList<LaidOutGlyph> Glyphs => glyphs;

    public int LineCount => lineWidths.Count;

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>The text as printed after wrapping and right-to-left conversion (the input when there was none).</summary>
    public UnicodeText? Printed { get; private set; }

    public float LineWidth(int line) => lineWidths[line];

    /// <param name="maxWidth">Wrap width in pixels; 0 or less for no wrapping.</param>
    /// <param name="maxLines">Lines kept; 0 for all.</param>
    /// <param name="emoji">Look symbols up as emoji pictures.</param>
    public void Layout(UnicodeText text, ITextMetrics metrics, EngineObject? font, int pixelSize, float maxWidth,
        TextAlignment alignment, bool rightToLeft, bool markup, Color colour, int maxLines = 0, bool emoji = false)
    {
        Printed = text;
        Lay(text, metrics, font, pixelSize, maxWidth, markup, colour, maxLines, emoji);
        if (rightToLeft && UnicodeText.RightToLeftConverter != null)
        {
            var wrapped = Wrapped(text, emoji);
            wrapped.ToArabic(emoji);
            Printed = wrapped;
            Lay(wrapped, metrics, font, pixelSize, 0f, markup, colour, maxLines, emoji);
        }
        Align(maxWidth > 0f ? maxWidth : Width, alignment == TextAlignment.Automatic ? (rightToLeft ? TextAlignment.Right : TextAlignment.Left) : alignment);
    }

    // The source with a line break where each wrapped line starts (the space it broke at dropped),
    // cut where the kept lines end.
    private UnicodeText Wrapped(UnicodeText text, bool emoji)
    {
        var s = text.text;
        var end = truncatedAt >= 0 ? Math.Min(truncatedAt, s.Length) : s.Length;
        var sb = new System.Text.StringBuilder(end + lineWidths.Count);
        var from = 0;
        var line = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Line == line)
            {
                continue;
            }
            line = g.Line;
            var at = Math.Min(g.Source, end);
            // An explicit break already sits before this line.
            var explicitBreak = false;
            for (var k = at - 1; k >= from && k >= 0; k--)
            {
                if (s[k] == '\n')
                {
                    explicitBreak = true;
                    break;
                }
                if (s[k] != '\r' && s[k] != ' ')
                {
                    break;
                }
            }
            if (explicitBreak)
            {
                continue;
            }
            var cut = at > from && s[at - 1] == ' ' ? at - 1 : at;
            sb.Append(s, from, cut - from).Append('\n');
            from = at;
        }
        if (end > from)
        {
            sb.Append(s, from, end - from);
        }
        return new UnicodeText(sb.ToString(), emoji);
    }

    private void Lay(UnicodeText text, ITextMetrics metrics, EngineObject? font, int pixelSize, float maxWidth,
        bool markup, Color colour, int maxLines, bool emoji)
    {
        glyphs.Clear();
        lineWidths.Clear();
        colours.Clear();
        truncatedAt = -1;
        LineHeight = metrics.LineHeight(font, pixelSize);
        var lookup = emoji ? SymbolLookup : null;
        var current = colour;
        float x = 0f;
        var line = 0;
        var lineStart = 0;      // first glyph index of the current line
        var lastBreak = -1;     // glyph index after which the line may break (a space), or -1
        var n = text.Length;
        for (var i = 0; i < n;)
        {
            if (markup && text[i] == '[' && TextMarkup.TryParse(text, i, out var after))
            {
                if (text[i + 1] == '-' && after == i + 3)
                {
                    current = colours.Count > 0 ? colours.Pop() : colour;
                }
                else if (TextMarkup.TryColour(text, i, after, current, out var c))
                {
                    colours.Push(current);
                    current = c;
                }
                i = after;
                continue;
            }
            var source = i;
            var cp = text.CodePointAt(i, out var units);
            i += units;
            if (cp == '\r' || cp == 0)
            {
                continue;
            }
            if (cp == '\n')
            {
                EndLine(ref line, ref x, ref lineStart, ref lastBreak);
                if (maxLines > 0 && line >= maxLines)
                {
                    truncatedAt = source;
                    break;
                }
                continue;
            }
            var symbol = lookup?.Invoke(cp);
            var adv = symbol != null ? pixelSize * symbol.scale : metrics.Advance(font, cp, pixelSize);
            if (maxWidth > 0f && x + adv > maxWidth && x > 0f && cp != ' ')
            {
                var wide = MonospaceMetrics.IsWide(cp);
                if (lastBreak >= lineStart && !wide)
                {
                    // Move the word after the last space to a new line.
                    moving.Clear();
                    for (var k = lastBreak + 1; k < glyphs.Count; k++)
                    {
                        moving.Add(glyphs[k]);
                    }
                    var trimmed = lastBreak; // drop the space itself
                    glyphs.RemoveRange(trimmed, glyphs.Count - trimmed);
                    x = WidthOf(lineStart, glyphs.Count);
                    EndLine(ref line, ref x, ref lineStart, ref lastBreak);
                    foreach (var g in moving)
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
                    truncatedAt = lineStart < glyphs.Count ? glyphs[lineStart].Source : source;
                    glyphs.RemoveRange(lineStart, glyphs.Count - lineStart);
                    break;
                }
            }
            if (cp == ' ')
            {
                lastBreak = glyphs.Count;
            }
            glyphs.Add(new LaidOutGlyph(cp, x, 0f, adv, line, current) { Source = source, Symbol = symbol });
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
}
