using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>Keeps a render texture at a size (the window's, for full-screen passes), remade only when the size changed.</summary>
internal static class WindowSizedTarget
{
    /// <summary>
    /// Makes the target at this size unless it already is, with clamped edges and the given filter, and with a depth
    /// buffer unless <paramref name="withDepth"/> is false (a target that is only drawn into by copies of colour).
    /// </summary>
    public static void Ensure(ref RenderTexture2D target, int width, int height, TextureFilter filter, bool withDepth = true)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = withDepth ? Raylib.LoadRenderTexture(width, height) : LoadColourOnly(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    private static unsafe RenderTexture2D LoadColourOnly(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            throw new InvalidOperationException($"A {width}x{height} colour target could not be made.");
        }

        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
