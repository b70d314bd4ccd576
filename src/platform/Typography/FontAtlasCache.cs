using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace MyApp.Platform.Typography;

/// <summary>The glyph atlases of one engine's GL context, one per font and pixel size, built on first use.</summary>
internal sealed class FontAtlasCache : IDisposable
{
    /// <summary>Atlases above this size are not built; larger text scales the largest one.</summary>
    public const int MaxAtlasPixelSize = 160;

    private readonly Dictionary<(Font Font, int Size), RlFont> atlases = [];

    /// <summary>The atlas for a font at a pixel size, and the size it was built for (which may be smaller).</summary>
    public unsafe (RlFont Atlas, int BaseSize) Get(Font font, int pixelSize)
    {
        if (font.IsBuiltIn || font.Data is null)
        {
            var builtIn = Raylib.GetFontDefault();
            return (builtIn, builtIn.BaseSize);
        }

        var size = Font.ClampAtlasSize(pixelSize);
        if (atlases.TryGetValue((font, size), out var atlas))
        {
            return (atlas, size);
        }

        // The glyphs may have been rasterised on a worker already (Font.Prefetch); here they only go to the GPU.
        atlas = font.TakeRaster(size)?.Upload() ?? default;
        if (atlas.Texture.Id == 0)
        {
            if (atlas.Glyphs is not null)
            {
                Raylib.UnloadFont(atlas);
            }

            atlas = Raylib.GetFontDefault();
            return (atlas, atlas.BaseSize);
        }

        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        atlases[(font, size)] = atlas;
        return (atlas, size);
    }

    /// <summary>Starts rasterising a font's glyphs at a pixel size on a worker, unless its atlas is already here.</summary>
    public void Prefetch(Font font, int pixelSize)
    {
        if (!font.IsBuiltIn && font.Data is not null && !atlases.ContainsKey((font, Font.ClampAtlasSize(pixelSize))))
        {
            font.Prefetch(pixelSize);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
        {
            Raylib.UnloadFont(atlas);
        }

        atlases.Clear();
    }
}
