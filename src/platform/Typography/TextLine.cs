namespace MyApp.Platform.Typography;

/// <summary>One laid-out line: its codepoints (replacements applied, trailing spaces kept) and its width in pixels.</summary>
public sealed class TextLine
{
    private readonly int[] codepoints;

    internal TextLine(int[] codepoints, int width)
    {
        this.codepoints = codepoints;
        Width = width;
    }

    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>Width in pixels without trailing spaces.</summary>
    public int Width { get; }

    public string Text => string.Concat(codepoints.Select(char.ConvertFromUtf32));

    internal int[] CodepointArray => codepoints;
}
