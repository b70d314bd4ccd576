using MyApp.Platform.Core;
using MyApp.Platform.Imaging;

namespace MyApp.Platform.Graphics;

/// <summary>
/// An 8-bit RGB or RGBA image, rows stored top row first, uploaded to the GPU lazily after <see cref="Apply"/>. Pixels
/// can be copied back from the active render texture with <see cref="ReadPixels"/>. A texture loaded from a PNG or JPEG
/// file keeps the file and holds decoded pixels only while something needs them (see <see cref="LoadImage"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Lock gate = new();

    // Pixels this texture owns (made, painted or read back), or null while they are the decode of a file.
    private byte[]? pixels;
    private EncodedPicture? source;
    private int uploadedVersion = -1;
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
    public byte[] GetRawTextureData() => Pixels.ToArray();

    /// <summary>The colour at a pixel; y counts rows from the top of the image.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        var c = Channels;
        var data = Pixels;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], c == 4 ? data[i + 3] : (byte)255);
    }

    /// <summary>Sets a pixel; y counts rows from the top of the image.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        var pixels = OwnPixels();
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

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG file; false (texture unchanged) when it is not one. The file is kept
    /// as it is and decoded when its pixels are first needed (a draw, a pixel read), shared with every texture made from
    /// the same bytes; once uploaded the decoded pixels are dropped again, and a later reader decodes anew.
    /// </summary>
    public bool LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var picture = EncodedPicture.Of(encoded, Name);
        if (picture is null)
        {
            return false;
        }

        lock (gate)
        {
            source = picture;
            pixels = null;
            width = picture.Width;
            height = picture.Height;
            Format = TextureFormat.RGBA32;
            Version++;
        }

        return true;
    }

    /// <summary>
    /// Starts decoding a texture loaded from a file on a worker, so that its first draw finds the pixels ready; does
    /// nothing when they are there already, or when the GPU has this version of the texture.
    /// </summary>
    public void DecodeAhead()
    {
        // Already on the GPU as it is: a draw needs no pixels, and decoding them would only hold them again.
        if (Volatile.Read(ref uploadedVersion) != Version)
        {
            Volatile.Read(ref source)?.DecodeAhead();
        }
    }

    /// <summary>Whether the pixels are decoded and held in memory (textures loaded from a file hold them only while needed).</summary>
    public bool HoldsPixels => Volatile.Read(ref source) is { } picture ? picture.HoldsPixels : true;

    /// <summary>The file this texture's pixels come from, while they are unchanged since it was loaded.</summary>
    internal EncodedPicture? Source => Volatile.Read(ref source);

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
        var pixels = OwnPixels();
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
    public byte[] EncodeToPNG() => PngEncoder.Encode(Pixels.ToArray(), width, height, Channels);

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

        var (data, w, h, c) = (PixelArray(), width, height, Channels);
        return Task.Run(() => PngEncoder.Encode(data, w, h, c));
    }

    /// <summary>The pixels, top row first, decoded now if this texture comes from a file and they are not held.</summary>
    internal ReadOnlySpan<byte> Pixels => PixelArray();

    /// <summary>
    /// Called once the GPU holds a copy: a texture whose pixels are the decode of a file lets them go (a later reader
    /// decodes the file again); pixels it owns stay, nothing could make them again.
    /// </summary>
    internal void Uploaded()
    {
        Volatile.Write(ref uploadedVersion, Version);
        Volatile.Read(ref source)?.DropPixels();
    }

    private byte[] PixelArray()
    {
        if (Volatile.Read(ref pixels) is { } own)
        {
            return own;
        }

        // Decoding may take a while: not under the lock, and the result is the shared (read-only) copy.
        var picture = Volatile.Read(ref source);
        return picture?.Pixels() ?? PixelArray();
    }

    // A texture about to be written gets pixels of its own (a copy of the shared decode); the file no longer describes it.
    private byte[] OwnPixels()
    {
        if (Volatile.Read(ref pixels) is { } own)
        {
            return own;
        }

        var copy = (byte[])Volatile.Read(ref source)!.Pixels().Clone();
        lock (gate)
        {
            if (pixels is null)
            {
                pixels = copy;
                source = null;
            }

            return pixels;
        }
    }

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
