/*
 * Exercises how a texture gets its pixels from encoded bytes, shares them, lets them go and gets
 * them back. Tests build a PNG with UniquePicture, open it through Texture2D.FromEncoded and then
 * follow two observables: HoldsPixels, and the Decodes counter on the shared Source. Reading a
 * pixel decodes on demand, DecodeAhead starts the work early, Uploaded lets go of pixels that can
 * be decoded again, and writing detaches a texture from its Source. WeakPixelsTests forces garbage
 * collections and so sits in a collection that does not run in parallel.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Imaging;

namespace MyApp.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void A_png_file_decodes_to_rgba_rows_top_first()
    {
        // Three pixels wide, two high, three bytes each. Byte 0 makes the top left pixel red;
        // pixel 5 is column 2 of row 1, so byte 17 makes the bottom right one blue. A flipped or
        // shifted decode would move either colour.
        var rgb = new byte[3 * 2 * 3];
        rgb[0] = 255;
        rgb[(5 * 3) + 2] = 255;
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(PngEncoder.Encode(rgb, 3, 2, 3)));

        Assert.Equal((3, 2, TextureFormat.RGBA32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(2, 1));
    }

    /// <summary>
    /// The last case keeps 40 bytes: the 8-byte signature, the 25-byte header chunk and 7 bytes of
    /// the chunk after it. Its size is therefore readable although its pixels are not, and it must
    /// still be refused.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "text", "not an image"u8.ToArray() },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "jpeg marker only", [0xFF, 0xD8, 0xFF, 0x00] },
        { "png cut short", PngEncoder.Encode(new byte[8 * 8 * 3], 8, 8, 3)[..40] },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged(string what, byte[] data)
    {
        var texture = new Texture2D(2, 2) { Name = what };
        // The green pixel is a marker: a failed load that cleared or replaced the pixels would
        // lose it.
        texture.SetPixel(0, 0, new Color(0, 1, 0, 1));

        Assert.False(texture.LoadImage(data));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color(0, 1, 0, 1), texture.GetPixel(0, 0));
        Assert.Null(Texture2D.FromEncoded(data));
    }

    [Fact]
    public void An_rgb_texture_encodes_as_an_rgb_png()
    {
        var texture = new Texture2D(5, 4, TextureFormat.RGB24);

        var png = texture.EncodeToPNG();

        // In a PNG, 8 signature bytes, 8 bytes of chunk length and type, 8 of width and height and
        // 1 of bit depth come before the colour type at offset 25. Type 2 is RGB without alpha.
        Assert.Equal(2, png[25]);
        Assert.Equal(5 * 4 * 3, texture.GetRawTextureData().Length);
    }

    [Fact]
    public void A_picture_from_a_file_has_its_size_at_once_and_is_decoded_only_when_a_pixel_is_read()
    {
        var texture = Texture2D.FromEncoded(UniquePicture(6, 4, out var rgba), "lazy")!;

        Assert.Equal((6, 4, TextureFormat.RGBA32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(0, texture.Source!.Decodes);
        Assert.False(texture.HoldsPixels);

        // The array holds three bytes a pixel despite its name, so pixel (1, 0) starts at byte 3.
        // The file has no alpha, hence 255.
        Assert.Equal(Color.FromBytes(rgba[3], rgba[4], rgba[5], 255), texture.GetPixel(1, 0));
        Assert.Equal(1, texture.Source.Decodes);
        Assert.True(texture.HoldsPixels);
    }

    [Fact]
    public void A_png_with_bytes_after_its_end_chunk_still_loads()
    {
        var png = UniquePicture(3, 3, out var rgb);

        var texture = Texture2D.FromEncoded([.. png, .. "trailing"u8])!;

        Assert.Equal(Color.FromBytes(rgb[0], rgb[1], rgb[2], 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Many_textures_of_the_same_bytes_share_one_picture_decoded_once()
    {
        var png = UniquePicture(16, 16, out _);
        // Cloning gives each texture its own array, so the sharing has to come from equal content
        // and not from the same reference.
        var textures = Enumerable.Range(0, 8).Select(i => Texture2D.FromEncoded((byte[])png.Clone(), $"copy {i}")!).ToList();
        var other = Texture2D.FromEncoded(UniquePicture(16, 16, out _))!;

        // Reading from several threads at once lets them race for the first decode; the count
        // below must still be one.
        Parallel.ForEach(textures, t => t.GetRawTextureData());

        Assert.Single(textures.Select(t => t.Source).Distinct());
        Assert.Equal(1, textures[0].Source!.Decodes);
        Assert.NotSame(textures[0].Source, other.Source);
        Assert.All(textures, t => Assert.Equal(textures[0].GetRawTextureData(), t.GetRawTextureData()));
    }

    [Fact]
    public void A_decode_started_ahead_is_waited_for_by_readers_not_repeated()
    {
        // Large enough that the readers come while the decode is still under way.
        var texture = Texture2D.FromEncoded(UniquePicture(512, 512, out var rgba))!;

        // Starts the decode without waiting for it, so the four readers below have to join work in
        // progress.
        texture.DecodeAhead();
        var reads = Enumerable.Range(0, 4).Select(_ => Task.Run(() => texture.GetPixel(511, 511))).ToArray();
        Task.WaitAll(reads);
        // Asking again once the pixels have been read must not add a second decode to the count.
        texture.DecodeAhead();

        var last = ((511 * 512) + 511) * 3;
        Assert.All(reads, r => Assert.Equal(Color.FromBytes(rgba[last], rgba[last + 1], rgba[last + 2], 255), r.Result));
        Assert.Equal(1, texture.Source!.Decodes);
    }

    [Fact]
    public void Writing_to_one_texture_of_a_shared_picture_leaves_the_others_as_the_file_is()
    {
        var png = UniquePicture(4, 4, out var rgba);
        var painted = Texture2D.FromEncoded(png)!;
        var untouched = Texture2D.FromEncoded((byte[])png.Clone())!;
        // Read before the painting, so that it can be compared with the same pixel afterwards.
        var original = untouched.GetPixel(0, 0);

        painted.SetPixel(0, 0, new Color(0, 1, 0, 1));

        Assert.Equal(new Color(0, 1, 0, 1), painted.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(rgba[0], rgba[1], rgba[2], 255), original);
        Assert.Equal(original, untouched.GetPixel(0, 0));
        // The write gave the painted texture pixels of its own, so it no longer refers to the
        // shared picture.
        Assert.Null(painted.Source);
        Assert.True(painted.HoldsPixels);
    }

    [Fact]
    public void Pixels_dropped_after_an_upload_are_decoded_again_for_a_later_reader()
    {
        var png = UniquePicture(5, 3, out var rgba);
        var texture = Texture2D.FromEncoded(png)!;
        var first = texture.GetRawTextureData();

        texture.Uploaded();

        Assert.False(texture.HoldsPixels);
        Assert.Equal(first, texture.GetRawTextureData());
        Assert.Equal(Color.FromBytes(rgba[^3], rgba[^2], rgba[^1], 255), texture.GetPixel(4, 2));
        Assert.Equal(first, Texture2D.FromEncoded(texture.EncodeToPNG())!.GetRawTextureData());
        // One decode for the first read and one for the first read after the upload. GetPixel and
        // EncodeToPNG reuse the pixels of the second.
        Assert.Equal(2, texture.Source!.Decodes);
    }

    [Fact]
    public void A_texture_the_gpu_already_holds_is_not_decoded_ahead_again_until_it_changes()
    {
        var texture = Texture2D.FromEncoded(UniquePicture(8, 8, out _))!;
        texture.GetPixel(0, 0);
        texture.Uploaded();

        // The pixels were dropped by the upload, yet nothing has changed since, so this call must
        // start no decode.
        texture.DecodeAhead();
        Assert.False(texture.HoldsPixels);
        Assert.Equal(1, texture.Source!.Decodes);

        // Apply marks the texture as changed, which makes the next DecodeAhead do its work again.
        texture.Apply();
        texture.DecodeAhead();
        SpinWait.SpinUntil(() => texture.HoldsPixels, TimeSpan.FromSeconds(10));
        Assert.Equal(2, texture.Source.Decodes);
    }

    [Fact]
    public void Pixels_a_texture_owns_are_kept_after_an_upload()
    {
        // Made in memory, this texture has no encoded bytes to decode again, so dropping its
        // pixels would lose them.
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, new Color(1, 0, 0, 1));

        texture.Uploaded();

        Assert.True(texture.HoldsPixels);
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(1, 1));
    }

    // An RGB PNG of random pixels (so no other test shares its bytes) and the pixels it holds.
    internal static byte[] UniquePicture(int width, int height, out byte[] rgb)
    {
        // Pixel (x, y) starts at byte ((y * width) + x) * 3: in a 5 by 3 picture, (4, 2) starts at
        // 42, the third byte from the end.
        rgb = new byte[width * height * 3];
        Random.Shared.NextBytes(rgb);
        return PngEncoder.Encode(rgb, width, height, 3);
    }
}

// Pixels decoded ahead are held weakly, so a collection started by any other test running beside this one could
// take them between two of its steps: it runs alone.
[CollectionDefinition(nameof(WeakPixelsCollection), DisableParallelization = true)]
public sealed class WeakPixelsCollection;

[Collection(nameof(WeakPixelsCollection))]
public sealed class WeakPixelsTests
{
    [Fact]
    public void Pixels_decoded_ahead_for_a_draw_that_never_comes_go_with_a_collection_and_a_read_keeps_them()
    {
        var unread = Texture2D.FromEncoded(TextureTests.UniquePicture(32, 32, out _))!;
        var read = Texture2D.FromEncoded(TextureTests.UniquePicture(32, 32, out var rgb))!;
        unread.DecodeAhead();
        read.DecodeAhead();
        Assert.True(SpinWait.SpinUntil(() => unread.HoldsPixels && read.HoldsPixels, TimeSpan.FromSeconds(10)));
        // This read is the only difference between the two textures: it turns a weak hold on the
        // pixels into one that survives collections.
        var first = read.GetPixel(0, 0);

        // Collects repeatedly for up to ten seconds, since the pixels need not be gone after the
        // first collection.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                return !unread.HoldsPixels;
            },
            TimeSpan.FromSeconds(10)));
        Assert.True(read.HoldsPixels);
        Assert.Equal(Color.FromBytes(rgb[0], rgb[1], rgb[2], 255), first);
        Assert.Equal(1, read.Source!.Decodes);
        // The pixels decoded ahead were collected, so this read has to decode a second time, while
        // the other texture stays at one.
        unread.GetPixel(0, 0);
        Assert.Equal(2, unread.Source!.Decodes);
    }
}
