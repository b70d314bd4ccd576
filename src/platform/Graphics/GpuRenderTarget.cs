using System.Runtime.InteropServices;
using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>
/// The GL side of a render texture: a raylib framebuffer with colour texture and depth buffer that cameras draw into,
/// and for a supersampled one a second framebuffer of the picture size that the drawn samples are filtered into.
/// </summary>
internal sealed unsafe partial class GpuRenderTarget : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlReadFramebufferBinding = 0x8CAA;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private const int GlTexture2D = 0x0DE1;
    private const int GlSrgb8Alpha8 = 0x8C43;
    private const int GlFramebufferSrgb = 0x8DB9;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlLinear = 0x2601;

    private bool disposed;

    public GpuRenderTarget(int width, int height, int supersampling = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(supersampling);
        Target = Load(width * supersampling, height * supersampling, srgb: supersampling > 1);
        if (supersampling > 1)
        {
            try
            {
                Filtered = Load(width, height, srgb: true);
            }
            catch
            {
                Raylib.UnloadRenderTexture(Target);
                throw;
            }
        }
        else
        {
            Filtered = Target;
        }

        Width = width;
        Height = height;
        Supersampling = supersampling;
    }

    /// <summary>The framebuffer cameras draw into (the picture size times the supersampling).</summary>
    public RenderTexture2D Target { get; }

    /// <summary>The framebuffer of the picture size that is read back (the drawn one when there is no supersampling).</summary>
    public RenderTexture2D Filtered { get; }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    public int Supersampling { get; }

    /// <summary>Set when samples were drawn that the filtered framebuffer does not show yet.</summary>
    public bool Unfiltered { get; set; }

    /// <summary>
    /// Reads the picture (the filtered framebuffer) into a buffer of width x height RGBA pixels, top row first, with
    /// one glReadPixels; GL hands the rows over bottom row first, so they are turned in place.
    /// </summary>
    public void ReadRgba(Span<byte> destination)
    {
        var stride = Width * 4;
        if (destination.Length != stride * Height)
        {
            throw new ArgumentException($"{destination.Length} bytes do not hold a {Width}x{Height} RGBA picture.", nameof(destination));
        }

        Rlgl.DrawRenderBatchActive();
        int previous;
        GlGetIntegerv(GlReadFramebufferBinding, &previous);
        Rlgl.BindFramebuffer(GlReadFramebuffer, Filtered.Id);
        fixed (byte* pixels = destination)
        {
            GlReadPixels(0, 0, Width, Height, GlRgba, GlUnsignedByte, pixels);
        }

        Rlgl.BindFramebuffer(GlReadFramebuffer, (uint)previous);
        var spare = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = destination.Slice(top * stride, stride);
            var b = destination.Slice(bottom * stride, stride);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            if (Filtered.Id != Target.Id)
            {
                Raylib.UnloadRenderTexture(Filtered);
            }

            Raylib.UnloadRenderTexture(Target);
        }
    }

    /// <summary>
    /// Turns GL's encoding of writes into sRGB framebuffers on or off (off, they store what is drawn) and says whether
    /// it was on before.
    /// </summary>
    public static bool SetSrgbWrites(bool on)
    {
        var was = GlIsEnabled(GlFramebufferSrgb) != 0;
        if (on)
        {
            GlEnable(GlFramebufferSrgb);
        }
        else
        {
            GlDisable(GlFramebufferSrgb);
        }

        return was;
    }

    // An sRGB colour buffer stores the same bytes as a plain one while sRGB writes are off (cameras draw as usual), and
    // GL decodes them to linear light when they are fetched, which the supersampling filter relies on.
    private static RenderTexture2D Load(int width, int height, bool srgb = false)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"A {width}x{height} render texture could not be created.");
        }

        if (srgb)
        {
            GlBindTexture(GlTexture2D, target.Texture.Id);
            GlTexImage2D(GlTexture2D, 0, GlSrgb8Alpha8, width, height, 0, GlRgba, GlUnsignedByte, null);
            GlTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
            GlTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
            GlBindTexture(GlTexture2D, 0);
            if (!Rlgl.FramebufferComplete(target.Id))
            {
                Raylib.UnloadRenderTexture(target);
                throw new InvalidOperationException($"A {width}x{height} sRGB render texture could not be created.");
            }
        }

        return target;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void GlReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(int name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void GlTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsEnabled")]
    private static partial byte GlIsEnabled(int capability);
}
