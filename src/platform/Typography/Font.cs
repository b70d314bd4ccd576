using System.Collections.Concurrent;
using System.Numerics;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Typography;

/// <summary>
/// A typeface: a TrueType file measured from its own tables, drawn from one glyph atlas per pixel size that
/// is built lazily once a GL context exists. Without a file it stands for raylib's built-in font.
/// </summary>
public sealed class Font
{
    private static readonly Lazy<Font> DefaultFont = new(() => LoadSystem("DejaVu Sans", null, "DejaVuSans.ttf"));
    private static readonly Lazy<Font> DefaultBoldFont = new(() => LoadSystem("DejaVu Sans", "Bold", "DejaVuSans-Bold.ttf"));

    private readonly TrueTypeMetrics? metrics;
    private readonly ConcurrentDictionary<int, Lazy<FontRaster?>> prefetched = new();

    private Font(string name, string? path, byte[]? data, TrueTypeMetrics? metrics)
    {
        Name = name;
        FilePath = path;
        Data = data;
        this.metrics = metrics;
    }

    /// <summary>DejaVu Sans when installed, else the built-in font.</summary>
    public static Font Default => DefaultFont.Value;

    /// <summary>DejaVu Sans Bold when installed, else <see cref="Default"/>.</summary>
    public static Font DefaultBold => DefaultBoldFont.Value;

    /// <summary>raylib's built-in bitmap font; measured by an approximation of its widths.</summary>
    public static Font BuiltIn { get; } = new("raylib default", null, null, null);

    public string Name { get; }

    /// <summary>The TrueType file, or null for the built-in font.</summary>
    public string? FilePath { get; }

    public bool IsBuiltIn => metrics is null;

    internal byte[]? Data { get; }

    /// <summary>Loads a TrueType file; null when it is missing or not a readable font.</summary>
    public static Font? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        var parsed = TrueTypeMetrics.Parse(data);
        return parsed is null ? null : new Font(Path.GetFileNameWithoutExtension(path), path, data, parsed);
    }

    /// <summary>
    /// Starts rasterising the glyphs for pixel sizes on worker threads, so that the first text drawn at those sizes only
    /// uploads its atlas. Sizes already prefetched, and the built-in font, are left as they are.
    /// </summary>
    public void Prefetch(params int[] pixelSizes)
    {
        ArgumentNullException.ThrowIfNull(pixelSizes);
        if (Data is not { } data)
        {
            return;
        }

        foreach (var size in pixelSizes.Select(ClampAtlasSize).Distinct())
        {
            var raster = new Lazy<FontRaster?>(() => FontRaster.Build(data, size));
            if (prefetched.TryAdd(size, raster))
            {
                Task.Run(() => raster.Value).Forget();
            }
        }
    }

    /// <summary>Whether glyphs at a pixel size were prefetched and not yet taken for an atlas.</summary>
    internal bool HasPrefetched(int pixelSize) => prefetched.ContainsKey(ClampAtlasSize(pixelSize));

    /// <summary>Height of one line in pixels at a pixel size.</summary>
    public int LineHeight(int pixelSize)
    {
        if (metrics is null)
        {
            return pixelSize;
        }

        return pixelSize + (int)MathF.Round(metrics.LineGap * metrics.ScaleForPixelHeight(pixelSize));
    }

    /// <summary>The whole-pixel advance of a codepoint (outside the atlas set it measures as the replacement sign).</summary>
    public int Advance(int codepoint, int pixelSize)
    {
        if (codepoint == '\t')
        {
            return 4 * Advance(' ', pixelSize);
        }

        if (!FontCharacterSet.Contains(codepoint))
        {
            codepoint = FontCharacterSet.Replacement;
        }

        if (metrics is null)
        {
            // Built-in glyph widths are not known without GL; 0.6 of the height is close to its average.
            return (int)MathF.Round(pixelSize * 0.6f);
        }

        return metrics.AdvancePixels(codepoint, pixelSize);
    }

    /// <summary>True when the file has a glyph of its own for the codepoint.</summary>
    public bool HasGlyph(int codepoint) => metrics?.HasGlyph(codepoint) ?? (codepoint >= 32 && codepoint < 127);

    /// <summary>The width in pixels of one line of text (no wrapping, newlines ignored).</summary>
    public int MeasureLine(string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is not '\n' and not '\r')
            {
                width += Advance(rune.Value, pixelSize);
            }
        }

        return width;
    }

    /// <summary>The size of text at a size in pixels: widest line and total height, newlines honoured, no wrapping.</summary>
    public Vector2 Measure(string text, float size)
    {
        var layout = TextLayout.Create(text, this, PixelSize(size), float.PositiveInfinity, wrap: false);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>The whole pixel size an atlas is built for: the size rounded, at least 1.</summary>
    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    public override string ToString() => Name;

    /// <summary>The atlas pixel size used for a requested one: at most <see cref="FontAtlasCache.MaxAtlasPixelSize"/>.</summary>
    internal static int ClampAtlasSize(int pixelSize) => Math.Clamp(pixelSize, 1, FontAtlasCache.MaxAtlasPixelSize);

    /// <summary>
    /// The glyphs at a pixel size for one GL upload: a prefetched raster (waiting for it when it is still being made)
    /// or one made now. Each raster is handed out once; a later call makes a new one.
    /// </summary>
    internal FontRaster? TakeRaster(int pixelSize)
    {
        if (Data is not { } data)
        {
            return null;
        }

        var size = ClampAtlasSize(pixelSize);
        return prefetched.TryRemove(size, out var raster) ? raster.Value : FontRaster.Build(data, size);
    }

    private static Font LoadSystem(string family, string? style, string fileName)
    {
        var path = FontLocator.Find(family, style, fileName);
        var font = path is null ? null : FromFile(path);
        if (font is not null)
        {
            return font;
        }

        return style is null ? BuiltIn : Default;
    }
}
