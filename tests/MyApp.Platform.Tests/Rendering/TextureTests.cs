using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Imaging;

namespace MyApp.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void A_png_file_decodes_to_rgba_rows_top_first()
    {
        var rgb = new byte[3 * 2 * 3];
        rgb[0] = 255;
        rgb[(5 * 3) + 2] = 255;
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(PngEncoder.Encode(rgb, 3, 2, 3)));

        Assert.Equal((3, 2, TextureFormat.RGBA32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(2, 1));
    }

    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "text", "not an image"u8.ToArray() },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "jpeg marker only", [0xFF, 0xD8, 0xFF, 0x00] },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged(string what, byte[] data)
    {
        var texture = new Texture2D(2, 2) { Name = what };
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

        Assert.Equal(2, png[25]);
        Assert.Equal(5 * 4 * 3, texture.GetRawTextureData().Length);
    }
}
