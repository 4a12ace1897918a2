namespace Brightvale.Engine.UI;

/// <summary>How wide a font draws a character: the one measure the layout of a <see cref="Text"/> needs.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a code point at a size, in the same units as the size.</summary>
    float Advance(int codePoint, float size);
}

/// <summary>
/// How a <see cref="Text"/> lays out in its rectangle: lines broken at "\n" and, when it wraps,
/// where a line would overflow (at spaces, or between CJK characters, never before a closing mark,
/// small kana or the long-vowel mark nor after an opening bracket, spaces between them or not), the
/// size that best-fit settles on, and the block's height. The backend draws with it and tests
/// measure with it, so what a test finds to fit is what the window shows.
/// </summary>
public static class TextLayout
{
    /// <summary>One laid-out line: code points [Start, End) and its width without trailing spaces.</summary>
    public readonly record struct Line(int Start, int End, float Width);

    /// <summary>Height of one line at a size.</summary>
    public static float LineHeight(float size, float lineSpacing) => size * 1.2f * lineSpacing;

    /// <summary>The code points of a string (surrogate pairs joined, carriage returns dropped).</summary>
    public static void Decode(string s, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { into.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
            else if (s[i] != '\r') into.Add(s[i]);
        }
    }

    static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0xFFEF;

    // Characters a line may not start with: closing brackets and quotes, punctuation, small kana,
    // the long-vowel and iteration marks, postfix signs. Breaking before one is never taken.
    const string NoStartChars =
        ")]}\u00BB\u2019\u201D\u3009\u300B\u300D\u300F\u3011\u3015\u3017\u3019\u301F\uFF09\uFF3D\uFF5D\uFF63\uFF60" +
        ",.:;!?%\u00B0\u2030\u2032\u2033\u2103\u203C\u2047\u2048\u2049\u2010\u2013\u301C\u30A0" +
        "\u3001\u3002\u30FB\uFF01\uFF05\uFF0C\uFF0E\uFF1A\uFF1B\uFF1F\uFF5E\uFF61\uFF64\uFF65" +
        "\u3041\u3043\u3045\u3047\u3049\u3063\u3083\u3085\u3087\u308E\u3095\u3096" +
        "\u30A1\u30A3\u30A5\u30A7\u30A9\u30C3\u30E3\u30E5\u30E7\u30EE\u30F5\u30F6" +
        "\u31F0\u31F1\u31F2\u31F3\u31F4\u31F5\u31F6\u31F7\u31F8\u31F9\u31FA\u31FB\u31FC\u31FD\u31FE\u31FF" +
        "\uFF67\uFF68\uFF69\uFF6A\uFF6B\uFF6C\uFF6D\uFF6E\uFF6F\uFF70" +
        "\u30FC\u309D\u309E\u30FD\u30FE\u3005\u303B";

    // Characters a line may not end with: opening brackets and quotes.
    const string NoEndChars =
        "([{\u00AB\u00A1\u00BF\u2018\u201C\u3008\u300A\u300C\u300E\u3010\u3014\u3016\u3018\u301D\uFF08\uFF3B\uFF5B\uFF62\uFF5F";

    /// <summary>A character that must not begin a line.</summary>
    public static bool IsNoStart(int cp) => cp <= 0xFFFF && NoStartChars.Contains((char)cp, StringComparison.Ordinal);

    /// <summary>A character that must not end a line: an opening bracket keeps to what it opens.</summary>
    public static bool IsNoEnd(int cp) => cp <= 0xFFFF && NoEndChars.Contains((char)cp, StringComparison.Ordinal);

    // May a line break before cps[i]? After a space (which the break then drops), or between CJK
    // characters, and only where the rule allows it.
    static bool BreaksBefore(List<int> cps, int start, int i)
    {
        int cp = cps[i], prev = cps[i - 1];
        if (cp == ' ') return Allowed(cps, start, i);
        if (prev == ' ') return false; // the break is taken at the space itself
        if (!IsCjk(cp) && !IsCjk(prev)) return false;
        return Allowed(cps, start, i);
    }

    // The rule at a break before cps[i]: the next line must not start with a no-start character nor
    // the line end on an opening bracket. Spaces at the break are dropped or trimmed, so the rule
    // looks through them: in "け 」" the mark would start the line, in "「 お" the bracket end it.
    static bool Allowed(List<int> cps, int start, int i)
    {
        int next = i;
        while (next < cps.Count && cps[next] == ' ') next++;
        int last = i - 1;
        while (last >= start && cps[last] == ' ') last--;
        return (next >= cps.Count || !IsNoStart(cps[next])) && (last < start || !IsNoEnd(cps[last]));
    }

    // Where a line with no break opportunity is cut: as late as possible where the rule allows;
    // -1 when nowhere on the line does, and the character then overhangs.
    static int ForcedBreak(List<int> cps, int start, int i)
    {
        for (int j = i; j > start; j--)
            if (Allowed(cps, start, j)) return j;
        return -1;
    }

    /// <summary>Breaks the code points into lines at "\n" and, when wrapping, where a line would overflow.</summary>
    public static void Lines(List<int> cps, bool wrap, float width, float size, IGlyphMetrics m, List<Line> lines)
    {
        lines.Clear();
        int start = 0;
        float w = 0;
        int lastBreak = -1; float widthAtBreak = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (cp == '\n') { lines.Add(new Line(start, i, w)); start = i + 1; w = 0; lastBreak = -1; continue; }
            if (i > start && BreaksBefore(cps, start, i)) { lastBreak = i; widthAtBreak = w; }
            float adv = m.Advance(cp, size);
            // A space may overhang: the line breaks at it once the next character overflows.
            if (wrap && width > 0 && cp != ' ' && w + adv > width + 0.5f && i > start)
            {
                int at = lastBreak > start ? lastBreak : ForcedBreak(cps, start, i);
                if (at > start)
                {
                    float lw = at == lastBreak ? widthAtBreak : 0;
                    if (at != lastBreak) for (int k = start; k < at; k++) lw += m.Advance(cps[k], size);
                    lines.Add(new Line(start, at, lw));
                    start = cps[at] == ' ' ? at + 1 : at;
                    w = 0;
                    lastBreak = -1;
                    // Lay the rest of the line out again from its new start.
                    i = start - 1;
                    continue;
                }
            }
            w += adv;
        }
        lines.Add(new Line(start, cps.Count, w));
        // Trailing spaces do not count for alignment.
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            int e = l.End;
            float lw = l.Width;
            while (e > l.Start && cps[e - 1] == ' ') { e--; lw -= m.Advance(' ', size); }
            lines[i] = new Line(l.Start, e, lw);
        }
    }

    /// <summary>
    /// Lays the text out in a rectangle of <paramref name="width"/> by <paramref name="height"/>: at its
    /// size, or for best-fit at the largest size (down to its minimum) at which it fits. Returns the size.
    /// </summary>
    public static float Fit(Text txt, float width, float height, IGlyphMetrics m, List<int> cps, List<Line> lines)
    {
        Decode(txt.Value, cps);
        float size = txt.FontSize;
        Lines(cps, txt.Wrap, width, size, m, lines);
        if (txt.BestFit)
            while (size > txt.MinFontSize && !Fits(lines, size, txt.LineSpacing, width, height))
            {
                size = MathF.Max(txt.MinFontSize, size - 1);
                Lines(cps, txt.Wrap, width, size, m, lines);
            }
        if (txt.Ellipsis && !Fits(lines, size, txt.LineSpacing, width, height)) Elide(cps, width, size, m, lines);
        return size;
    }

    public const int EllipsisChar = 0x2026;

    // One line: as many code points from each end as fit round "…".
    static void Elide(List<int> cps, float width, float size, IGlyphMetrics m, List<Line> lines)
    {
        float room = width - m.Advance(EllipsisChar, size);
        int head = 0, tail = 0;
        float used = 0;
        while (head + tail < cps.Count)
        {
            int cp = (head + tail) % 2 == 0 ? cps[head] : cps[cps.Count - 1 - tail];
            float adv = m.Advance(cp, size);
            if (used + adv > room) break;
            used += adv;
            if ((head + tail) % 2 == 0) head++; else tail++;
        }
        var kept = new List<int>(head + tail + 1);
        for (int i = 0; i < head; i++) kept.Add(cps[i]);
        kept.Add(EllipsisChar);
        for (int i = cps.Count - tail; i < cps.Count; i++) kept.Add(cps[i]);
        kept.RemoveAll(cp => cp == '\n');
        cps.Clear();
        cps.AddRange(kept);
        lines.Clear();
        lines.Add(new Line(0, cps.Count, used + m.Advance(EllipsisChar, size)));
    }

    static bool Fits(List<Line> lines, float size, float spacing, float width, float height)
    {
        if (lines.Count * LineHeight(size, spacing) > height + 0.5f) return false;
        foreach (var l in lines)
            if (l.Width > width + 0.5f) return false;
        return true;
    }

    /// <summary>What a text takes once laid out in its rectangle.</summary>
    public readonly record struct Block(float Size, int LineCount, float Width, float Height)
    {
        /// <summary>The height the glyphs take: the leading below the last line is space, not ink.</summary>
        public float InkHeight => LineCount == 0 ? 0 : Height - (Height / LineCount - Size);
    }

    /// <summary>Measures a text laid out in a rectangle of the given size.</summary>
    public static Block Measure(Text txt, float width, float height, IGlyphMetrics m)
    {
        var cps = new List<int>();
        var lines = new List<Line>();
        float size = Fit(txt, width, height, m, cps, lines);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        return new Block(size, lines.Count, widest, lines.Count * LineHeight(size, txt.LineSpacing));
    }
}
