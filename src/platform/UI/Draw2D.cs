/*
 * Sends shapes, images, text and clip limits either to raylib at once or, while a recording list
 * is set, into that list as a call number followed by its arguments. Both text overloads lay out
 * their string and end in DrawLayout. Replay reads a list back and runs each entry through the
 * same methods, so the order in which a method adds its arguments and the order in which Replay
 * reads them form one format and must change together. The clip stack, the snapping flag and the
 * recording list are shared by these methods through the current engine's DrawState. Each PushClip
 * needs a PopClip after it, unless ResetClip empties the stack.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Typography;
using Raylib_cs;
using Color = MyApp.Platform.Core.Color;
using Font = MyApp.Platform.Typography.Font;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using Texture2D = MyApp.Platform.Graphics.Texture2D;

namespace MyApp.Platform.UI;

/// <summary>
/// Immediate 2D drawing in screen pixels from the top-left corner (a <see cref="Rect"/>'s X, Y is its top-left
/// corner here), for the UI renderer and host overlays. Call it from a render layer; without GL it does nothing.
/// </summary>
public static class Draw2D
{
    /// <summary>True when there is a GL context to draw into on this thread.</summary>
    public static bool IsAvailable => Engine.CurrentOrNull is { IsHeadless: false } && Raylib.IsWindowReady();

    /// <summary>Positions are rounded to whole pixels; the world-space UI turns this off.</summary>
    internal static bool SnapToPixels
    {
        // Stored inverted, so a fresh DrawState, whose flag is false, starts with snapping on.
        get => !State.WorldSpace;
        set => State.WorldSpace = !value;
    }

    public static void FillRect(Rect rect, Color color)
    {
        // Leaving before Record matters: a call that would show nothing adds neither its number
        // nor its arguments to a recording list.
        if (!IsAvailable || color.A <= 0)
        {
            return;
        }

        if (Record(DrawCall.FillRect) is { } list)
        {
            // Once Record has written the call's number, all arguments must follow in the order
            // Replay reads them, here rectangle then colour. A missing or extra value would make
            // Replay take an argument for the next call's number.
            list.Add(rect);
            list.Add(color);
            return;
        }

        Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
    }

    /// <summary>A filled rectangle with rounded corners of a radius in pixels.</summary>
    public static void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (!IsAvailable || color.A <= 0)
        {
            return;
        }

        if (Record(DrawCall.FillRoundedRect) is { } list)
        {
            list.Add(rect);
            // The radius is recorded in pixels as given; the conversion to raylib's fraction
            // happens when the list is replayed through this method.
            list.Add(radius);
            list.Add(color);
            return;
        }

        var roundness = Roundness(rect, radius);
        // A radius of zero or less, or a rectangle without area, gives 0 and falls back to square
        // corners.
        if (roundness <= 0)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
            return;
        }

        // Passing 0 segments leaves it to raylib to choose how finely the corners are divided.
        Raylib.DrawRectangleRounded(ToRaylib(rect), roundness, 0, ToRaylib(color));
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public static void Outline(Rect rect, float thickness, Color color)
    {
        if (!IsAvailable || color.A <= 0 || thickness <= 0)
        {
            return;
        }

        if (Record(DrawCall.Outline) is { } list)
        {
            list.Add(rect);
            list.Add(thickness);
            list.Add(color);
            return;
        }

        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));
    }

    /// <summary>
    /// An outline that follows rounded corners of a radius in pixels; with a roundness of 0 it is
    /// drawn as the plain rectangular outline.
    /// </summary>
    public static void RoundedOutline(Rect rect, float radius, float thickness, Color color)
    {
        if (!IsAvailable || color.A <= 0 || thickness <= 0)
        {
            return;
        }

        if (Record(DrawCall.RoundedOutline) is { } list)
        {
            list.Add(rect);
            list.Add(radius);
            list.Add(thickness);
            list.Add(color);
            return;
        }

        var roundness = Roundness(rect, radius);
        if (roundness <= 0)
        {
            Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRoundedLinesEx(ToRaylib(rect), roundness, 0, thickness, ToRaylib(color));
    }

    /// <summary>A rectangle whose colour blends between its four corners.</summary>
    public static void Gradient(Rect rect, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        // Colours are not tested for transparency here, because a corner with alpha 0 is a normal
        // part of a fade, such as the black overlay of the saturation/value square.
        if (!IsAvailable)
        {
            return;
        }

        if (Record(DrawCall.Gradient) is { } list)
        {
            list.Add(rect);
            list.Add(topLeft);
            list.Add(topRight);
            list.Add(bottomLeft);
            list.Add(bottomRight);
            return;
        }

        // The parameters run row by row, but raylib is given the corners counter-clockwise from
        // the top left, so the top right colour goes last.
        Raylib.DrawRectangleGradientEx(ToRaylib(rect), ToRaylib(topLeft), ToRaylib(bottomLeft), ToRaylib(bottomRight), ToRaylib(topRight));
    }

    public static void Circle(Vector2 center, float radius, Color color)
    {
        if (!IsAvailable || color.A <= 0)
        {
            return;
        }

        if (Record(DrawCall.Circle) is { } list)
        {
            list.Add(center);
            list.Add(radius);
            list.Add(color);
            return;
        }

        Raylib.DrawCircleV(center, radius, ToRaylib(color));
    }

    /// <summary>
    /// The radius is the outer edge and the thickness grows inwards.
    /// </summary>
    public static void CircleOutline(Vector2 center, float radius, float thickness, Color color)
    {
        if (!IsAvailable || color.A <= 0)
        {
            return;
        }

        if (Record(DrawCall.CircleOutline) is { } list)
        {
            list.Add(center);
            list.Add(radius);
            list.Add(thickness);
            list.Add(color);
            return;
        }

        // The inner radius is the outer one less the thickness: radius 10 and thickness 2 fill the
        // band from 8 to 10. A thickness above the radius is held at an inner radius of 0, which
        // gives a full disc.
        Raylib.DrawRing(center, Math.Max(0, radius - thickness), radius, 0, 360, 0, ToRaylib(color));
    }

    public static void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (!IsAvailable || color.A <= 0)
        {
            return;
        }

        if (Record(DrawCall.Line) is { } list)
        {
            list.Add(from);
            list.Add(to);
            list.Add(thickness);
            list.Add(color);
            return;
        }

        Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    /// <summary>
    /// A texture drawn into a rectangle, tinted; uv is the part of the texture shown, as fractions of its size
    /// measured from its top-left corner (0, 0, 1, 1 for the whole image).
    /// </summary>
    public static void Image(Texture2D texture, Rect rect, Rect uv, Color tint)
    {
        // Checked before availability, so a null texture throws even when nothing can be drawn.
        ArgumentNullException.ThrowIfNull(texture);
        // Replay comes through here too, so a texture destroyed between recording and replay is
        // skipped at this point.
        if (!IsAvailable || tint.A <= 0 || texture.IsDestroyed)
        {
            return;
        }

        if (Record(DrawCall.Image) is { } list)
        {
            list.Add(texture);
            list.Add(rect);
            list.Add(uv);
            list.Add(tint);
            return;
        }

        // The GPU copy is looked up only when really drawing; recording stores the texture object
        // and does not touch the cache.
        var gpu = Engine.Current.Services.Get<GpuTextureCache>().Get(texture);
        // Turns the fractions into texels. For a 256 by 128 texture, uv (0.5, 0, 0.5, 1) becomes
        // the source rectangle (128, 0, 128, 128), the right half.
        var source = new RlRectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Raylib.DrawTexturePro(gpu, source, ToRaylib(rect), Vector2.Zero, 0, ToRaylib(tint));
    }

    public static void Image(Texture2D texture, Rect rect, Color tint) => Image(texture, rect, Rect.Unit, tint);

    /// <summary>Text with its first line's top-left corner at a position; newlines start new lines.</summary>
    public static void Text(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!IsAvailable || color.A <= 0 || text.Length == 0)
        {
            return;
        }

        // An infinite width with wrapping off leaves newlines as the only line breaks.
        var layout = TextLayout.Create(text, font ?? Font.Default, Font.PixelSize(size), float.PositiveInfinity, wrap: false);
        // The box is exactly the layout's own size, so aligning to the upper left puts the first
        // line's corner at the position.
        DrawLayout(layout, new Rect(position.X, position.Y, layout.Width, layout.Height), TextAnchor.UpperLeft, color, 1f);
    }

    /// <summary>Text placed in a box by an alignment, wrapped at the box's width when asked.</summary>
    public static void Text(string text, Rect box, float size, Color color, TextAnchor alignment, bool wrap = true, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!IsAvailable || color.A <= 0 || text.Length == 0)
        {
            return;
        }

        var layout = TextLayout.Create(text, font ?? Font.Default, Font.PixelSize(size), box.Width, wrap);
        DrawLayout(layout, box, alignment, color, 1f);
    }

    /// <summary>The size text takes at a size in pixels (no wrapping); works without GL.</summary>
    public static Vector2 MeasureText(string text, float size, Font? font = null) => (font ?? Font.Default).Measure(text, size);

    /// <summary>Limits drawing to a rectangle (intersected with the current limit) until the matching <see cref="PopClip"/>.</summary>
    public static void PushClip(Rect rect)
    {
        // Intersecting with the top entry alone is enough, since that one was already cut by those
        // below it when it was pushed.
        if (ClipStack.TryPeek(out var current))
        {
            rect = Intersect(current, rect);
        }

        // The stack is updated even while recording or without GL, so CurrentClip and nested
        // limits stay right in those cases; only the scissor call is left out.
        ClipStack.Push(rect);
        if (Record(DrawCall.PushClip) is { } list)
        {
            list.Add(rect);
            return;
        }

        ApplyClip();
    }

    public static void PopClip()
    {
        // An unmatched pop throws whether or not anything can be drawn, and before anything is
        // recorded.
        if (ClipStack.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        // The entry must go before ApplyClip runs, because ApplyClip takes whatever is then on
        // top. Raylib keeps a single scissor rectangle, so the outer limit has to be set again
        // here.
        ClipStack.Pop();
        if (Record(DrawCall.PopClip) is not null)
        {
            return;
        }

        ApplyClip();
    }

    /// <summary>The current clip rectangle, if any.</summary>
    public static Rect? CurrentClip => ClipStack.TryPeek(out var rect) ? rect : null;

    /// <summary>
    /// The overlap of two rectangles. (0, 0, 100, 100) with (80, 50, 50, 100) gives (80, 50, 20,
    /// 50). Rectangles that do not meet give a width or height of 0 instead of a negative one,
    /// which as a clip hides everything.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Draws laid-out lines in a box; scale converts the layout's pixels to drawing units.</summary>
    internal static void DrawLayout(TextLayout layout, Rect box, TextAnchor alignment, Color color, float scale)
    {
        if (!IsAvailable || color.A <= 0 || layout.Lines.Count == 0)
        {
            return;
        }

        if (Record(DrawCall.Text) is { } list)
        {
            // The layout itself is what replay draws. The font, pixel size, line count and
            // codepoints written beside it repeat its content as plain entries, and Replay reads
            // past them.
            list.AddPayload(layout);
            list.Add(layout.Font);
            list.Add(layout.PixelSize);
            list.Add(box);
            list.Add((float)alignment);
            list.Add(color);
            list.Add(scale);
            // The snapping mode is stored with each text call, so replay rounds positions as they
            // would have been rounded at recording time.
            list.Add(SnapToPixels ? 1f : 0f);
            list.Add(layout.Lines.Count);
            for (var i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                // Each line starts with its codepoint count, which tells Replay how many values to
                // skip.
                list.Add(line.CodepointArray.Length);
                foreach (var codepoint in line.CodepointArray)
                {
                    list.Add(codepoint);
                }
            }

            return;
        }

        var (atlas, baseSize) = Engine.Current.Services.Get<FontAtlasCache>().Get(layout.Font, layout.PixelSize);
        var glyphSize = layout.PixelSize * scale;
        var tint = ToRaylib(color);
        // The alignment's number encodes a 3 by 3 grid row by row: the remainder is the column and
        // the quotient, used in TextTop, is the row. Value 5 gives column 2 and row 1, so
        // right-aligned in the middle row.
        var column = (int)alignment % 3;
        var top = TextTop(layout, box, alignment, scale);
        _ = baseSize;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            // Each line is placed by its own width, so centred and right-aligned text lines up
            // line by line and not as one block.
            var width = line.Width * scale;
            var x = column switch
            {
                0 => box.X,
                1 => box.X + ((box.Width - width) * 0.5f),
                _ => box.XMax - width,
            };
            // Computed from the line's index instead of adding to the last y, so rounding does not
            // build up from line to line.
            var y = top + (i * layout.LineHeight * scale);
            if (SnapToPixels)
            {
                // Only the start of the line is rounded; the advances inside it are added
                // unrounded, which keeps the spacing true to the layout.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }

            foreach (var codepoint in line.CodepointArray)
            {
                // A space has nothing to draw but still moves x by its advance below.
                if (codepoint != ' ')
                {
                    Raylib.DrawTextCodepoint(atlas, codepoint, new Vector2(x, y), glyphSize, tint);
                }

                x += layout.Font.Advance(codepoint, layout.PixelSize) * scale;
            }
        }
    }

    // The top of a laid-out text block placed in a box by an alignment's row.
    private static float TextTop(TextLayout layout, Rect box, TextAnchor alignment, float scale)
    {
        // The layout is measured in its own pixels, so its height is scaled to drawing units
        // before it is compared with the box.
        var blockHeight = layout.Height * scale;
        return ((int)alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - blockHeight) * 0.5f),
            _ => box.YMax - blockHeight,
        };
    }

    /// <summary>
    /// Empties the clip stack in one go, whatever its depth, without adding PopClip entries to a
    /// recording list. The scissor is ended only when not recording, because recorded clips never
    /// started one.
    /// </summary>
    internal static void ResetClip()
    {
        if (ClipStack.Count > 0)
        {
            ClipStack.Clear();
            if (IsAvailable && Recording is null)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    /// <summary>
    /// Makes raylib's scissor match the top of the clip stack, or ends it when the stack is empty.
    /// </summary>
    private static void ApplyClip()
    {
        if (!IsAvailable)
        {
            return;
        }

        if (ClipStack.TryPeek(out var rect))
        {
            // Rounds outwards so that partly covered edge pixels stay visible: a clip from 10.4 to
            // 20.2 starts at 10 and is 21 - 10 = 11 wide.
            var x = (int)MathF.Floor(rect.X);
            var y = (int)MathF.Floor(rect.Y);
            var w = (int)MathF.Ceiling(rect.XMax) - x;
            var h = (int)MathF.Ceiling(rect.YMax) - y;
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    // The clip limits and the world-space flag belong to the engine that draws, so a later engine starts clean.
    private static DrawState State => Engine.Current.Services.Get<DrawState>();

    private static Stack<Rect> ClipStack => State.Clips;

    /// <summary>
    /// Draws what a list recorded, call by call, as the calls themselves would have, marking in
    /// <paramref name="coverage"/> (when given) the tiles each call can have touched.
    /// </summary>
    internal static void Replay(DrawList list, CoverageGrid? coverage = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var read = list.Read();
        // Text entries overwrite the snapping flag while they are replayed, so the caller's value
        // is kept and put back in the finally block, also when an entry throws.
        var snap = SnapToPixels;
        try
        {
            while (!read.AtEnd)
            {
                switch ((DrawCall)read.Float())
                {
                    case DrawCall.FillRect:
                        var fill = read.Rect();
                        // Coverage is marked under the clip in force at this point of the list,
                        // since replayed PushClip and PopClip entries change CurrentClip as they
                        // go.
                        coverage?.Mark(fill, 0f, CurrentClip);
                        // The remaining arguments are read in the call's argument list, which C#
                        // evaluates from left to right before the call. The reader therefore moves
                        // past them even when the method returns early.
                        FillRect(fill, read.Color());
                        break;
                    case DrawCall.FillRoundedRect:
                        var rounded = read.Rect();
                        coverage?.Mark(rounded, 0f, CurrentClip);
                        FillRoundedRect(rounded, read.Float(), read.Color());
                        break;
                    case DrawCall.Outline:
                        var (outline, thickness) = (read.Rect(), read.Float());
                        coverage?.Mark(outline, thickness, CurrentClip);
                        Outline(outline, thickness, read.Color());
                        break;
                    case DrawCall.RoundedOutline:
                        var (roundedOutline, radius, edge) = (read.Rect(), read.Float(), read.Float());
                        coverage?.Mark(roundedOutline, edge, CurrentClip);
                        RoundedOutline(roundedOutline, radius, edge, read.Color());
                        break;
                    case DrawCall.Gradient:
                        var gradient = read.Rect();
                        coverage?.Mark(gradient, 0f, CurrentClip);
                        Gradient(gradient, read.Color(), read.Color(), read.Color(), read.Color());
                        break;
                    case DrawCall.Circle:
                        var (centre, circleRadius) = (read.Vector2(), read.Float());
                        // The square around the circle: centre (50, 40) with radius 10 gives (40,
                        // 30, 20, 20).
                        coverage?.Mark(new Rect(centre.X - circleRadius, centre.Y - circleRadius, 2f * circleRadius, 2f * circleRadius), 0f, CurrentClip);
                        Circle(centre, circleRadius, read.Color());
                        break;
                    case DrawCall.CircleOutline:
                        var (ringCentre, ringRadius, ringThickness) = (read.Vector2(), read.Float(), read.Float());
                        coverage?.Mark(new Rect(ringCentre.X - ringRadius, ringCentre.Y - ringRadius, 2f * ringRadius, 2f * ringRadius), ringThickness, CurrentClip);
                        CircleOutline(ringCentre, ringRadius, ringThickness, read.Color());
                        break;
                    case DrawCall.Line:
                        var (from, to, lineThickness) = (read.Vector2(), read.Vector2(), read.Float());
                        // The box spans both end points in either direction. A level or upright
                        // line has a box with no height or width, so its thickness is passed along
                        // too.
                        coverage?.Mark(new Rect(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)), lineThickness, CurrentClip);
                        Line(from, to, lineThickness, read.Color());
                        break;
                    case DrawCall.Image:
                        var (texture, imageBox) = (read.Texture(), read.Rect());
                        coverage?.Mark(imageBox, 0f, CurrentClip);
                        Image(texture, imageBox, read.Rect(), read.Color());
                        break;
                    case DrawCall.Text:
                        var layout = read.Payload<TextLayout>();
                        // Skips the recorded font and then the pixel size, both of which the
                        // layout already carries.
                        read.Reference();
                        read.Float();
                        var box = read.Rect();
                        var alignment = (TextAnchor)read.Float();
                        var color = read.Color();
                        var scale = read.Float();
                        // Must be set before DrawLayout below, which reads the flag to decide on
                        // rounding.
                        SnapToPixels = read.Float() != 0f;
                        var lines = (int)read.Float();
                        // Walks over each line's count and codepoints without using them, so that
                        // the reader ends on the next call's number.
                        for (var i = 0; i < lines; i++)
                        {
                            var count = (int)read.Float();
                            for (var c = 0; c < count; c++)
                            {
                                read.Float();
                            }
                        }

                        if (coverage is not null)
                        {
                            // Glyphs stay within their lines' rows but may run past the box sideways.
                            var textTop = TextTop(layout, box, alignment, scale);
                            var glyph = layout.PixelSize * scale;
                            // Marks whole rows with a margin of one glyph above and two below. Two
                            // lines of height 20 at scale 1, glyph size 16 and top 100 mark from
                            // 84 to 100 + 40 + 32 = 172.
                            coverage.MarkRows(textTop - glyph, textTop + (layout.Lines.Count * layout.LineHeight * scale) + (2f * glyph), CurrentClip);
                        }

                        DrawLayout(layout, box, alignment, color, scale);
                        break;
                    case DrawCall.PushClip:
                        // The recorded rectangle was already cut by the clips in force while
                        // recording; here it is cut again by those in force during replay.
                        PushClip(read.Rect());
                        break;
                    case DrawCall.PopClip:
                        PopClip();
                        break;
                    default:
                        throw new InvalidOperationException("The draw list is damaged.");
                }
            }
        }
        finally
        {
            SnapToPixels = snap;
        }
    }

    /// <summary>While set, the drawing calls only write themselves into this list and draw nothing.</summary>
    internal static DrawList? Recording
    {
        get => State.Recording;
        set => State.Recording = value;
    }

    // The list to write a call into while recording (with the call's kind already in it), or null to draw.
    private static DrawList? Record(DrawCall call)
    {
        var list = State.Recording;
        // The number goes in first because Replay uses it to choose what to read next. A caller
        // that gets a list back must add its arguments and return without drawing.
        list?.Add((float)call);
        return list;
    }

    /// <summary>
    /// Converts a corner radius in pixels to raylib's 0 to 1 fraction of half the shorter side. A
    /// 100 by 40 rectangle with radius 10 gives 20 / 40 = 0.5; radius 30 would give 1.5 and is held
    /// at 1, fully round ends.
    /// </summary>
    private static float Roundness(Rect rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 || radius <= 0 ? 0 : MathF.Min(1f, 2f * radius / shorter);
    }

    private static RlRectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static RlColor ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    private sealed class DrawState
    {
        /// <summary>
        /// Each entry is already intersected with the ones below it, so the top one alone is the
        /// limit in force.
        /// </summary>
        public Stack<Rect> Clips { get; } = new();

        public bool WorldSpace { get; set; }

        public DrawList? Recording { get; set; }
    }

    /// <summary>
    /// The numbers that open each entry of a draw list. A new kind needs a case in Replay that
    /// reads its arguments in the order they were added; an unknown number makes Replay throw.
    /// Counting starts at 1, so a 0 is not a valid call.
    /// </summary>
    private enum DrawCall
    {
        FillRect = 1,
        FillRoundedRect,
        Outline,
        RoundedOutline,
        Gradient,
        Circle,
        CircleOutline,
        Line,
        Image,
        Text,
        PushClip,
        PopClip,
    }
}
