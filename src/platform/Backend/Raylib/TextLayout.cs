using System.Text;

namespace Zenthrall.Platform;

/// <summary>One laid-out line of a label: its text and its width in pixels.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Line breaking for labels: explicit line breaks, then wrapping at spaces, and between Chinese
/// characters (never putting closing punctuation at the start of a line or opening punctuation
/// at its end). A word longer than the line is cut where it overflows.
/// </summary>
public static class TextLayout
{
    /// <summary>True when a character of <paramref name="text"/> belongs to the CJK ranges
    /// (ideographs, CJK punctuation, full-width forms), which need the large glyph set.</summary>
    public static bool NeedsCjk(ReadOnlySpan<char> text)
    {
        foreach (var ch in text)
            if (ch >= '\u2E80') return true;
        return false;
    }

    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    private const string NoLineStart = "，。、；：？！）」』》〉】〕…·,.;:?!)]}%’”~～";
    private const string NoLineEnd = "（「『《〈【〔([{‘“";

    /// <summary>Width of a single line of text.</summary>
    public static float Measure(ReadOnlySpan<char> text, Func<int, float> advance)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += advance(r.Value);
        return w;
    }

    /// <summary>Splits <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>
    /// (0 or less: only at explicit line breaks).</summary>
    public static void Layout(string text, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            string paragraph = nl < 0 ? text.Substring(start) : text.Substring(start, nl - start);
            if (maxWidth > 0) Wrap(paragraph, maxWidth, advance, lines);
            else lines.Add(new TextLine(paragraph, Measure(paragraph, advance)));
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void Wrap(string p, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        if (p.Length == 0) { lines.Add(new TextLine("", 0)); return; }
        var runes = new List<Rune>(p.Length);
        foreach (var r in p.EnumerateRunes()) runes.Add(r);
        var widths = new float[runes.Count];
        for (int i = 0; i < runes.Count; i++) widths[i] = advance(runes[i].Value);

        int lineStart = 0;
        while (lineStart < runes.Count)
        {
            // leading spaces of a wrapped line are dropped
            if (lines.Count > 0 && lineStart > 0)
                while (lineStart < runes.Count && runes[lineStart].Value == ' ') lineStart++;
            if (lineStart >= runes.Count) break;

            float w = 0;
            int lastBreak = -1; // index where a new line may start
            int i = lineStart;
            for (; i < runes.Count; i++)
            {
                if (i > lineStart && CanBreakBefore(runes, i)) lastBreak = i;
                if (w + widths[i] > maxWidth && i > lineStart && runes[i].Value != ' ')
                    break;
                w += widths[i];
            }
            int end;
            if (i >= runes.Count) end = runes.Count;
            else if (lastBreak > lineStart) end = lastBreak;
            else end = i; // one word wider than the line: cut it
            lines.Add(MakeLine(runes, widths, lineStart, end));
            lineStart = end;
        }
    }

    private static TextLine MakeLine(List<Rune> runes, float[] widths, int from, int to)
    {
        int last = to;
        while (last > from && runes[last - 1].Value == ' ') last--;
        var sb = new StringBuilder();
        float w = 0;
        for (int i = from; i < last; i++) { sb.Append(runes[i].ToString()); w += widths[i]; }
        return new TextLine(sb.ToString(), w);
    }

    private static bool CanBreakBefore(List<Rune> runes, int i)
    {
        int prev = runes[i - 1].Value, cur = runes[i].Value;
        if (cur == ' ') return false;               // break after the spaces, not before
        if (NoLineStart.Contains((char)Math.Min(cur, 0xFFFF)) && cur <= 0xFFFF) return false;
        if (prev <= 0xFFFF && NoLineEnd.Contains((char)prev)) return false;
        if (prev == ' ') return true;
        if (prev == '-' && cur != '-' && !char.IsDigit((char)Math.Min(cur, 0xFFFF))) return true;
        return IsCjk(prev) || IsCjk(cur);
    }
}
