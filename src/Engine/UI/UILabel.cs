using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// A text widget. Text is laid out as <see cref="UnicodeText"/> with wrapping, alignment and colour
/// markup; a global and a per-label right-to-left flag and a per-label emoji flag are read here.
/// </summary>
public class UILabel : UIWidget
{
    [NonSerialized]
    private readonly TextLayout layout = new();

    [NonSerialized]
    private bool dirty = true;

    [NonSerialized]
    private UnicodeText? unicode;

    // What the current layout was made from: scripts write the public fields directly, so the
    // fields are the label's state and a layout is redone whenever one of them moved.
    [NonSerialized]
    private LayoutInputs laidOut;

    // The label's own strings that SetText(span) rewrites in place, one per length.
    [NonSerialized]
    private string?[]? owned;

    private const int MaxOwnedLength = 64;

    public string text = string.Empty;
    public EngineObject? font;
    public int fontSize = 20;
    public TextAlignment alignment = TextAlignment.Automatic;
    public UILabelOverflow overflow = UILabelOverflow.ClampContent;
    public int maxLineCount;
    public bool supportEncoding = true;
    public bool rightToLeft;
    public bool supportEmoji;

    /// <summary>Right-to-left for every label (the Arabic table switches it on).</summary>
    public static bool GlobalRightToLeft { get; set; }

    /// <summary>Called when any label wakes, before its first layout.</summary>
    public static Action<UILabel>? OnLabelAwake { get; set; }

    /// <summary>Glyph measures; the backend installs the real font's.</summary>
    public static ITextMetrics Metrics { get; set; } = new MonospaceMetrics();

    /// <summary>The text; setting it drops any code-point array given through <see cref="UnicodeText"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal) || unicode?.CodePoints != null)
            {
                text = value;
                unicode = null;
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Sets the text from characters without making a new string each time (a counter, a timer):
    /// up to 64 characters the label keeps one string of its own per length and rewrites it in
    /// place, so a <see cref="Text"/> read earlier from this call changes with the label; copy it to
    /// keep it. Longer text, and text equal to the current one, behave as the <see cref="Text"/> setter.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (unicode?.CodePoints == null && value.SequenceEqual(text))
        {
            return;
        }
        if (value.Length == 0 || value.Length > MaxOwnedLength)
        {
            Text = value.ToString();
            return;
        }
        owned ??= new string?[MaxOwnedLength + 1];
        var s = owned[value.Length];
        if (s == null)
        {
            s = owned[value.Length] = new string(value);
        }
        else
        {
            // Only this label ever hands this instance out; it is never interned or shared.
            value.CopyTo(MemoryMarshal.AsMemory(s.AsMemory()).Span);
        }
        if (!ReferenceEquals(unicode?.Text, s) || unicode?.CodePoints != null)
        {
            unicode = null;
        }
        text = s;
        dirty = true;
    }

    /// <summary>The text with its code points; follows <see cref="text"/> when a script wrote the field.</summary>
    public UnicodeText UnicodeText
    {
        get
        {
            text ??= string.Empty;
            if (unicode == null || (unicode.codes != null) != supportEmoji ||
                !ReferenceEquals(unicode.Text, text) && !string.Equals(unicode.Text, text, StringComparison.Ordinal))
            {
                unicode = new UnicodeText(text, supportEmoji);
            }
            return unicode;
        }
        set
        {
            unicode = value ?? new UnicodeText(string.Empty);
            text = unicode.Text;
            dirty = true;
        }
    }

    public bool IsRightToLeft => rightToLeft || GlobalRightToLeft;

    /// <summary>The laid-out text (laid out now if needed).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>Size of the printed text in virtual pixels.</summary>
    public Vector2 PrintedSize => new(Layout.Width, Layout.Height);

    public override void MarkAsChanged() => dirty = true;

    protected override void Awake() => OnLabelAwake?.Invoke(this);

    private void EnsureLayout()
    {
        var inputs = Inputs();
        if (!dirty && unicode != null && ReferenceEquals(unicode.Text, text) && (unicode.codes != null) == supportEmoji && inputs == laidOut)
        {
            return;
        }
        var wrap = overflow == UILabelOverflow.ResizeFreely ? 0f : width;
        var lines = maxLineCount;
        if (overflow == UILabelOverflow.ClampContent)
        {
            var fit = (int)MathF.Floor(height / MathF.Max(1f, Metrics.LineHeight(font, fontSize)));
            lines = lines > 0 ? Math.Min(lines, Math.Max(1, fit)) : Math.Max(1, fit);
        }
        layout.Layout(UnicodeText, Metrics, font, fontSize, wrap, alignment, IsRightToLeft, supportEncoding, Color.white, lines, supportEmoji);
        if (overflow == UILabelOverflow.ResizeFreely)
        {
            width = (int)MathF.Ceiling(layout.Width);
            height = (int)MathF.Ceiling(layout.Height);
        }
        else if (overflow == UILabelOverflow.ResizeHeight)
        {
            height = (int)MathF.Ceiling(layout.Height);
        }
        laidOut = Inputs();
        dirty = false;
    }

    private LayoutInputs Inputs() => new(text, font, fontSize, alignment, overflow, maxLineCount, supportEncoding, IsRightToLeft, supportEmoji, width, height);

    private readonly record struct LayoutInputs(
        string? Text, EngineObject? Font, int FontSize, TextAlignment Alignment, UILabelOverflow Overflow,
        int MaxLineCount, bool SupportEncoding, bool RightToLeft, bool Emoji, int Width, int Height);

    public override void Fill(UIDrawList list, UICamera camera)
    {
        EnsureLayout();
        var r = LocalRect;
        var a = FinalAlpha;
        var lh = layout.LineHeight;
        // Text sits in the label's box as its pivot says: at the top, in the middle or at the bottom.
        var (_, py) = PivotOffset(pivot);
        var slack = MathF.Max(0f, r.height - layout.Height);
        var yStart = r.yMax - slack * (1f - py);
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.CodePoint == ' ')
            {
                continue;
            }
            var x0 = r.xMin + g.X;
            var yTop = yStart - g.Y;
            var c = g.Color * color;
            c.a = g.Color.a * a;
            if (g.Symbol is { } sym)
            {
                // An emoji: its picture, as wide as its advance and centred on the line.
                var mid = yTop - lh * 0.5f;
                var half = g.Advance * 0.5f;
                var tint = new Color(1f, 1f, 1f, c.a);
                list.Add(new UIDrawCommand
                {
                    Kind = UIDrawKind.Quad,
                    Screen = ToScreen(camera, x0, mid - half, x0 + g.Advance, mid + half),
                    Uv = sym.uvRect,
                    Color = tint,
                    Texture = sym.texture,
                });
                continue;
            }
            list.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Glyph,
                Screen = ToScreen(camera, x0, yTop - lh, x0 + g.Advance, yTop),
                Color = c,
                Font = font,
                CodePoint = g.CodePoint,
                PixelSize = (int)MathF.Round(fontSize * camera.PixelScale * Transform.LossyScale.y),
            });
        }
    }
}
