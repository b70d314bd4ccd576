using MyApp.Platform.Core;
using MyApp.Platform.Imaging;
using StbImageSharp;

namespace MyApp.Platform.Graphics;

/// <summary>
/// An 8-bit RGB or RGBA image kept on the CPU, rows stored top row first, uploaded to the GPU lazily after
/// <see cref="Apply"/>. Pixels can be copied back from the active render texture with <see cref="ReadPixels"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;
    private int width;
    private int height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new byte[width * height * ChannelsOf(format)];
    }

    public override int Width => width;

    public override int Height => height;

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the GPU copy gets mipmaps.</summary>
    public bool MipChain { get; }

    public int Channels => ChannelsOf(Format);

    /// <summary>Bumped by <see cref="Apply"/> and by loads, so the GPU copy is refreshed before the next draw.</summary>
    internal int Version { get; private set; }

    /// <summary>A copy of the pixel bytes, top row first.</summary>
    public byte[] GetRawTextureData() => (byte[])pixels.Clone();

    /// <summary>The colour at a pixel; y counts rows from the top of the image.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        var c = Channels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], c == 4 ? pixels[i + 3] : (byte)255);
    }

    /// <summary>Sets a pixel; y counts rows from the top of the image.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        pixels[i] = color.RByte;
        pixels[i + 1] = color.GByte;
        pixels[i + 2] = color.BByte;
        if (Channels == 4)
        {
            pixels[i + 3] = color.AByte;
        }
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Marks the pixels changed; the GPU copy is refreshed before the next draw.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        _ = updateMipmaps;
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG file; false (texture unchanged) when it cannot be decoded.</summary>
    public bool LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]) && TryDecodePngNatively(encoded))
        {
            return true;
        }

        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            Format = TextureFormat.RGBA32;
            pixels = image.Data;
            Version++;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // raylib's C decoder (no GL needed) reads PNG about twice as fast as the managed one; other formats go managed.
    private unsafe bool TryDecodePngNatively(byte[] encoded)
    {
        QuietNativeLog.Ensure();
        var image = default(Raylib_cs.Image);
        fixed (byte* data = encoded)
        {
            fixed (byte* type = ".png\0"u8)
            {
                image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
            }
        }

        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var decoded = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, decoded.Length).CopyTo(decoded);
            width = image.Width;
            height = image.Height;
            Format = TextureFormat.RGBA32;
            pixels = decoded;
            Version++;
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>A new RGBA texture from a PNG or JPEG file, or null when it cannot be decoded.</summary>
    public static Texture2D? FromEncoded(byte[] encoded, string name = "Texture")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(encoded) ? texture : null;
    }

    /// <summary>
    /// Copies a rectangle of the active render texture into this texture at (destX, destY). The source rectangle
    /// is in pixels with its origin at the lower-left corner (like the viewport); rows land the right way up.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var active = RenderTexture.Active
            ?? throw new InvalidOperationException("ReadPixels needs an active render texture.");
        var sx = (int)source.X;
        var sy = (int)source.Y;
        var sw = (int)source.Width;
        var sh = (int)source.Height;
        if (sx < 0 || sy < 0 || sw <= 0 || sh <= 0 || sx + sw > active.Width || sy + sh > active.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(source), "The rectangle lies outside the active render texture.");
        }

        if (destX < 0 || destY < 0 || destX + sw > width || destY + sh > height)
        {
            throw new ArgumentOutOfRangeException(nameof(destX), "The rectangle does not fit into this texture.");
        }

        var rgba = active.ReadRgba();
        var c = Channels;
        for (var row = 0; row < sh; row++)
        {
            // Source row counted from the bottom of the render texture; the read-back bytes are top row first.
            var srcTop = active.Height - 1 - (sy + row);
            var dstTop = height - 1 - (destY + row);
            for (var col = 0; col < sw; col++)
            {
                var s = ((srcTop * active.Width) + sx + col) * 4;
                var d = ((dstTop * width) + destX + col) * c;
                pixels[d] = rgba[s];
                pixels[d + 1] = rgba[s + 1];
                pixels[d + 2] = rgba[s + 2];
                if (c == 4)
                {
                    pixels[d + 3] = rgba[s + 3];
                }
            }
        }
    }

    /// <summary>The image as a PNG file with this texture's channels.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(pixels, width, height, Channels);

    /// <summary>
    /// The image as a PNG file, encoded on a worker thread while the frames go on; leave the pixels alone until it is
    /// done. A headless engine has no frames to keep smooth: it encodes at once, so frame-stepped runs stay the same
    /// from one run to the next.
    /// </summary>
    public Task<byte[]> EncodeToPNGAsync()
    {
        if (Engine.CurrentOrNull is null or { IsHeadless: true })
        {
            return Task.FromResult(EncodeToPNG());
        }

        var (data, w, h, c) = (pixels, width, height, Channels);
        return Task.Run(() => PngEncoder.Encode(data, w, h, c));
    }

    internal ReadOnlySpan<byte> Pixels => pixels;

    private static int ChannelsOf(TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the texture.");
        }

        return ((y * width) + x) * Channels;
    }
}
