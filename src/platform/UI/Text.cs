using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Typography;

namespace MyApp.Platform.UI;

/// <summary>A text label: TTF font, size in canvas units, colour, alignment, wrapping. Drawn crisp at whole pixels on screen.</summary>
public sealed class Text : Graphic
{
    private string content = string.Empty;

    // Made when the text is first measured or drawn: a label that is never shown (the cost of a button kept below the
    // fold, say) carries neither.
    private LayoutCache? measured;
    private DrawCache? drawn;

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
            var layout = Measured.Get(this, Font.PixelSize(FontSize), float.PositiveInfinity, wrap: false);
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>The height the text needs when wrapped at a width in canvas units.</summary>
    public float GetPreferredHeight(float width) =>
        Measured.Get(this, Font.PixelSize(FontSize), width, HorizontalOverflow == HorizontalWrapMode.Wrap).Height;

    /// <summary>The lines as drawn at the canvas's own scale (wrapped at the rect's width).</summary>
    public TextLayout GetLayout() =>
        Measured.Get(this, Font.PixelSize(FontSize), RectTransform.RectSize.X, HorizontalOverflow == HorizontalWrapMode.Wrap);

    // The glyphs at the size a screen text is drawn at are rasterised on a worker from when it is enabled: a scene's
    // first frame draws many texts in sizes not drawn before, and would otherwise rasterise each of them itself.
    protected override void OnEnable()
    {
        if (Engine.Current.IsHeadless || content.Length == 0 || Canvas is not { RenderMode: CanvasRenderMode.ScreenSpaceOverlay } canvas)
        {
            return;
        }

        var scale = Transform.LossyScale.Y / MathF.Max(1e-6f, canvas.Transform.LossyScale.Y);
        Engine.Current.Services.Get<FontAtlasCache>().Prefetch(Font, Font.PixelSize(FontSize * scale * canvas.ScaleFactor));
    }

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
        Draw2D.DrawLayout(DrawingLayout(pixels), args.DrawRect, Alignment, color, scale);
    }

    /// <summary>
    /// The lines as drawn at a pixel size. They break (and are cut off) where they do in the element's own units, so a
    /// label sized to its preferred size never wraps because a scaled pixel size rounds differently.
    /// </summary>
    internal TextLayout DrawingLayout(int pixels)
    {
        var lines = GetLayout();
        var keep = lines.Lines.Count;
        var height = RectTransform.RectSize.Y;
        if (VerticalOverflow == VerticalWrapMode.Truncate && lines.Height > height + 0.5f)
        {
            keep = Math.Max(0, (int)((height + 0.5f) / Math.Max(1, lines.LineHeight)));
        }

        return (drawn ??= new DrawCache()).Get(lines, keep, pixels);
    }

    private LayoutCache Measured => measured ??= new LayoutCache();

    // A copy lays itself out anew rather than share its original's caches.
    protected override void OnCloned(Component original)
    {
        measured = null;
        drawn = null;
    }

    // Texts of the same content, font and size share their layouts (a grid shows the same labels many times); a text
    // measured where no engine runs lays itself out alone.
    private static SharedTextLayouts? Shared() => Engine.CurrentOrNull?.Services.Get<SharedTextLayouts>();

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
                layout = Shared() is { } shared
                    ? shared.Measure(text.content, text.Font, pixels, width, wrap, text.LineSpacing)
                    : TextLayout.Create(text.content, text.Font, pixels, width, wrap, text.LineSpacing);
                key = wanted;
            }

            return layout;
        }
    }

    // The measured lines at the drawing pixel size, kept while neither changes.
    private sealed class DrawCache
    {
        private TextLayout? source;
        private TextLayout? layout;
        private int kept;

        public TextLayout Get(TextLayout lines, int keep, int pixels)
        {
            if (layout is null || !ReferenceEquals(source, lines) || kept != keep || layout.PixelSize != pixels)
            {
                layout = Shared() is { } shared ? shared.Draw(lines, keep, pixels) : lines.Take(keep).AtPixelSize(pixels);
                source = lines;
                kept = keep;
            }

            return layout;
        }
    }
}
