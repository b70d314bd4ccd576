namespace MyApp.Platform.Typography;

/// <summary>
/// One engine's text layouts shared by every text of the same content, font, size and width: a layout never changes
/// once made, and a grid of buttons shows the same labels (a mark, a cost) many times. Used on the engine's thread.
/// </summary>
internal sealed class SharedTextLayouts
{
    // Texts that change every frame (a counter) would otherwise grow the tables without end: past this many entries
    // a table starts again, and what is still shown is laid out again once.
    private const int MaxEntries = 512;

    private readonly Dictionary<(string Content, Font Font, int Pixels, float Width, bool Wrap, float Spacing), TextLayout> measured = [];
    private readonly Dictionary<(TextLayout Source, int Kept, int Pixels), TextLayout> drawn = [];

    /// <summary>How many layouts were made (for tests and benchmarks).</summary>
    public int Made { get; private set; }

    /// <summary>How many layouts the tables hold now.</summary>
    public int Held => measured.Count + drawn.Count;

    /// <summary>The lines of a text as <see cref="TextLayout.Create"/> makes them, shared.</summary>
    public TextLayout Measure(string content, Font font, int pixels, float width, bool wrap, float lineSpacing)
    {
        var key = (content, font, pixels, wrap ? width : float.PositiveInfinity, wrap, lineSpacing);
        if (!measured.TryGetValue(key, out var layout))
        {
            StartAgainWhenFull(measured);
            layout = TextLayout.Create(content, font, pixels, width, wrap, lineSpacing);
            measured[key] = layout;
            Made++;
        }

        return layout;
    }

    /// <summary>The first lines of a measured layout at a drawing pixel size, shared.</summary>
    public TextLayout Draw(TextLayout lines, int keep, int pixels)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (keep >= lines.Lines.Count && pixels == lines.PixelSize)
        {
            return lines;
        }

        var key = (lines, keep, pixels);
        if (!drawn.TryGetValue(key, out var layout))
        {
            StartAgainWhenFull(drawn);
            layout = lines.Take(keep).AtPixelSize(pixels);
            drawn[key] = layout;
            Made++;
        }

        return layout;
    }

    private static void StartAgainWhenFull<TKey>(Dictionary<TKey, TextLayout> table)
        where TKey : notnull
    {
        if (table.Count >= MaxEntries)
        {
            table.Clear();
        }
    }
}
