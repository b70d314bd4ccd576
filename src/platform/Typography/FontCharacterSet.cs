namespace MyApp.Platform.Typography;

/// <summary>The codepoints every font atlas holds: Latin-1, Latin Extended-A and the common typographic signs.</summary>
public static class FontCharacterSet
{
    private static readonly int[] Extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
        0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25CF,
    ];

    /// <summary>The codepoints in ascending order.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    /// <summary>The character drawn in place of one outside the set.</summary>
    public const int Replacement = '?';

    private static readonly HashSet<int> Members = [.. Codepoints];

    public static bool Contains(int codepoint) => Members.Contains(codepoint);

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange(Extras);
        return [.. list];
    }
}
