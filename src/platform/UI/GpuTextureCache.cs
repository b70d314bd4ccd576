/*
 * Keeps one GL texture for each texture passed to Get and hands it back while version and size
 * still match. On a mismatch Get either overwrites the pixels in place or builds a new GL texture,
 * then records the version it uploaded. The cache owns the GL handles: ReleaseDestroyed frees
 * those of destroyed textures, and Dispose frees the rest.
 */
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = MyApp.Platform.Graphics.Texture2D;

namespace MyApp.Platform.UI;

/// <summary>The GL copies of the textures the UI draws, uploaded on first use and refreshed when a texture changes.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    /// <summary>
    /// Keyed by reference, so two textures with equal content still get separate entries.
    /// </summary>
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the GL copy of the texture is there and current, so that drawing it needs no pixels.</summary>
    public bool HasCurrent(Texture2D texture) =>
        uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version
        && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height;

    public unsafe RlTexture Get(Texture2D texture)
    {
        if (uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            return entry.Gpu;
        }

        // Any channel count other than 4 is uploaded as three bytes per pixel.
        var format = texture.Channels == 4 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        fixed (byte* data = texture.Pixels)
        {
            // After a failed lookup entry is default with Id 0, so a new texture skips both this
            // branch and the unload below.
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Format == format)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
                uploaded[texture] = (entry.Gpu, texture.Version);
                texture.Uploaded();
                return entry.Gpu;
            }

            if (entry.Gpu.Id != 0)
            {
                // Size or format changed, so the old handle is freed before its entry is
                // overwritten; otherwise it would leak.
                Raylib.UnloadTexture(entry.Gpu);
            }

            var image = new RlImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            uploaded[texture] = (gpu, texture.Version);
            texture.Uploaded();
            return gpu;
        }
    }

    /// <summary>Frees the GL copies of textures that were destroyed.</summary>
    public void ReleaseDestroyed()
    {
        // Created only once a destroyed texture turns up, so a call that finds none allocates no
        // list.
        List<Texture2D>? gone = null;
        foreach (var texture in uploaded.Keys)
        {
            if (texture.IsDestroyed)
            {
                (gone ??= []).Add(texture);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var texture in gone)
        {
            Raylib.UnloadTexture(uploaded[texture].Gpu);
            uploaded.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in uploaded.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        // Emptying the map keeps a second Dispose from unloading the same handles again.
        uploaded.Clear();
    }
}
