/*
 * Checks the geometry that StatusBarLayout.Compute returns for a window width, a bar height, texts
 * and a text-measuring function. Sweeps over widths and indents guard the general rules: no
 * overlaps, nothing outside the window's width, buttons large enough to hit. Two narrower tests
 * pin the height at which the buttons leave the bar for a floating panel, and the widths at which
 * the title shrinks and then vanishes. Text is measured by a fixed formula, so results do not
 * depend on installed fonts.
 */
using MyApp.Platform.Graphics;

namespace MyApp.Desktop.Tests;

public sealed class StatusBarLayoutTests
{
    private static readonly string[] Labels = ["Dark", "Online", "Reload"];

    // A font whose glyphs are 0.6 of their pixel size wide: close enough to DejaVu Sans for layout.
    private static float Measure(string text, float size) => text.Length * size * 0.6f;

    [Theory]
    [InlineData(540, 0f)]
    [InlineData(540, 0.01f)]
    [InlineData(540, 0.02f)]
    [InlineData(540, 0.05f)]
    [InlineData(540, 0.1f)]
    [InlineData(540, 0.2f)]
    [InlineData(540, 0.5f)]
    [InlineData(270, 0.05f)]
    [InlineData(270, 0.1f)]
    [InlineData(1080, 0.1f)]
    public void At_every_top_indent_nothing_overlaps_and_every_button_stays_inside_the_window_and_big_enough_to_hit(int width, float indent)
    {
        // The indent is a fraction of the height of a 9:16 portrait window. At width 540 that
        // height is 960, so 0.05 gives a 48 pixel bar and 0.01 gives 9.6, rounded to 10.
        var barHeight = MathF.Round(indent * width * 16f / 9f);

        var layout = StatusBarLayout.Compute(width, barHeight, "Sample", "12345 pts", Labels, Measure);

        var boxes = layout.Buttons.Append(layout.Points).ToList();
        if (layout.Title is { } title)
        {
            // The title's own box may be wide; what matters is the text drawn from its left edge.
            boxes.Add(title with { Width = Measure(layout.TitleText, layout.TextSize) });
        }

        // The inner loop starts at i + 1, so a box is never compared with itself and a pair is
        // checked once.
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.InRange(boxes[i].X, 0f, width);
            Assert.InRange(boxes[i].X + boxes[i].Width, 0f, width);
            for (var j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(Overlap(boxes[i], boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
            }
        }

        Assert.Equal(Labels.Length, layout.Buttons.Count);
        Assert.All(layout.Buttons, b => Assert.True(b.Height >= 24f && b.Width >= 24f, $"{b} is too small to hit"));
        Assert.All(layout.Buttons, b => Assert.True(b.Y >= 0f, $"{b} starts above the window"));
        Assert.InRange(layout.TextSize, 12f, 20f);
    }

    /// <summary>
    /// The switch lies between 31 and 32 pixels: 31 still floats the buttons, 32 holds them inside
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(31f, true)]
    [InlineData(32f, false)]
    [InlineData(96f, false)]
    public void A_bar_too_low_for_its_buttons_puts_them_in_a_panel_below_it_and_leaves_the_title_out(float barHeight, bool floating)
    {
        var layout = StatusBarLayout.Compute(540, barHeight, "Sample", "\u2013 pts", Labels, Measure);

        Assert.Equal(floating, layout.FloatingPanel is not null);
        if (layout.FloatingPanel is { } panel)
        {
            Assert.Null(layout.Title);
            // Equality is allowed, so the panel may start exactly at the bar's lower edge.
            Assert.True(panel.Y >= barHeight, "the panel must not cover the bar it replaces");
            Assert.All(layout.Buttons.Append(layout.Points), b => Assert.True(b.X >= panel.X && b.Y >= panel.Y && b.Y + b.Height <= panel.Y + panel.Height, $"{b} sticks out of {panel}"));
        }
        else
        {
            Assert.Equal("Avatar \u00b7 Sample", layout.TitleText);
            Assert.All(layout.Buttons, b => Assert.True(b.Y + b.Height <= barHeight, $"{b} sticks out of the bar"));
        }
    }

    [Fact]
    public void A_narrow_bar_shortens_the_title_to_the_environment_and_then_leaves_it_out()
    {
        // Height and texts stay fixed while the width falls. By Measure, the full title's 14
        // characters take 8.4 times the text size and the 5 of the environment alone take 3 times,
        // so the short form fits where the long one does not.
        var roomy = StatusBarLayout.Compute(540, 48, "RnStg", "\u2013 pts", Labels, Measure);
        var narrow = StatusBarLayout.Compute(400, 48, "RnStg", "\u2013 pts", Labels, Measure);
        var tiny = StatusBarLayout.Compute(330, 48, "RnStg", "\u2013 pts", Labels, Measure);

        Assert.Equal("Avatar \u00b7 RnStg", roomy.TitleText);
        Assert.Equal("RnStg", narrow.TitleText);
        Assert.Null(tiny.Title);
    }

    /// <summary>
    /// Strict comparisons let boxes touch: one spanning X 0 to 10 and another starting at 10 do not
    /// overlap, because 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
