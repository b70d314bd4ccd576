using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace MyApp.Platform.Typography;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised and packed into an atlas image in CPU memory (no GL needed,
/// so it can be made on a worker thread). The GL side turns it into a font once; until then it owns its memory.
/// </summary>
internal sealed unsafe class FontRaster
{
    // raylib's padding around each glyph in a TrueType atlas, as its own font loader uses.
    private const int GlyphPadding = 4;

    // raylib's log level is one global: the quieting around a build is shared by all threads that build.
    private static readonly Lock TraceLevelGate = new();

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private RlImage atlas;

    private FontRaster(int pixelSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, RlImage atlas)
    {
        PixelSize = pixelSize;
        GlyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    ~FontRaster() => Free();

    public int PixelSize { get; }

    public int GlyphCount { get; }

    /// <summary>Rasterises the codepoint set of <see cref="FontCharacterSet"/>; null when the file yields no glyphs.</summary>
    public static FontRaster? Build(byte[] fontData, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        var codepoints = FontCharacterSet.Codepoints.ToArray();
        lock (TraceLevelGate)
        {
            // Tall glyphs (accented capitals) exceed the pixel size by design; raylib's note about each is noise.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                fixed (byte* data = fontData)
                fixed (int* points = codepoints)
                {
                    var glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, points, codepoints.Length, FontType.Default);
                    if (glyphs is null)
                    {
                        return null;
                    }

                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
                    DropGlyphImages(glyphs, codepoints.Length);
                    return new FontRaster(pixelSize, codepoints.Length, glyphs, recs, atlas);
                }
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }

    /// <summary>Uploads the atlas and hands the glyph data to the returned font (freed with <c>UnloadFont</c>); call on the GL thread, once.</summary>
    public Raylib_cs.Font Upload()
    {
        if (glyphs is null)
        {
            throw new InvalidOperationException("This raster was already uploaded.");
        }

        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Raylib_cs.Font
        {
            BaseSize = PixelSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        atlas = default;
        GC.SuppressFinalize(this);
        return font;
    }

    // Each glyph's own image is copied into the atlas and never read again (text is drawn from the atlas's texture with
    // the glyphs' rectangles, offsets and advances): freed at once, not kept for as long as the font.
    private static void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private void Free()
    {
        if (glyphs is null)
        {
            return;
        }

        Raylib.UnloadFontData(glyphs, GlyphCount);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
    }
}
