using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// An off-screen colour target (RGBA8) with a depth buffer that cameras render into. A supersampled target is drawn
/// at a multiple of its size and filtered down on the GPU before it is read, which smooths the edges of what it shows.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>The largest supersampling factor (samples per pixel are its square).</summary>
    public const int MaxSupersampling = 4;

    private byte[]? headlessPixels;
    private byte[]? readback;

    public RenderTexture(int width, int height, int depthBits = 24, int supersampling = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth buffers have 0, 16, 24 or 32 bits.");
        }

        if (supersampling is < 1 or > MaxSupersampling)
        {
            throw new ArgumentOutOfRangeException(nameof(supersampling), $"Supersampling runs from 1 (off) to {MaxSupersampling}.");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
        Supersampling = supersampling;
        Name = $"RenderTexture {width}x{height}";
    }

    public override int Width { get; }

    public override int Height { get; }

    public int DepthBits { get; }

    /// <summary>Samples along each axis of a pixel: the target is drawn this many times wider and taller (1: off).</summary>
    public int Supersampling { get; }

    /// <summary>Width of the drawn buffer in pixels (the width times the supersampling).</summary>
    internal int DrawWidth => Width * Supersampling;

    /// <summary>Height of the drawn buffer in pixels.</summary>
    internal int DrawHeight => Height * Supersampling;

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from (per engine).</summary>
    public static RenderTexture? Active
    {
        get => Engine.Current.Services.Get<RenderState>().ActiveTexture;
        set => Engine.Current.Services.Get<RenderState>().ActiveTexture = value;
    }

    internal GpuRenderTarget? Gpu { get; set; }

    /// <summary>A render texture from the engine's pool of free ones of that size, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24, int supersampling = 1) =>
        Engine.Current.Services.Get<RenderState>().Rent(width, height, depthBits, supersampling);

    /// <summary>Gives a temporary render texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Engine.Current.Services.Get<RenderState>().Return(texture);
    }

    /// <summary>Frees the GPU memory; the texture is created again when next rendered into.</summary>
    public void Release()
    {
        Gpu?.Dispose();
        Gpu = null;
        headlessPixels = null;
        readback = null;
    }

    /// <summary>
    /// Filters a supersampled target's drawn samples down now, if they were not yet (a read does it when needed): the
    /// filters of several targets queue behind their drawing, so the first read then waits once for all of them.
    /// </summary>
    public void ResolveAntiAliasedSurface()
    {
        if (Gpu is { Unfiltered: true })
        {
            Engine.Current.Services.Get<RenderState>().SupersampleFilter.Apply(Gpu);
        }
    }

    /// <summary>
    /// The pixels as RGBA bytes, top row first (headless: what was last cleared into it). A supersampled target is
    /// filtered down on the GPU first, so only the picture is read. The buffer is the texture's own and is
    /// overwritten by the next read: copy what you keep.
    /// </summary>
    internal byte[] ReadRgba()
    {
        if (Gpu is not null)
        {
            ResolveAntiAliasedSurface();
            var buffer = readback ??= new byte[Width * Height * 4];
            Gpu.ReadRgba(buffer);
            return buffer;
        }

        return headlessPixels ??= new byte[Width * Height * 4];
    }

    /// <summary>The CPU stand-in used without GL: filled with the clear colour when a camera renders into it.</summary>
    internal void ClearHeadless(Color color)
    {
        var buffer = headlessPixels ??= new byte[Width * Height * 4];
        for (var i = 0; i < buffer.Length; i += 4)
        {
            buffer[i] = color.RByte;
            buffer[i + 1] = color.GByte;
            buffer[i + 2] = color.BByte;
            buffer[i + 3] = color.AByte;
        }
    }
}
