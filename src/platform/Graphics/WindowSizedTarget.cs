using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>Keeps a render texture at a size (the window's, for full-screen passes), remade only when the size changed.</summary>
internal static class WindowSizedTarget
{
    /// <summary>Makes the target at this size unless it already is, with clamped edges and the given filter.</summary>
    public static void Ensure(ref RenderTexture2D target, int width, int height, TextureFilter filter)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }
}
