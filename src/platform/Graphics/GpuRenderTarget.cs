using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>The GL side of a render texture: a raylib framebuffer with colour texture and depth buffer.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private bool disposed;

    public GpuRenderTarget(int width, int height)
    {
        Target = Raylib.LoadRenderTexture(width, height);
        if (Target.Id == 0)
        {
            throw new InvalidOperationException($"A {width}x{height} render texture could not be created.");
        }

        Width = width;
        Height = height;
    }

    public RenderTexture2D Target { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour pixels as RGBA, top row first (GL hands them over bottom row first).</summary>
    public unsafe byte[] ReadRgba()
    {
        var image = Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var stride = image.Width * 4;
            var result = new byte[stride * image.Height];
            var source = new ReadOnlySpan<byte>(image.Data, result.Length);
            for (var y = 0; y < image.Height; y++)
            {
                source.Slice((image.Height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride, stride));
            }

            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Raylib.UnloadRenderTexture(Target);
        }
    }
}
