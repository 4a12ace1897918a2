namespace Brightvale.Engine.UI;

/// <summary>How wide a font draws a character: the one measure the layout of a <see cref="Text"/> needs.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a code point at a size, in the same units as the size.</summary>
    float Advance(int codePoint, float size);
}

/// <summary>
/// How a <see cref="Text"/> lays out in its rectangle: lines broken at "\n" and, when it wraps,
/// where a line would overflow (at spaces, or anywhere in CJK text), the size that best-fit settles
/// on, and the block's height. The backend draws with it and tests measure with it, so what a test
/// finds to fit is what the window shows.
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
            float adv = m.Advance(cp, size);
            if (wrap && width > 0 && w + adv > width + 0.5f && i > start)
            {
                if (cp == ' ') { lines.Add(new Line(start, i, w)); start = i + 1; w = 0; lastBreak = -1; continue; }
                if (lastBreak > start)
                {
                    lines.Add(new Line(start, lastBreak, widthAtBreak));
                    start = cps[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                    w = 0;
                    for (int k = start; k < i; k++) w += m.Advance(cps[k], size);
                }
                else { lines.Add(new Line(start, i, w)); start = i; w = 0; }
                lastBreak = -1;
            }
            if (cp == ' ') { lastBreak = i; widthAtBreak = w; }
            else if (IsCjk(cp) && i > start) { lastBreak = i; widthAtBreak = w; }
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
