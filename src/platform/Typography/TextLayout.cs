namespace MyApp.Platform.Typography;

/// <summary>Text broken into lines at one pixel size: explicit newlines always, word wrap within a width when asked.</summary>
public sealed class TextLayout
{
    private TextLayout(Font font, int pixelSize, List<TextLine> lines, int lineHeight, float lineSpacing)
    {
        Font = font;
        PixelSize = pixelSize;
        LineSpacing = lineSpacing;
        Lines = lines;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    public Font Font { get; }

    public int PixelSize { get; }

    public float LineSpacing { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Distance between the tops of two lines, in pixels.</summary>
    public int LineHeight { get; }

    /// <summary>The widest line, in pixels.</summary>
    public int Width { get; }

    /// <summary>All lines' height, in pixels.</summary>
    public int Height { get; }

    /// <summary>The first lines only (for text cut off at the bottom of its box).</summary>
    public TextLayout Take(int lineCount)
    {
        if (lineCount >= Lines.Count)
        {
            return this;
        }

        return new TextLayout(Font, PixelSize, [.. Lines.Take(Math.Max(0, lineCount))], LineHeight, LineSpacing);
    }

    /// <summary>The same lines measured at another pixel size (for drawing lines broken at the measuring size).</summary>
    public TextLayout AtPixelSize(int pixelSize)
    {
        if (pixelSize == PixelSize)
        {
            return this;
        }

        var lines = new List<TextLine>(Lines.Count);
        foreach (var line in Lines)
        {
            var codepoints = line.CodepointArray;
            lines.Add(MakeLine([.. codepoints], 0, codepoints.Length, Font, pixelSize));
        }

        return new TextLayout(Font, pixelSize, lines, LineHeightOf(Font, pixelSize, LineSpacing), LineSpacing);
    }

    /// <summary>Lays text out; words move to the next line when a line would pass maxWidth, and longer words are split.</summary>
    public static TextLayout Create(string text, Font font, int pixelSize, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        var lineHeight = LineHeightOf(font, pixelSize, lineSpacing);
        var lines = new List<TextLine>();
        if (text.Length == 0)
        {
            return new TextLayout(font, pixelSize, lines, lineHeight, lineSpacing);
        }

        var limit = wrap && maxWidth > 0 && !float.IsInfinity(maxWidth) ? (int)MathF.Floor(maxWidth + 0.001f) : int.MaxValue;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var codepoints = ToCodepoints(paragraph);
            if (limit == int.MaxValue)
            {
                lines.Add(MakeLine(codepoints, 0, codepoints.Count, font, pixelSize));
                continue;
            }

            WrapParagraph(codepoints, font, pixelSize, limit, lines);
        }

        return new TextLayout(font, pixelSize, lines, lineHeight, lineSpacing);
    }

    private static int LineHeightOf(Font font, int pixelSize, float lineSpacing) =>
        Math.Max(1, (int)MathF.Round(font.LineHeight(pixelSize) * lineSpacing));

    private static void WrapParagraph(List<int> cps, Font font, int size, int limit, List<TextLine> lines)
    {
        if (cps.Count == 0)
        {
            lines.Add(new TextLine([], 0));
            return;
        }

        var start = 0;
        while (start < cps.Count)
        {
            var width = 0;
            var lastBreak = -1;
            var i = start;
            for (; i < cps.Count; i++)
            {
                var advance = font.Advance(cps[i], size);
                if (cps[i] == ' ')
                {
                    lastBreak = i;
                    width += advance;
                    continue;
                }

                if (width + advance > limit && i > start)
                {
                    break;
                }

                width += advance;
            }

            if (i >= cps.Count)
            {
                lines.Add(MakeLine(cps, start, cps.Count - start, font, size));
                return;
            }

            // Break after the last space on the line; a word longer than the line is split where it overflows.
            var end = lastBreak > start ? lastBreak : i;
            lines.Add(MakeLine(cps, start, end - start, font, size));
            start = end;
            while (start < cps.Count && cps[start] == ' ')
            {
                start++;
            }
        }
    }

    private static TextLine MakeLine(List<int> cps, int start, int count, Font font, int size)
    {
        var line = cps.GetRange(start, count).ToArray();
        var visible = line.Length;
        while (visible > 0 && line[visible - 1] == ' ')
        {
            visible--;
        }

        var width = 0;
        for (var i = 0; i < visible; i++)
        {
            width += font.Advance(line[i], size);
        }

        return new TextLine(line, width);
    }

    private static List<int> ToCodepoints(string text)
    {
        var result = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\t')
            {
                result.AddRange([' ', ' ', ' ', ' ']);
            }
            else if (c < 32)
            {
                continue;
            }
            else
            {
                result.Add(FontCharacterSet.Contains(c) ? c : FontCharacterSet.Replacement);
            }
        }

        return result;
    }
}
