/*
 * Decodes an in-memory picture by trying up to two decoders. Data that starts like a PNG goes to
 * raylib first; other data, or a PNG raylib gives no image for, goes to StbImageSharp. The caller
 * gets a managed array in either case.
 */
using StbImageSharp;

namespace MyApp.Platform.Graphics;

/// <summary>Decodes PNG and JPEG files to RGBA pixels, top row first; safe on any thread.</summary>
internal static class PictureDecoder
{
    public static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // Only four signature bytes are compared, so a damaged PNG can get this far; a false
        // result falls through to the managed decoder.
        if (encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]) && TryDecodePngNatively(encoded, out width, out height, out rgba))
        {
            return true;
        }

        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            (width, height, rgba) = (image.Width, image.Height, image.Data);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            (width, height, rgba) = (0, 0, []);
            return false;
        }
    }

    // raylib's C decoder (no GL needed) reads PNG about twice as fast as the managed one; other formats go managed.
    private static unsafe bool TryDecodePngNatively(byte[] encoded, out int width, out int height, out byte[] rgba)
    {
        QuietNativeLog.Ensure();
        var image = default(Raylib_cs.Image);
        fixed (byte* data = encoded)
        {
            // raylib picks its decoder by this extension and reads it as a C string, hence the
            // closing zero.
            fixed (byte* type = ".png\0"u8)
            {
                image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
            }
        }

        (width, height, rgba) = (0, 0, []);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        try
        {
            // Must precede the copy: a 2x2 RGB image holds 12 bytes, but the copy reads 2 * 2 * 4
            // = 16.
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var decoded = GC.AllocateUninitializedArray<byte>(image.Width * image.Height * 4);
            new ReadOnlySpan<byte>(image.Data, decoded.Length).CopyTo(decoded);
            (width, height, rgba) = (image.Width, image.Height, decoded);
            return true;
        }
        finally
        {
            // The garbage collector does not free native pixels.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
