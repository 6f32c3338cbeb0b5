namespace Engine.UI;

/// <summary>
/// Lays text out in a box: explicit line breaks, greedy wrapping at spaces, between CJK characters
/// (never before closing punctuation), and inside a word only when the word alone is too wide.
/// Glyph positions are relative to the box's top-left corner, y growing downwards.
/// </summary>
public static class TextLayout
{
    private const string NoBreakBefore = "，。！？、；：）」』》,.!?;:)]}%";

    /// <summary>Characters that take a full em and may be broken around.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>
    /// Lays out <paramref name="text"/> into <paramref name="glyphs"/> (cleared first). A width of
    /// zero or less, or <paramref name="wrap"/> false, never wraps.
    /// </summary>
    public static TextLayoutResult Layout(
        string? text, FontFace font, float size, float boxWidth, float boxHeight, bool wrap,
        TextAnchor anchor, float lineSpacing, List<LayoutGlyph> glyphs)
    {
        glyphs.Clear();
        if (string.IsNullOrEmpty(text) || size <= 0)
            return new TextLayoutResult(0, 0, 0);
        var lineHeight = font.LineHeight * size * lineSpacing;
        var lines = new List<(int Start, int End, float Width)>();
        var allRunes = new List<(int Cp, float Advance)>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
                continue;
            allRunes.Add((rune.Value, rune.Value == '\n' ? 0 : font.Advance(rune.Value) * size));
            if (rune.Value != '\n')
                font.NoteUsed(rune.Value);
        }
        BreakLines(allRunes, wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity, lines);
        var totalHeight = lines.Count * lineHeight;
        var top = Vertical(anchor) switch
        {
            0 => 0f,
            1 => (boxHeight - totalHeight) / 2f,
            _ => boxHeight - totalHeight,
        };
        var widest = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            widest = Math.Max(widest, width);
            var x = Horizontal(anchor) switch
            {
                0 => 0f,
                1 => (boxWidth - width) / 2f,
                _ => boxWidth - width,
            };
            var baseline = top + l * lineHeight + font.Ascent * size + (lineSpacing - 1f) * font.LineHeight * size / 2f;
            for (var i = start; i < end; i++)
            {
                var (cp, advance) = allRunes[i];
                if (cp != ' ')
                    glyphs.Add(new LayoutGlyph(cp, x, baseline));
                x += advance;
            }
        }
        return new TextLayoutResult(lines.Count, widest, totalHeight);
    }

    /// <summary>Measures text without a box: the widest line and the height of all lines.</summary>
    public static TextLayoutResult Measure(string? text, FontFace font, float size, float lineSpacing = 1f) =>
        Layout(text, font, size, 0, 0, wrap: false, TextAnchor.UpperLeft, lineSpacing, []);

    private static void BreakLines(List<(int Cp, float Advance)> runes, float maxWidth, List<(int, int, float)> lines)
    {
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1; // index where the next line would start
        for (var i = 0; i < runes.Count; i++)
        {
            var (cp, advance) = runes[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i, TrimmedWidth(runes, lineStart, i)));
                lineStart = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (i > lineStart && CanBreakBefore(runes[i - 1].Cp, cp))
            {
                breakAt = i;
            }
            if (width + advance > maxWidth && i > lineStart && cp != ' ')
            {
                var next = breakAt > lineStart ? breakAt : i;
                lines.Add((lineStart, next, TrimmedWidth(runes, lineStart, next)));
                lineStart = next;
                while (lineStart < runes.Count && runes[lineStart].Cp == ' ')
                    lineStart++;
                width = 0;
                for (var k = lineStart; k < i; k++)
                    width += runes[k].Advance;
                breakAt = -1;
            }
            width += advance;
        }
        lines.Add((lineStart, runes.Count, TrimmedWidth(runes, lineStart, runes.Count)));
    }

    private static bool CanBreakBefore(int previous, int current)
    {
        if (NoBreakBefore.Contains((char)Math.Min(current, 0xFFFF)) && current <= 0xFFFF)
            return false;
        if (previous == ' ' && current != ' ')
            return true;
        return IsWide(current) || (IsWide(previous) && current != ' ');
    }

    private static float TrimmedWidth(List<(int Cp, float Advance)> runes, int start, int end)
    {
        while (end > start && runes[end - 1].Cp == ' ')
            end--;
        var w = 0f;
        for (var i = start; i < end; i++)
            w += runes[i].Advance;
        return w;
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
