/*
 * Checks the CPU filter Downsampler.Box on small hand-made RGBA pictures, covering exact round
 * trips, linear-light averaging, block addressing, alpha and the size check. The filter serves as
 * the reference for supersampled rendering, so the results are compared byte for byte, without
 * tolerance.
 */
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

public sealed class DownsamplerTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_block_of_one_colour_keeps_that_colour_exactly_for_every_byte_value(int factor)
    {
        // Each value passes through the linear table and back through the encoding table, so this
        // proves that the two invert each other for all 256 bytes at this factor.
        for (var value = 0; value < 256; value++)
        {
            var samples = Enumerable.Repeat((byte)value, factor * factor * 4).ToArray();

            var pixel = Downsampler.Box(samples, 1, 1, factor);

            Assert.Equal(new[] { (byte)value, (byte)value, (byte)value, (byte)value }, pixel);
        }
    }

    [Fact]
    public void Half_black_and_half_white_samples_average_in_linear_light_not_in_encoded_values()
    {
        // Two black and two white samples give half the light, which the sRGB encoding stores as 188, not 128.
        byte[] samples = [0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255];

        var pixel = Downsampler.Box(samples, 1, 1, 2);

        Assert.Equal(new byte[] { 188, 188, 188, 255 }, pixel);
    }

    [Fact]
    public void Each_pixel_takes_only_its_own_block_with_rows_in_order()
    {
        // A 2 x 2 picture sampled 2 x 2: top-left red, top-right green, bottom-left blue, bottom-right white.
        byte[][] colours = [[255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255], [255, 255, 255, 255]];
        var samples = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Integer division maps a sample to its block: x = 3, y = 1 gives 0 * 2 + 1, the
                // green one.
                colours[((y / 2) * 2) + (x / 2)].CopyTo(samples, ((y * 4) + x) * 4);
            }
        }

        var picture = Downsampler.Box(samples, 2, 2, 2);

        Assert.Equal(colours.SelectMany(c => c).ToArray(), picture);
    }

    [Fact]
    public void Alpha_is_averaged_as_coverage()
    {
        byte[] samples = [10, 10, 10, 0, 10, 10, 10, 255, 10, 10, 10, 255, 10, 10, 10, 255];

        // Alpha skips the linear tables: (3 * 255 + 2) / 4 is 191 in integer division.
        Assert.Equal(191, Downsampler.Box(samples, 1, 1, 2)[3]);
    }

    [Fact]
    public void Samples_of_the_wrong_size_are_refused()
    {
        // A 2 x 2 picture at factor 2 needs 16 samples; 15 are given.
        Assert.Throws<ArgumentException>(() => Downsampler.Box(new byte[15 * 4], 2, 2, 2));
    }
}
