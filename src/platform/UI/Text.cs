using System.Numerics;

namespace MyApp.Platform.UI;

/// <summary>A text label: TTF font, size in canvas units, colour, alignment, wrapping. Drawn crisp at whole pixels on screen.</summary>
public sealed class Text : Graphic
{
    private string content = string.Empty;
    private LayoutCache measured = new();
    private LayoutCache drawn = new();

    /// <summary>The text shown; newlines start new lines.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    public Font Font { get; set; } = Font.Default;

    /// <summary>Size in canvas units: the height of a line's glyph box.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The unwrapped size of the text in canvas units.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            var layout = measured.Get(this, Font.PixelSize(FontSize), float.PositiveInfinity, wrap: false);
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>The height the text needs when wrapped at a width in canvas units.</summary>
    public float GetPreferredHeight(float width) =>
        measured.Get(this, Font.PixelSize(FontSize), width, HorizontalOverflow == HorizontalWrapMode.Wrap).Height;

    /// <summary>The lines as drawn at the canvas's own scale (wrapped at the rect's width).</summary>
    public TextLayout GetLayout() =>
        measured.Get(this, Font.PixelSize(FontSize), RectTransform.RectSize.X, HorizontalOverflow == HorizontalWrapMode.Wrap);

    internal override void Draw(in UIDrawArgs args)
    {
        var color = FinalColor(args.Alpha);
        if (color.A <= 0 || content.Length == 0)
        {
            return;
        }

        var drawSize = FontSize * args.LocalToDraw.Y;
        var pixels = Font.PixelSize(drawSize * args.ScreenPixelsPerDrawUnit);
        if (args.WorldSpace)
        {
            // Atlas sizes are quantised in world space, where the on-screen size changes continuously.
            pixels = pixels <= 24 ? Math.Max(8, pixels) : ((pixels + 7) / 8) * 8;
        }

        // On screen one layout pixel is one screen pixel; in world space the layout is scaled to the canvas units.
        var scale = args.WorldSpace ? drawSize / pixels : 1f;
        var rect = args.DrawRect;
        var layout = drawn.Get(this, pixels, rect.Width / scale, HorizontalOverflow == HorizontalWrapMode.Wrap);
        if (VerticalOverflow == VerticalWrapMode.Truncate && layout.Height * scale > rect.Height + 0.5f)
        {
            layout = Truncated(layout, (int)((rect.Height + 0.5f) / scale));
        }

        Draw2D.DrawLayout(layout, rect, Alignment, color, scale);
    }

    protected override void OnCloned(Component original)
    {
        measured = new LayoutCache();
        drawn = new LayoutCache();
    }

    private static TextLayout Truncated(TextLayout layout, int height)
    {
        var keep = Math.Max(0, height / Math.Max(1, layout.LineHeight));
        return layout.Take(keep);
    }

    // Measuring and drawing ask for different sizes each frame; one cache each keeps both from relaying out.
    private sealed class LayoutCache
    {
        private TextLayout? layout;
        private (string Content, Font Font, int Pixels, float Width, bool Wrap, float Spacing) key;

        public TextLayout Get(Text text, int pixels, float width, bool wrap)
        {
            var wanted = (text.content, text.Font, pixels, wrap ? width : float.PositiveInfinity, wrap, text.LineSpacing);
            if (layout is null || key != wanted)
            {
                layout = TextLayout.Create(text.content, text.Font, pixels, width, wrap, text.LineSpacing);
                key = wanted;
            }

            return layout;
        }
    }
}
