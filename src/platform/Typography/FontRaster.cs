using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace MyApp.Platform.Typography;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised and packed into an atlas image in CPU memory (no GL needed,
/// so it can be made on a worker thread). The GL side turns it into a font once; until then it owns its memory.
/// The atlas keeps only the glyphs' coverage, one byte a pixel: raylib's atlas is white with that coverage as its
/// alpha, two bytes a pixel, and the texture's swizzle gives back exactly those texels from one channel.
/// </summary>
internal sealed unsafe partial class FontRaster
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
                    var atlas = CoverageOnly(Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0));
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
        if (texture.Id != 0 && atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            // White, with the one channel as alpha: the texels raylib's two-channel atlas has.
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            GlBindTexture(GlTexture2D, texture.Id);
            GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            GlBindTexture(GlTexture2D, 0);
        }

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

    // raylib packs the glyphs as white with their coverage as alpha; one byte of coverage a pixel holds the same. An
    // atlas that is not white throughout is kept as it is.
    private static RlImage CoverageOnly(RlImage atlas)
    {
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return atlas;
        }

        var pixels = (long)atlas.Width * atlas.Height;
        var source = (byte*)atlas.Data;
        for (long i = 0; i < pixels; i++)
        {
            if (source[i * 2] != 255)
            {
                return atlas;
            }
        }

        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        for (long i = 0; i < pixels; i++)
        {
            coverage[i] = source[(i * 2) + 1];
        }

        Raylib.UnloadImage(atlas);
        return new RlImage { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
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

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(int target, int name, int* values);
}
