/*
 * Checks text measuring, line breaking, label sizes and the sharing of layouts between labels. The
 * first tests call Font and TextLayout directly; the later ones make Text labels in a scene and
 * compare their layouts with widths measured by the same font. Expected widths come from
 * MeasureLine, not from fixed numbers, so they hold for whichever font is loaded. Sharing is
 * checked by object identity, because equal values alone would not show that one layout is reused.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class TextTests
{
    public static TheoryData<string> Fonts => ["DejaVu", "built-in"];

    /// <summary>
    /// A name other than "built-in" gives the default font, so "DejaVu" needs no branch of its own.
    /// </summary>
    private static Font Pick(string name) => name == "built-in" ? Font.BuiltIn : Font.Default;

    [Fact]
    public void The_default_font_is_dejavu_sans_read_from_its_file()
    {
        Assert.False(Font.Default.IsBuiltIn);
        Assert.Contains("DejaVuSans", Font.Default.FilePath, StringComparison.Ordinal);
        Assert.NotEqual(Font.Default.FilePath, Font.DefaultBold.FilePath);
    }

    [Fact]
    public void Dejavu_widths_follow_the_glyph_shapes_and_sizes()
    {
        var font = Font.Default;
        Assert.True(font.MeasureLine("W", 40) > font.MeasureLine("i", 40) * 2);
        // Doubling the size should about double the width; 1.8 leaves room for rounding at either
        // size.
        Assert.True(font.MeasureLine("Hello", 40) > font.MeasureLine("Hello", 20) * 1.8);
        Assert.Equal(40, font.LineHeight(40));
        Assert.True(font.HasGlyph('€') && font.HasGlyph('ł') && font.HasGlyph('…'));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_line_measures_as_the_sum_of_its_characters(string fontName)
    {
        var font = Pick(fontName);
        var parts = new[] { "Kup", " za ", "30 €", "…" };
        // Exact equality means that joining strings adds no kerning or spacing between the parts.
        Assert.Equal(parts.Sum(p => font.MeasureLine(p, 18)), font.MeasureLine(string.Concat(parts), 18));
        // A character the font has no glyph for takes the width of the question mark.
        Assert.Equal(font.MeasureLine("?", 18), font.MeasureLine("\u4e2d", 18));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Wrapping_breaks_between_words_and_never_passes_the_width(string fontName)
    {
        var font = Pick(fontName);
        const string text = "The quick brown fox jumps over the lazy dog";
        // Exactly as wide as the first expected line, so a line that just fits must not be broken
        // early.
        var width = font.MeasureLine("The quick brown", 20);

        var layout = TextLayout.Create(text, font, 20, width, wrap: true);

        // The text may keep the space it was broken at, hence the trim; the width check below uses
        // the line as laid out.
        Assert.Equal(["The quick brown", "fox jumps over", "the lazy dog"], layout.Lines.Select(l => l.Text.TrimEnd()));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        Assert.Equal(3 * font.LineHeight(20), layout.Height);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_split_and_newlines_always_break()
    {
        var font = Font.Default;
        var width = font.MeasureLine("abcd", 16);
        // "abcdefgh" has no space to break at and is cut where the width runs out. The two
        // newlines in a row leave an empty line between "efgh" and "ij".
        var layout = TextLayout.Create("abcdefgh\n\nij", font, 16, width, wrap: true);

        Assert.Equal(["abcd", "efgh", string.Empty, "ij"], layout.Lines.Select(l => l.Text));
        // With wrapping off the width limit is ignored and the word stays whole.
        Assert.Equal(font.MeasureLine("abcdefgh", 16), TextLayout.Create("abcdefgh", font, 16, width, wrap: false).Width);
    }

    [Fact]
    public void A_text_label_reports_its_preferred_size_and_wrapped_height()
    {
        using var scene = new UITestScene();
        var label = SceneObject.CreateUI("label", scene.Root).AddComponent<Text>();
        label.FontSize = 30;
        label.Content = "Kup za 30 Pelmoret";

        Assert.Equal(new System.Numerics.Vector2(Font.Default.MeasureLine(label.Content, 30), 30), label.PreferredSize);
        // The width fits "Kup za 30" with one unit to spare, so the last word wraps: two lines of
        // 30 make 60.
        Assert.Equal(60, label.GetPreferredHeight(Font.Default.MeasureLine("Kup za 30", 30) + 1));
    }

    [Fact]
    public void Texts_of_the_same_content_font_size_and_width_share_one_layout()
    {
        using var scene = new UITestScene();
        // The labels have the same box width, so only content and font size can make their layouts
        // differ.
        Text Label(string content, float size = 30)
        {
            var text = SceneObject.CreateUI("label", scene.Root).AddComponent<Text>();
            text.FontSize = size;
            text.Content = content;
            ((RectTransform)text.Transform).SizeDelta = new System.Numerics.Vector2(200, 40);
            return text;
        }

        var first = Label("   30");
        var second = Label("   30");
        var other = Label("  120");
        var bigger = Label("   30", 34);

        Assert.Same(first.GetLayout(), second.GetLayout());
        Assert.NotSame(first.GetLayout(), other.GetLayout());
        Assert.NotSame(first.GetLayout(), bigger.GetLayout());
        Assert.Same(first.DrawingLayout(20), second.DrawingLayout(20));
        Assert.Equal(20, first.DrawingLayout(20).PixelSize);

        // The label must take over the layout already made for this content. Its old one stays
        // unchanged for the first label, whose width is checked last.
        second.Content = "  120";
        Assert.Same(other.GetLayout(), second.GetLayout());
        Assert.Equal(Font.Default.MeasureLine("   30", 30), first.GetLayout().Width);
    }

    [Fact]
    public void Shared_layouts_stay_right_when_more_texts_than_the_table_holds_come_and_go()
    {
        using var scene = new UITestScene();
        var counter = SceneObject.CreateUI("counter", scene.Root).AddComponent<Text>();
        var fixedLabel = SceneObject.CreateUI("fixed", scene.Root).AddComponent<Text>();
        fixedLabel.Content = "Z";
        var z = fixedLabel.GetLayout();

        // A counter changes every frame: each value is laid out once, and the table starts again when full.
        for (var i = 0; i < 1200; i++)
        {
            counter.Content = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Font.Default.MeasureLine(counter.Content, 24), counter.GetLayout().Width);
        }

        // The label holds on to its own layout, so emptying the table must not replace it.
        Assert.Same(z, fixedLabel.GetLayout());
        var again = SceneObject.CreateUI("again", scene.Root).AddComponent<Text>();
        again.Content = "Z";
        // The table may have dropped "Z" by now, so a new label can get a new object; only the
        // width has to agree.
        Assert.Equal(z.Width, again.GetLayout().Width);
        var shared = scene.Driver.Engine.Services.Get<SharedTextLayouts>();
        Assert.True(shared.Made >= 1200, $"{shared.Made} made");
        Assert.True(shared.Held <= 1024, $"{shared.Held} held");
    }

    [Theory]
    [InlineData("Kup za 30 Pelmoret", 34f, 0.5f)]
    [InlineData("Loading items…", 40f, 0.5625f)]
    [InlineData("Offline", 34f, 0.3f)]
    [InlineData("Save my avatar", 27f, 0.77f)]
    public void A_label_sized_to_its_preferred_size_stays_on_one_line_at_any_canvas_scale(string content, float size, float scale)
    {
        using var scene = new UITestScene();
        var label = SceneObject.CreateUI("label", scene.Root).AddComponent<Text>();
        label.Content = content;
        label.FontSize = size;
        // The box is measured at the canvas size but drawn at another pixel size, where glyph
        // widths need not shrink in proportion. For 34 at scale 0.5 the text is drawn at 17, and
        // it must still not wrap.
        label.RectTransform.SizeDelta = label.PreferredSize;

        var drawn = label.DrawingLayout(Font.PixelSize(size * scale));

        Assert.Equal([content], drawn.Lines.Select(l => l.Text));
        Assert.Equal(Font.Default.MeasureLine(content, Font.PixelSize(size * scale)), drawn.Width);
    }

    [Fact]
    public void Lines_that_do_not_fit_the_height_are_cut_off_unless_the_label_overflows()
    {
        using var scene = new UITestScene();
        var label = SceneObject.CreateUI("label", scene.Root).AddComponent<Text>();
        label.Content = "one\ntwo\nthree";
        label.FontSize = 20;
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 45);

        // At a font size of 20, two lines take 40 of the 45 units and a third would need 60.
        // Drawing at 10 pixels must cut at the same line.
        Assert.Equal(2, label.DrawingLayout(10).Lines.Count);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, label.DrawingLayout(10).Lines.Count);
    }
}
