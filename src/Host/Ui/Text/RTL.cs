/*
 * Converts text line by line: Convert puts its options in static fields, splits the text and hands
 * each line to LineConverter, by default ConvertLine. ConvertLine reverses the line char by char,
 * lets ShapeChar and PickForm choose letter forms from the logical end to the start, and cuts the
 * result into words. Words that read left to right are turned back, then neighbouring words of one
 * direction are gathered into sections and JoinSections puts these together. The order matters:
 * AllahLigature compares shaped, still reversed words, and ReorderMixedWord and TryFormatMath
 * expect reversed input too. The static buffers are cleared by the step that fills them, so
 * leftovers of a failed line do no harm to the next.
 */
using System.Text;
using Host.Core.Logging;

namespace RTLService;

/// <summary>
/// Turns logical right-to-left text (Arabic, Persian, Urdu, Hebrew) into a string that reads right
/// when drawn strictly left to right: letters take their contextual presentation forms, lam-alef and
/// Allah become ligatures, each line is reversed, and left-to-right words, numbers and formulas are
/// put back in reading order. One converter for the program: main thread only, not re-entrant.
/// </summary>
public static class RTL
{
    private const string Begin = "begin";
    private const string Middle = "middle";
    private const string End = "end";

    private static readonly Dictionary<char, (char Isolated, char Initial, char Medial, char Final)> forms = BuildForms();
    /// <summary>
    /// Tested before digits and direction wherever a character is sorted, so one listed here never
    /// counts as a letter, even inside the right-to-left ranges, as U+060C does.
    /// </summary>
    private static readonly HashSet<char> punctuation =
    [
        '\u0021', '\u0022', '\u0023', '\u0024', '\u0025', '\u0026', '\u0027', '\u0028', '\u0029', '\u002A', '\u002B',
        '\u002C', '\u002D', '\u002E', '\u002F', '\u003A', '\u003B', '\u003C', '\u003D', '\u003E', '\u003F', '\u0040',
        '\u005B', '\u005C', '\u005D', '\u005E', '\u005F', '\u0060', '\u007B', '\u007C', '\u007D', '\u007E', '\u00AB',
        '\u00BB', '\u00D7', '\u00F7', '\u060C', '\u060D', '\u060E', '\u060F', '\u061B', '\u061E', '\u061F', '\u0640',
        '\u066A', '\u066B', '\u066C', '\u066D', '\u06DD', '\u06DE', '\u06E9', '\u200E', '\uFD3E', '\uFD3F', '\uFDFA',
        '\uFDFB',
    ];
    /// <summary>
    /// Right-to-left letters that do not connect to the letter after them, such as dal (U+062F);
    /// the following letter starts a new joined group.
    /// </summary>
    private static readonly HashSet<char> joinBreakers =
    [
        '\u062F', '\u0688', '\u0627', '\u0623', '\uFE83', '\u0672', '\u0673', '\uFE87', '\u0625', '\uFE8D', '\u0653',
        '\uFE81', '\u0622', '\u0671', '\u0675', '\u0676', '\u0677', '\u0630', '\u0631', '\u0632', '\u0698', '\u0648',
        '\u0624', '\u0621', '\u0691', '\uFB9E', '\u0773', '\u0774', '\uEBA4',
    ];
    /// <summary>
    /// Each of these is in the punctuation set as well. An operator added only here would be
    /// counted by ClassifyWord as a letter.
    /// </summary>
    private static readonly HashSet<char> mathOperators =
        ['\u002B', '\u002D', '\u002A', '\u002F', '\u005E', '\u0025', '\u003D', '\u005C', '\u00F7', '\u00D7'];
    private static readonly string[] allahForms = BuildAllahForms();

    // Buffers of the running call (the converter is single-threaded by contract).
    private static readonly List<char> units = [];
    private static readonly StringBuilder shaped = new();
    /// <summary>
    /// In logical order: words[0] is read first, and words[w + 1] is the word that follows
    /// words[w].
    /// </summary>
    private static readonly List<string> words = [];
    private static readonly StringBuilder scratch = new();

    // The sections of the running line, built by appending so a long line costs its length, not its square.
    private static readonly List<string> leftWords = [];
    private static readonly StringBuilder rightSection = new();
    private static readonly List<string> sections = [];
    /// <summary>
    /// Shared by FlushLeft and JoinSections. Each clears it and takes its string before the other
    /// runs.
    /// </summary>
    private static readonly StringBuilder joined = new();

    // The per-line step; tests put a failing one here to see a failure keep the text.
    internal static Func<string, string> LineConverter { get; set; } = ConvertLine;

    /// <summary>
    /// Name of the form last recorded. Shaping runs from the end of the line, so this belongs to a
    /// letter that logically comes after the current one; End or Middle means that letter reaches
    /// back to join. A space empties it.
    /// </summary>
    private static string lastForm = string.Empty;
    /// <summary>
    /// The value lastForm had before its latest change, needed to see past a diacritic that
    /// recorded a form of its own.
    /// </summary>
    private static string formBefore = string.Empty;
    private static bool ltrContext;
    private static NumberFormat numberFormat = NumberFormat.Context;

    /// <summary>
    /// Converts every line (split at CR LF and LF, joined with LF). A failure logs and gives the
    /// input back unchanged, so a label keeps its text.
    /// </summary>
    public static string Convert(string text, NumberFormat format = NumberFormat.Context, bool isLTRContext = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        try
        {
            // The helpers read both options from these fields instead of taking them as
            // parameters; the finally block restores the defaults even after a failure.
            numberFormat = format;
            ltrContext = isLTRContext;
            var lines = SplitLines(text);
            // Read once, so all lines of one call go through the same converter.
            var convertLine = LineConverter;
            if (lines.Count == 1)
            {
                return convertLine(lines[0]);
            }
            var sb = new StringBuilder(text.Length);
            for (var i = 0; i < lines.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append('\n');
                }
                sb.Append(convertLine(lines[i]));
            }
            return sb.ToString();
        }
        catch (Exception ex)
        {
            Logger.LogError("Right-to-left conversion failed: " + ex.Message);
            // Lines already converted are dropped with the builder, so the caller gets the whole
            // input, CR LF included, and never a half-converted text.
            return text;
        }
        finally
        {
            numberFormat = NumberFormat.Context;
            ltrContext = false;
        }
    }

    /// <summary>
    /// The ranges also take in right-to-left digits and marks such as U+060C, so a caller that
    /// means letters has to rule out numbers and punctuation itself.
    /// </summary>
    public static bool IsRTL(char c) =>
        c is >= '\u0590' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u08A0' and <= '\u08FF'
            or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>
    /// The plain complement of IsRTL: spaces, ASCII digits and ASCII punctuation are left-to-right
    /// here too.
    /// </summary>
    public static bool IsLTR(char c) => !IsRTL(c);

    public static bool IsRTLNumber(char c) => c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    public static bool IsLTRNumber(char c) => c is >= '0' and <= '9';

    public static bool IsNumber(char c) => IsRTLNumber(c) || IsLTRNumber(c);

    internal static bool IsPunctuation(char c) => punctuation.Contains(c);

    internal static bool IsDiacritic(char c) =>
        c is >= '\u0590' and <= '\u0595' or >= '\u0597' and <= '\u059C' or >= '\u059E' and <= '\u05C7'
            or >= '\u0610' and <= '\u0615' or >= '\u0617' and <= '\u061A' or >= '\u064B' and <= '\u0654'
            or >= '\u0656' and <= '\u065F' or '\u0670' or '\u0674' or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E8' or >= '\u06EA' and <= '\u06ED' or >= '\uFE70' and <= '\uFE74'
            or >= '\uFE76' and <= '\uFE7F';

    internal static bool BreaksJoin(char c) => IsLTR(c) || IsNumber(c) || IsPunctuation(c) || joinBreakers.Contains(c);

    internal static char MirrorBracket(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        _ => c,
    };

    /// <summary>
    /// Gives at least one line. "a\r\nb\n" becomes "a", "b" and "", so a final line break survives
    /// the join in Convert; a CR without an LF stays in its line.
    /// </summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                // The i > start test keeps the look back inside the current line, and inside the
                // string when the text begins with LF.
                var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
                lines.Add(text[start..end]);
                start = i + 1;
            }
        }
        lines.Add(text[start..]);
        return lines;
    }

    private static string ConvertLine(string line)
    {
        // Letters do not join across lines, so the form memory of the line before must go.
        lastForm = formBefore = string.Empty;
        if (line.Length == 0)
        {
            return string.Empty;
        }

        // Shaping over the reversed line: the logically next character of the one at i sits at i - 1.
        units.Clear();
        for (var k = line.Length - 1; k >= 0; k--)
        {
            units.Add(line[k]);
        }
        shaped.Clear();
        for (var i = 0; i < units.Count;)
        {
            // ShapeChar may move i itself: a lam-alef pair uses up two units and yields one
            // character, so the shaped text can be shorter than the line.
            var r = ShapeChar(units, ref i);
            if (r >= 0)
            {
                shaped.Append((char)r);
                i++;
            }
        }

        // Words in reading order, each still reversed inside.
        words.Clear();
        var text = shaped.ToString();
        var wordEnd = text.Length;
        // Runs down to -1 so that the piece at the left edge, the logically last word, is added
        // too. "ab cd" is "dc ba" here and gives "ba", then "dc". Two spaces in a row give an
        // empty word.
        for (var k = text.Length - 1; k >= -1; k--)
        {
            if (k < 0 || text[k] == ' ')
            {
                words.Add(AllahLigature(text.Substring(k + 1, wordEnd - k - 1)));
                wordEnd = k;
            }
        }

        leftWords.Clear();
        rightSection.Clear();
        sections.Clear();
        var mode = Section.None;
        // From the logically last word to the first, which is the order right-to-left words have
        // on screen from left to right.
        for (var w = words.Count - 1; w >= 0; w--)
        {
            var word = words[w];
            if (word.Length == 0)
            {
                // Stands for an extra space. It classifies as left-to-right, so it lands in a left
                // section and closes an open right one.
                word = " ";
            }

            // Whether the following word ends in a right-to-left character, looking past words
            // that end in other punctuation. Stays false for the last word.
            var nextRTL = false;
            // Whether the word that settled nextRTL ends in a digit.
            var leading = false;
            if (w < words.Count - 1)
            {
                // Words are still reversed inside, so n[0] is the last character of the next word
                // as it is read.
                var n = words[w + 1];
                var num = n.Length > 0 && IsNumber(n[0]);
                if (n.Length > 0 && IsRTL(n[0]))
                {
                    nextRTL = true;
                    leading = num;
                }
                else
                {
                    var probe = n;
                    var j = w + 1;
                    var found = false;
                    while (probe.Length > 0 && IsPunctuation(probe[0]) && j + 1 < words.Count)
                    {
                        probe = words[++j];
                        if (probe.Length > 0 && IsRTL(probe[0]))
                        {
                            nextRTL = true;
                            found = true;
                            break;
                        }
                    }
                    leading = found ? num || IsNumber(probe[0]) : num;
                }
            }

            if (leading && word.Length >= 2 && IsPunctuation(word[0]))
            {
                var rest = ClassifyWord(word.AsSpan(1));
                // Moves punctuation from the logical end of a word to its start when a number
                // follows and the word runs against the line's direction. "abc:" before an Arabic
                // number is ":cba" here, becomes "cba:", and Reverse then gives ":abc".
                if ((rest.AllLTR && !ltrContext && nextRTL) || (rest.AllRTL && !nextRTL && ltrContext))
                {
                    word = string.Concat(word.AsSpan(1), word.AsSpan(0, 1));
                }
            }

            var kind = ClassifyWord(word);
            string visual;
            // Such words read left to right as a whole, so a second reversal restores them: "12+3"
            // arrives as "3+21" and leaves as "12+3". Punctuation alone passes here as well.
            if (kind.RTLMath || kind.EnglishMath || kind.RTLNumber || kind.AllLTR)
            {
                visual = Reverse(word);
            }
            else if (nextRTL && kind.AllRTL)
            {
                visual = ReorderMixedWord(word, nextRTL);
            }
            else
            {
                // Null from TryFormatMath means no formula. A bare number such as "321" has no
                // operator and is turned back to "123" by ReorderMixedWord as a left-to-right run.
                visual = TryFormatMath(word) ?? ReorderMixedWord(word, nextRTL);
            }

            // Punctuation standing alone before right-to-left text stays in that text's section,
            // so a dash between two Arabic words does not split them.
            if (kind.HasRTLChar || kind.HasRTLNum || (nextRTL && kind.AllPunctuation && !ltrContext))
            {
                if (mode != Section.Right && leftWords.Count > 0)
                {
                    // A change of direction closes the open section. With A, B, C as right-to-left
                    // words, "A B abc def C" gives the sections "C", "abc def" and "B A".
                    FlushLeft();
                }
                if (rightSection.Length > 0)
                {
                    rightSection.Append(' ');
                }
                rightSection.Append(visual);
                mode = Section.Right;
            }
            else
            {
                if (mode != Section.Left && rightSection.Length > 0)
                {
                    FlushRight();
                }
                // Each left word goes in front of the earlier ones.
                leftWords.Add(visual);
                mode = Section.Left;
            }
        }
        // Only one side can still be open here, because each change of direction flushed the
        // other.
        if (leftWords.Count > 0)
        {
            FlushLeft();
        }
        if (rightSection.Length > 0)
        {
            FlushRight();
        }
        return JoinSections(line[^1] != ' ');
    }

    private static void FlushLeft()
    {
        joined.Clear();
        // The words were collected last to first, so walking backwards restores their reading
        // order.
        for (var k = leftWords.Count - 1; k >= 0; k--)
        {
            joined.Append(leftWords[k]);
            if (k > 0)
            {
                joined.Append(' ');
            }
        }
        sections.Add(joined.ToString());
        leftWords.Clear();
    }

    private static void FlushRight()
    {
        sections.Add(rightSection.ToString());
        rightSection.Clear();
    }

    // Sections in the order they were made, or the opposite one in a left-to-right context, one space
    // apart; a trailing space the line did not end with is dropped.
    private static string JoinSections(bool dropTrailingSpace)
    {
        joined.Clear();
        for (var k = 0; k < sections.Count; k++)
        {
            if (k > 0)
            {
                joined.Append(' ');
            }
            joined.Append(sections[ltrContext ? sections.Count - 1 - k : k]);
        }
        sections.Clear();
        // A single leading space shows the need: it becomes a section " " after the text, and the
        // separator makes that two spaces, of which one is dropped.
        if (dropTrailingSpace && joined.Length > 0 && joined[^1] == ' ')
        {
            joined.Length--;
        }
        return joined.ToString();
    }

    // -1: the unit was removed and i stays.
    private static int ShapeChar(List<char> list, ref int i)
    {
        var c = list[i];
        if (c == '\0')
        {
            // Removed, not skipped, because PickForm uses '\0' for a missing neighbour and has to
            // find a real character at i - 1.
            list.RemoveAt(i);
            return -1;
        }
        if (c == ' ')
        {
            // Clearing the memory at a space keeps letters of neighbouring words from joining.
            lastForm = formBefore = string.Empty;
            return ' ';
        }
        if (IsNumber(c))
        {
            // Digits are swapped one for one by their offset in the block: with English, U+0663
            // gives '3'. Digits already in the wanted system, and any digit under Context, pass
            // unchanged.
            return numberFormat switch
            {
                NumberFormat.English when IsRTLNumber(c) => '0' + (c >= '\u06F0' ? c - '\u06F0' : c - '\u0660'),
                NumberFormat.Arabic or NumberFormat.Farsi when IsLTRNumber(c) => '\u0660' + (c - '0'),
                _ => c,
            };
        }
        // Characters without a row in the table pass through and leave the form memory as it is.
        return forms.TryGetValue(c, out var f) ? PickForm(list, ref i, f) : c;
    }

    /// <summary>
    /// Picks a letter's form from its neighbours and from the forms already given to the letters
    /// after it. For two joining letters, the second is handled first and becomes final, which
    /// records End; the first then sees that it is joined and becomes initial.
    /// </summary>
    private static char PickForm(List<char> list, ref int i, (char Isolated, char Initial, char Medial, char Final) f)
    {
        var c = list[i];
        // nx names are logically later units, at lower indexes; pv names are earlier ones. '\0'
        // marks a place beyond the line.
        var nx = i >= 1 ? list[i - 1] : '\0';
        var pv = i + 1 < list.Count ? list[i + 1] : '\0';
        var pv2 = pv != '\0' && i + 2 < list.Count ? list[i + 2] : '\0';
        var pv3 = pv != '\0' && pv2 != '\0' && i + 3 < list.Count ? list[i + 3] : '\0';
        var nx2 = nx != '\0' && i >= 2 ? list[i - 2] : '\0';

        var joinsPrev = Joins(pv, pv2);
        var prevJoinsPrev = Joins(pv2, pv3);
        var isLast = Blank(nx);
        bool joinsNext;
        if ((lastForm == End || lastForm == Middle) && !isLast)
        {
            // The following letter already took a form that reaches back, so this one has to reach
            // forward to match.
            joinsNext = true;
        }
        else if (isLast || Blank(nx2) || !IsDiacritic(nx))
        {
            joinsNext = false;
        }
        else
        {
            // The next unit is a diacritic and lastForm may be its own, so the letter beyond it is
            // asked through formBefore.
            joinsNext = formBefore == End || formBefore == Middle;
        }

        // Lam followed by an alef becomes one ligature, chosen at the alef because it is met
        // first. The letter before the lam decides the shape: lam and plain alef alone give
        // U+FEFB, after beh U+FEFC.
        if (pv == '\u0644')
        {
            var ligature = c switch
            {
                '\u0623' or '\u0672' or '\uFE83' => prevJoinsPrev ? '\uFEF8' : '\uFEF7',
                '\u0625' or '\u0673' or '\uFE87' => prevJoinsPrev ? '\uFEFA' : '\uFEF9',
                '\u0627' or '\uFE8D' => prevJoinsPrev ? '\uFEFC' : '\uFEFB',
                '\u0622' or '\uFE81' => prevJoinsPrev ? '\uFEF6' : '\uFEF5',
                _ => '\0',
            };
            if (ligature != '\0')
            {
                // Both slots get the ligature and i steps over the lam, so it is not shaped again
                // and the letter before it finds a non-blank neighbour. Recording End makes that
                // letter reach forward.
                list[i] = ligature;
                list[i + 1] = ligature;
                formBefore = lastForm;
                lastForm = End;
                i++;
                return ligature;
            }
        }

        char form;
        string name;
        // A word's first letter takes the initial form whenever something follows it, even if it
        // does not join forward; the table's initial entry for such letters has to be a shape that
        // stands alone.
        if (!isLast && (Blank(pv) || (joinsNext && !joinsPrev)))
        {
            form = f.Initial;
            name = Begin;
        }
        else if (joinsPrev && joinsNext && !BreaksJoin(c))
        {
            form = f.Medial;
            name = Middle;
        }
        else if (!joinsPrev || (!isLast && !BreaksJoin(c) && joinsNext))
        {
            // Nothing is recorded, and nothing needs to be: lastForm is empty or Begin at this
            // point, and both tell the letter before that no join comes from here.
            return f.Isolated;
        }
        else
        {
            form = f.Final;
            name = End;
        }
        formBefore = lastForm;
        lastForm = name;
        return form;
    }

    // Whether a letter after `p` joins to it (a diacritic in between is looked through once).
    private static bool Joins(char p, char p2)
    {
        if (!Blank(p) && !BreaksJoin(p))
        {
            return true;
        }
        return IsDiacritic(p) && !Blank(p2) && !BreaksJoin(p2);
    }

    private static bool Blank(char c) => c is '\0' or ' ';

    private static string AllahLigature(string word)
    {
        // The whole word has to match, so the name with a prefix or attached punctuation keeps its
        // separate letters.
        foreach (var form in allahForms)
        {
            if (string.Equals(word, form, StringComparison.Ordinal))
            {
                return "\uFDF2";
            }
        }
        return word;
    }

    /// <summary>
    /// Counts by kind; each character falls in exactly one, so the five add up to Length. AllLTR
    /// and AllRTL allow punctuation but no digits: "abc1" is neither and is treated as mixed.
    /// </summary>
    internal readonly record struct WordClass(int Punctuation, int LTRDigits, int RTLDigits, int LTRChars, int RTLChars, int Length)
    {
        public bool HasRTLChar => RTLChars > 0;
        public bool HasRTLNum => RTLDigits > 0;
        public bool RTLMath => RTLChars == 0 && LTRChars == 0 && LTRDigits == 0 && Punctuation > 0;
        public bool EnglishMath => RTLChars == 0 && LTRChars == 0 && RTLDigits == 0 && Punctuation > 0;
        public bool AllLTR => LTRChars > 0 && RTLChars == 0 && LTRDigits == 0 && RTLDigits == 0;
        public bool AllRTL => RTLChars > 0 && LTRChars == 0 && LTRDigits == 0 && RTLDigits == 0;
        public bool AllPunctuation => Punctuation == Length;
        public bool RTLNumber => RTLDigits > 0 && RTLChars == 0 && LTRChars == 0 && LTRDigits == 0 && Punctuation == 0;
    }

    internal static WordClass ClassifyWord(ReadOnlySpan<char> word)
    {
        int k = 0, l = 0, i = 0, j = 0, m = 0;
        foreach (var c in word)
        {
            // The order of the tests matters: IsLTR is also true for ASCII digits and punctuation,
            // and IsRTL covers Arabic digits, so these must be sorted out first.
            if (IsPunctuation(c))
            {
                k++;
            }
            else if (IsLTRNumber(c))
            {
                l++;
            }
            else if (IsRTLNumber(c))
            {
                i++;
            }
            else if (IsLTR(c))
            {
                j++;
            }
            else
            {
                m++;
            }
        }
        return new WordClass(k, l, i, j, m, word.Length);
    }

    /// <summary>
    /// Kind of the stretch ReorderMixedWord is currently writing.
    /// </summary>
    private enum Run
    {
        None,
        Punctuation,
        Left,
        Right,
    }

    /// <summary>
    /// Side the last word of the line went to; None before the first.
    /// </summary>
    private enum Section
    {
        None,
        Left,
        Right,
    }

    /// <summary>
    /// Takes a reversed word and turns back only its left-to-right runs. Their characters are
    /// inserted at the run's start, the others appended: beh followed by "abc" arrives as "cba"
    /// plus beh and becomes "abc" plus beh.
    /// </summary>
    internal static string ReorderMixedWord(string word, bool nextRTL)
    {
        var sb = scratch.Clear();
        var run = Run.None;
        var runStart = 0; // where the open run begins in sb
        foreach (var u in word)
        {
            if (IsPunctuation(u))
            {
                if (!nextRTL)
                {
                    if (run != Run.Punctuation)
                    {
                        run = Run.Punctuation;
                        runStart = sb.Length;
                    }
                    // Brackets are swapped here because the reversal exchanged their places but
                    // not their shapes.
                    sb.Append(MirrorBracket(u));
                }
                else if (run == Run.Left)
                {
                    // Punctuation inside a left-to-right run is turned back with it and does not
                    // end the run.
                    sb.Insert(runStart, u);
                }
                else
                {
                    if (run == Run.None)
                    {
                        run = Run.Punctuation;
                        runStart = sb.Length;
                    }
                    sb.Append(u);
                }
            }
            else if (IsLTR(u) || (IsRTLNumber(u) && run == Run.Left))
            {
                if (run != Run.Left)
                {
                    run = Run.Left;
                    runStart = sb.Length;
                }
                sb.Insert(runStart, u);
            }
            else
            {
                if (run != Run.Right)
                {
                    run = Run.Right;
                    runStart = sb.Length;
                }
                sb.Append(u);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives a formula back in reading order, or null when the word has no operator between other
    /// characters or holds a right-to-left letter. "5=x" becomes "x=5".
    /// </summary>
    internal static string? TryFormatMath(string word)
    {
        var operators = 0;
        var pieceStart = 0;
        // Goes one past the end so that the piece after the last operator is checked too.
        for (var k = 0; k <= word.Length; k++)
        {
            // An operator at either edge has nothing on one side and does not count.
            var cut = k == word.Length || (k > 0 && k < word.Length - 1 && mathOperators.Contains(word[k]));
            if (!cut)
            {
                continue;
            }
            if (k < word.Length)
            {
                operators++;
            }
            for (var p = pieceStart; p < k; p++)
            {
                if (IsRTL(word[p]) && !IsRTLNumber(word[p]) && !IsPunctuation(word[p]))
                {
                    return null;
                }
            }
            pieceStart = k + 1;
        }
        return operators == 0 ? null : Reverse(word);
    }

    /// <summary>
    /// The line was reversed by char, so this second reversal also puts the halves of surrogate
    /// pairs back in order.
    /// </summary>
    private static string Reverse(string s)
    {
        if (s.Length < 2)
        {
            return s;
        }
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (var k = 0; k < src.Length; k++)
            {
                span[k] = src[src.Length - 1 - k];
            }
        });
    }

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var map = new Dictionary<char, (char, char, char, char)>();
        var t = ArabicForms.Table;
        // Rows of five: the letter, then its isolated, initial, medial and final forms. An
        // incomplete last row is ignored.
        for (var k = 0; k + 4 < t.Length; k += 5)
        {
            var f = ((char)t[k + 1], (char)t[k + 2], (char)t[k + 3], (char)t[k + 4]);
            map[(char)t[k]] = f;
            // The same letter already given in one of its presentation forms shapes the same way.
            for (var p = 1; p <= 4; p++)
            {
                // TryAdd keeps an entry that exists, while a letter's own row, set by index above,
                // replaces an alias added earlier.
                map.TryAdd((char)t[k + p], f);
            }
        }
        return map;
    }

    private static string[] BuildAllahForms()
    {
        // Spellings of the first letter, which comes last in a reversed word; the empty one covers
        // the word written without it. Two heads with six tails make twelve forms.
        string[] tails = ["\u0627", "\uFE8D", "\u0623", "\uFE83", "\u0672", string.Empty];
        var list = new List<string>();
        foreach (var head in (string[])["\uFE94\uFEE0\uFEDF", "\uFEEA\uFEE0\uFEDF"])
        {
            foreach (var tail in tails)
            {
                list.Add(head + tail);
            }
        }
        return [.. list];
    }
}
