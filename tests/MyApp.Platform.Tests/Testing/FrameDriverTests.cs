/*
 * Checks how FrameDriver reads its wall time scale from text and how that scale stretches the
 * limit on waits for outside work.
 */
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Testing;

public sealed class FrameDriverTests
{
    /// <summary>
    /// A comma is no decimal separator, so "2,5" falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0)]
    [InlineData("", 1.0)]
    [InlineData("4", 4.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("1", 1.0)]
    [InlineData("0.5", 1.0)]
    [InlineData("0", 1.0)]
    [InlineData("-3", 1.0)]
    [InlineData("four", 1.0)]
    [InlineData("NaN", 1.0)]
    [InlineData("Infinity", 1.0)]
    [InlineData("2,5", 1.0)]
    public void The_wall_time_scale_is_a_finite_number_of_at_least_one_or_else_one(string? text, double scale) =>
        Assert.Equal(scale, FrameDriver.ReadWallTimeScale(text));

    [Fact]
    public void A_wait_for_outside_work_that_never_ends_fails_after_its_stretched_limit()
    {
        using var driver = new FrameDriver();
        var limit = TimeSpan.FromMilliseconds(50);
        var started = DateTime.UtcNow;

        Assert.Throws<TimeoutException>(() => driver.StepUntilWithIo(() => false, limit));

        // With a scale of 4, the 50 ms limit must last at least 200 ms.
        Assert.True(DateTime.UtcNow - started >= limit * FrameDriver.WallTimeScale);
    }
}
