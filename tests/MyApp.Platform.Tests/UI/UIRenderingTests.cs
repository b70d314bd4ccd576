/*
 * Draws UI scenes through the engine and checks the resulting pixels, plus the caches behind them:
 * decoded pictures, font atlases, the screen canvas texture and scenes composed in steps. A test
 * passes a function to window.Run, which supplies the engine; the function builds the UI, steps
 * frames and returns pictures or counters that are mostly asserted outside. Render captures a
 * frame as a PNG and reads it back as a Frame. The helpers at the end place elements by their
 * lower-left corner with y upwards, while picture rows count from the top, so in the 960-high
 * window a picture row is 960 minus the canvas y.
 */
using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Imaging;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Tests.Rendering;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.Platform.UI.Layout;
using Rlgl = Raylib_cs.Rlgl;
using RlRaylib = Raylib_cs.Raylib;

namespace MyApp.Platform.Tests.UI;

/// <summary>The UI drawn with GL on the shared hidden window (run with DISPLAY set, e.g. under Xvfb).</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class UIRenderingTests(OffscreenWindowThread window)
{
    private static readonly string OutputFolder = Path.Combine(AppContext.BaseDirectory, "render-output");
    /// <summary>
    /// Built from whole bytes, so they equal the 8-bit colours read back from a frame and can be
    /// compared exactly.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(236, 238, 242);
    private static readonly Color PanelColour = Color.FromBytes(255, 255, 255);
    private static readonly Color ButtonColour = Color.FromBytes(52, 110, 235);

    [Fact]
    public void A_panel_with_a_button_a_colour_picker_and_text_draws_where_its_rects_are()
    {
        var (picture, geometry) = window.Run(engine =>
        {
            var canvas = Screen("Screen");
            var root = canvas.RectTransform;
            Fill(root, Background);
            var panel = Box(root, "Panel", 20, 360, 500, 580, PanelColour);
            panel.CornerRadius = 24;
            var title = Label(panel.RectTransform, "Title", "Kleidung – 30 € „Kup za…” ąęłńóśźż", 26, Color.FromBytes(30, 30, 40));
            Place(title.RectTransform, 24, 500, 452, 60);
            var body = Label(panel.RectTransform, "Body", "The quick brown fox jumps over the lazy dog. Wrapped text stays inside its box and breaks between words.", 18, Color.FromBytes(70, 70, 80));
            Place(body.RectTransform, 24, 380, 452, 110);
            var button = Box(panel.RectTransform, "Button", 24, 24, 220, 64, ButtonColour);
            button.CornerRadius = 14;
            button.SceneObject.AddComponent<Button>();
            var caption = Label(button.RectTransform, "Caption", "Kup za 30", 22, Color.White);
            caption.Alignment = TextAnchor.MiddleCenter;
            Stretch(caption.RectTransform);
            // The picker covers x 276 to 496 and picture rows 240 to 460, clear of the panel pixel
            // sampled at (270, 300).
            var picker = ColorPicker.CreateDefault(panel.RectTransform, new Vector2(220, 220));
            Place((RectTransform)picker.Transform, 256, 140, 220, 220);
            // Hue 0 makes the square's top-right corner pure red, which the check further down
            // relies on.
            picker.Color = ColorPicker.HsvToRgb(0f, 0.6f, 0.8f);
            var grid = Box(root, "Grid", 20, 20, 500, 250, Color.FromBytes(220, 224, 232));
            // Four columns fill the width exactly: 12 + 4 * 110 + 3 * 12 + 12 = 500. Ten cells
            // therefore make three rows, the last with two cells.
            var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(110, 90);
            layout.Spacing = new Vector2(12, 12);
            layout.Padding = new RectOffset(12, 12, 12, 12);
            for (var i = 0; i < 10; i++)
            {
                // The 10 by 10 size is only a placeholder, as the layout group gives the cells
                // their 110 by 90.
                var cell = Box(grid.RectTransform, $"Cell {i}", 0, 0, 10, 10, ColorPicker.HsvToRgb(i / 10f, 0.55f, 0.9f));
                cell.CornerRadius = 10;
            }

            // The third row runs past the grid's lower edge; the grid clips it.
            grid.SceneObject.AddComponent<RectMask2D>();
            var frame = Render(engine, "ui-panel.png");
            return (frame, new
            {
                Caption = RectTransformUtility.LocalPointToScreenPoint(caption.RectTransform, Vector2.Zero),
                SquareTopRight = Corner(picker, ColorPickerControl.ControlMode.SaturationValue, 0.97f, 0.97f),
                SquareTopLeft = Corner(picker, ColorPickerControl.ControlMode.SaturationValue, 0.03f, 0.97f),
                SquareBottom = Corner(picker, ColorPickerControl.ControlMode.SaturationValue, 0.5f, 0.03f),
                HueThird = Corner(picker, ColorPickerControl.ControlMode.Hue, 0.5f, 1f / 3f),
                TitleWidth = Font.Default.MeasureLine(title.Content, 26),
            });
        });

        // Screen rows count from the top: the panel spans y 20..600, its button 512..576, the grid 690..940.
        Assert.Equal(PanelColour, picture.Pixel(270, 300));
        Assert.Equal(ButtonColour, picture.Pixel(60, 544));
        // One pixel inside the panel's rect, yet background, because the 24-unit corner rounding
        // cuts it away. (44, 44) below is the centre of that corner's arc and must be filled.
        Assert.Equal(Background, picture.Pixel(21, 21));
        Assert.Equal(PanelColour, picture.Pixel(44, 44));
        Assert.Equal(Background, picture.Pixel(10, 10));

        // The caption's middle row has white glyph pixels on the blue button.
        var captionRow = (int)MathF.Round(geometry.Caption.Y);
        // The button's red is 52, so a red above 200 can only come from the white glyphs.
        Assert.Contains(Enumerable.Range(60, 150), x => picture.Pixel(x, captionRow).RByte > 200);

        // The saturation/value square is white at the top left, the pure hue at the top right, black at the bottom.
        Assert.True(picture.Pixel(geometry.SquareTopLeft).GByte > 230);
        var topRight = picture.Pixel(geometry.SquareTopRight);
        Assert.True(topRight.RByte > 230 && topRight.GByte < 30 && topRight.BByte < 30, $"top right is {topRight}");
        Assert.True(picture.Pixel(geometry.SquareBottom).RByte < 20);
        // A third of the way round the hue circle is 120 degrees, which is green.
        var green = picture.Pixel(geometry.HueThird);
        Assert.True(green.GByte > 200 && green.RByte < 60 && green.BByte < 60, $"a third up the hue strip is {green}");

        // Title glyphs span about the measured width from the left inset.
        var titleRow = Enumerable.Range(0, 540).Where(x => picture.Column(x, 44, 84).Any(c => c.RByte < 120)).ToList();
        Assert.InRange(titleRow.Min(), 44, 48);
        // Glyphs do not fill their advance width to the edges, so the inked span may be up to 6
        // pixels narrower than the measured one.
        Assert.InRange(titleRow.Max() - titleRow.Min(), geometry.TitleWidth - 6, geometry.TitleWidth + 2);

        // The third row shows down to the grid's edge and not below it.
        Assert.NotEqual(Background, picture.Pixel(87, 930));
        Assert.NotEqual(Color.FromBytes(220, 224, 232), picture.Pixel(87, 930));
        Assert.Equal(Background, picture.Pixel(87, 950));
    }

    [Fact]
    public void Sprites_draw_upright_sliced_and_filled()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var yellow = new Color(1, 1, 0, 1);
        var quadrants = new Texture2D(4, 4) { Bilinear = false };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Row 0 is the top of the picture, so red and green must appear above blue and
                // yellow; a flipped upload would swap them.
                quadrants.SetPixel(x, y, y < 2 ? (x < 2 ? red : green) : (x < 2 ? blue : yellow));
            }
        }

        quadrants.Apply();
        var frameTexture = new Texture2D(9, 9) { Bilinear = false };
        frameTexture.Fill(Color.Black);
        for (var y = 3; y < 6; y++)
        {
            for (var x = 3; x < 6; x++)
            {
                frameTexture.SetPixel(x, y, Color.White);
            }
        }

        frameTexture.Apply();
        var picture = window.Run(engine =>
        {
            var root = Screen("Sprites").RectTransform;
            Fill(root, Background);
            var simple = Box(root, "simple", 20, 760, 160, 160, Color.White);
            simple.Sprite = Sprite.Create(quadrants);
            var sliced = Box(root, "sliced", 220, 760, 300, 100, Color.White);
            // A black border of 3 texels around a white 3 by 3 middle. Slicing keeps the border
            // thin while the middle stretches.
            sliced.Sprite = Sprite.Create(frameTexture, new Vector4(3, 3, 3, 3));
            sliced.Type = ImageType.Sliced;
            sliced.PixelsPerUnitMultiplier = 4;
            var filled = Box(root, "filled", 20, 500, 200, 100, Color.White);
            filled.Sprite = Sprite.Create(quadrants);
            filled.Type = ImageType.Filled;
            // Half of 200 leaves x 20 to 120 drawn, and (180, 380) shows the background. The
            // picture is cut, not squeezed: at x = 100 it is still blue, where a squeezed one
            // would show yellow.
            filled.FillAmount = 0.5f;
            var tinted = Box(root, "tinted", 300, 500, 100, 100, new Color(1, 1, 1, 0.5f));
            tinted.Sprite = Sprite.Create(quadrants);
            return Render(engine, "ui-sprites.png");
        });

        // Screen rows from the top: the simple image spans y 40..200, the sliced one 100..200, the filled and tinted 360..460.
        Assert.Equal(red, picture.Pixel(60, 80));
        Assert.Equal(green, picture.Pixel(140, 80));
        Assert.Equal(blue, picture.Pixel(60, 160));
        Assert.Equal(yellow, picture.Pixel(140, 160));
        Assert.Equal(Color.White, picture.Pixel(370, 150));
        Assert.Equal(Color.Black, picture.Pixel(225, 150));
        Assert.Equal(Color.Black, picture.Pixel(370, 105));
        // Only 15 pixels in from the left and already white. Plain stretching would make the black
        // border a third of the width, 100 pixels, and this point would be black.
        Assert.Equal(Color.White, picture.Pixel(235, 150));
        Assert.Equal(red, picture.Pixel(60, 380));
        Assert.Equal(blue, picture.Pixel(100, 440));
        Assert.Equal(Background, picture.Pixel(180, 380));
        // Red at half opacity over the background: red is (255 + 236) / 2, about 245, and green is
        // 238 / 2 = 119.
        var half = picture.Pixel(320, 380);
        Assert.InRange(half.RByte, 240, 250);
        Assert.InRange(half.GByte, 114, 122);
    }

    [Fact]
    public void A_picture_kept_as_its_file_is_decoded_for_its_first_draw_drawn_right_and_lets_its_pixels_go()
    {
        // 8x8 pixels of noise, each drawn as a 20x20 square (nearest sampling), so any pixel out of place shows.
        var rgb = new byte[8 * 8 * 3];
        Random.Shared.NextBytes(rgb);
        var file = Texture2D.FromEncoded(PngEncoder.Encode(rgb, 8, 8, 3), "noise")!;
        file.Bilinear = false;
        // Making a texture from encoded bytes must not decode it yet.
        Assert.Equal(0, file.Source!.Decodes);

        var picture = window.Run(engine =>
        {
            var root = Screen("Encoded").RectTransform;
            Fill(root, Background);
            Box(root, "noise", 0, 800, 160, 160, Color.White).Sprite = Sprite.Create(file);
            return Render(engine, "ui-encoded-picture.png");
        });

        // Screen rows from the top: the image spans y 0..160; sample the middle of each square.
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // The index of the pixel's red byte: rows of 8 pixels, 3 bytes each, from the top.
                var i = ((y * 8) + x) * 3;
                Assert.Equal(Color.FromBytes(rgb[i], rgb[i + 1], rgb[i + 2]), picture.Pixel((x * 20) + 10, (y * 20) + 10));
            }
        }

        // Decoded ahead when the sprite was made (again for the draw, should a collection have taken that early copy).
        Assert.InRange(file.Source.Decodes, 1, 2);
        // Checked before GetPixel below, which needs the pixels again and has to get them back
        // from the encoded file.
        Assert.False(file.HoldsPixels);
        var i7 = ((7 * 8) + 7) * 3;
        // Reading a pixel must still work after the pixels were let go.
        Assert.Equal(Color.FromBytes(rgb[i7], rgb[i7 + 1], rgb[i7 + 2]), file.GetPixel(7, 7));
    }

    [Fact]
    public void An_icon_drawn_once_decoded_is_left_out_until_a_worker_decoded_it_then_drawn_right()
    {
        var rgb = new byte[8 * 8 * 3];
        Random.Shared.NextBytes(rgb);
        var file = Texture2D.FromEncoded(PngEncoder.Encode(rgb, 8, 8, 3), "icon")!;
        file.Bilinear = false;

        var (first, frames, last, decodesBefore) = window.Run(engine =>
        {
            var root = Screen("Icon").RectTransform;
            Fill(root, Background);
            var icon = Box(root, "icon", 0, 800, 160, 160, Color.White);
            icon.DrawOnceDecoded = true;
            // With no decoding ahead, the first draw is what starts the decoding, so the count
            // read on the next line has to be 0.
            icon.Sprite = Sprite.Create(file, decodeAhead: false);
            var decodesBefore = file.Source!.Decodes;
            var first = Render(engine, "ui-icon-once-decoded-first.png");
            var frames = new List<Frame> { first };
            // Renders until the icon shows at the middle of its first square, with 30 frames as
            // the limit. A count of 30 fails the range check below, so an icon that never appears
            // is caught.
            while (frames.Count < 30 && frames[^1].Pixel(10, 10) == Background)
            {
                frames.Add(Render(engine, "ui-icon-once-decoded.png"));
            }

            return (first, frames, frames[^1], decodesBefore);
        });

        // Not decoded when the sprite was made; the first frame leaves the icon out (the background shows through).
        Assert.Equal(0, decodesBefore);
        Assert.Equal(Background, first.Pixel(10, 10));
        Assert.InRange(frames.Count, 2, 29);

        // Every frame shows either nothing or the right picture, and once shown every square is in place.
        foreach (var frame in frames)
        {
            // (90, 90) is the middle of the square for pixel (4, 4), whose red byte is at (4 * 8 +
            // 4) * 3 = 108.
            Assert.True(frame.Pixel(90, 90) == Background || frame.Pixel(90, 90) == Color.FromBytes(rgb[((4 * 8) + 4) * 3], rgb[(((4 * 8) + 4) * 3) + 1], rgb[(((4 * 8) + 4) * 3) + 2]));
        }

        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var i = ((y * 8) + x) * 3;
                Assert.Equal(Color.FromBytes(rgb[i], rgb[i + 1], rgb[i + 2]), last.Pixel((x * 20) + 10, (y * 20) + 10));
            }
        }

        // Decoded by the worker the first draw started (again for the draw, should a collection have taken that weakly
        // held copy), and let go once on the GPU.
        Assert.InRange(file.Source!.Decodes, 1, 2);
        Assert.False(file.HoldsPixels);
    }

    [Fact]
    public void A_canvas_scaled_from_its_reference_resolution_draws_text_at_the_screen_pixel_size()
    {
        var (picture, labelWidth) = window.Run(engine =>
        {
            var root = SceneObject.CreateUI("Scaled");
            root.AddComponent<Canvas>();
            var scaler = root.AddComponent<CanvasScaler>();
            // Against the 540 by 960 window this gives a scale of 0.5. The Screen helper is not
            // used here because it fixes one canvas unit to one pixel.
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            var rect = (RectTransform)root.Transform;
            Fill(rect, Background);
            var button = Box(rect, "Button", 80, 1500, 920, 200, ButtonColour);
            button.CornerRadius = 40;
            var caption = Label(button.RectTransform, "Caption", "Zapisz awatara", 64, Color.White);
            caption.Alignment = TextAnchor.MiddleCenter;
            Stretch(caption.RectTransform);
            var note = Label(rect, "Note", "Reference 1080 × 1920 drawn at half size: 64 units of text are 32 screen pixels.", 44, Color.FromBytes(40, 40, 50));
            Place(note.RectTransform, 80, 1100, 920, 300);
            return (Render(engine, "ui-scaled.png"), Font.Default.MeasureLine(caption.Content, 32));
        });

        // The button covers screen x 40..500, y 110..210; the caption's glyphs span the width measured at 32 pixels.
        Assert.Equal(ButtonColour, picture.Pixel(60, 160));
        var glyphColumns = Enumerable.Range(40, 460).Where(x => picture.Column(x, 130, 190).Any(c => c.RByte > 200)).ToList();
        Assert.InRange(glyphColumns.Max() - glyphColumns.Min(), labelWidth - 6, labelWidth + 2);
        // The button's centre is at x = (40 + 500) / 2 = 270, and the centred caption may be off
        // by 4 pixels at most.
        Assert.InRange((glyphColumns.Max() + glyphColumns.Min()) / 2f, 266, 274);
    }

    [Fact]
    public unsafe void An_atlas_rasterised_ahead_on_a_worker_matches_the_one_raylib_builds_from_the_same_file_in_half_the_memory()
    {
        // A size no other test draws, so the cache cannot hold it already.
        const int Size = 31;
        // Started before the engine asks for the atlas, so the cache can build it from the glyphs
        // rasterised ahead.
        Font.DefaultBold.Prefetch(Size);
        var differences = window.Run(engine =>
        {
            var (atlas, baseSize) = engine.Services.Get<FontAtlasCache>().Get(Font.DefaultBold, Size);
            Assert.Equal(Size, baseSize);
            var codepoints = FontCharacterSet.Codepoints.ToArray();
            // Uses the same file, size and character list as the cached atlas, so that glyph i
            // means the same character in both and the results can be compared one by one.
            var reference = RlRaylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(Font.DefaultBold.FilePath!), Size, codepoints, codepoints.Length);
            try
            {
                // Differences are gathered, not asserted at once, so that a failure names all the
                // glyphs concerned.
                var found = new List<string>();
                Assert.Equal(reference.GlyphCount, atlas.GlyphCount);
                Assert.Equal((reference.Texture.Width, reference.Texture.Height), (atlas.Texture.Width, atlas.Texture.Height));
                for (var i = 0; i < atlas.GlyphCount; i++)
                {
                    var (mine, theirs) = (atlas.Glyphs[i], reference.Glyphs[i]);
                    if (mine.Value != theirs.Value || mine.AdvanceX != theirs.AdvanceX || mine.OffsetX != theirs.OffsetX || mine.OffsetY != theirs.OffsetY
                        || !atlas.Recs[i].Equals(reference.Recs[i]))
                    {
                        found.Add($"U+{mine.Value:X4}");
                    }

                    // raylib's own font keeps each glyph's image beside the atlas; ours lets them go once the atlas is made.
                    if (mine.Image.Data is not null || (theirs.Image.Data is null && theirs.Image.Width > 0))
                    {
                        found.Add($"image of U+{mine.Value:X4}");
                    }
                }

                // One byte a texel against raylib's two, and drawn the texels are the same.
                if (atlas.Texture.Format != Raylib_cs.PixelFormat.UncompressedGrayscale || reference.Texture.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha)
                {
                    found.Add($"formats {atlas.Texture.Format} and {reference.Texture.Format}");
                }

                if (!DrawnAlike(atlas.Texture, reference.Texture))
                {
                    found.Add("drawn atlas");
                }

                return found;
            }
            finally
            {
                // The test loaded this font itself and has to free it, even when a comparison
                // throws. The other atlas belongs to the cache and is left alone.
                RlRaylib.UnloadFont(reference);
            }
        });

        Assert.Empty(differences);
    }

    [Fact]
    public void Glyph_widths_measured_from_the_font_file_match_the_atlas_raylib_builds()
    {
        var mismatches = window.Run(engine =>
        {
            var atlases = engine.Services.Get<FontAtlasCache>();
            var found = new List<string>();
            foreach (var size in new[] { 12, 18, 24, 37, 64 })
            {
                var (atlas, baseSize) = atlases.Get(Font.Default, size);
                // The atlas is made at the size asked for, so raylib measures it below without
                // scaling.
                Assert.Equal(size, baseSize);
                foreach (var text in new[] { "Kup za 30 Pelmoret", "WAVE ffi … € „ąęł”", "0123456789" })
                {
                    var mine = Font.Default.MeasureLine(text, size);
                    // Spacing 0 makes raylib add nothing between characters, as MeasureLine does;
                    // the tolerance of 0.01 covers float rounding only.
                    var theirs = RlRaylib.MeasureTextEx(atlas, text, size, 0).X;
                    if (MathF.Abs(mine - theirs) > 0.01f)
                    {
                        found.Add($"{text} at {size}: {mine} vs {theirs}");
                    }
                }
            }

            return found;
        });

        Assert.Empty(mismatches);
    }

    [Fact]
    public void A_world_space_card_is_drawn_over_the_scene_where_its_camera_sees_it()
    {
        var (picture, centre, outside) = window.Run(engine =>
        {
            var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            var camera = cameraObject.AddComponent<Camera>();
            camera.ClearColor = Color.FromBytes(20, 20, 30);
            // A canvas reads the right way round from its +Z side, so the camera looks back along -Z at it.
            cameraObject.Transform.Position = new Vector3(0, 0, 10);
            cameraObject.Transform.Rotation = MathUtil.Yaw(180);
            var cardObject = SceneObject.CreateUI("card");
            var card = cardObject.AddComponent<Canvas>();
            card.RenderMode = CanvasRenderMode.WorldSpace;
            card.RectTransform.SizeDelta = new Vector2(400, 600);
            // Turns 400 by 600 canvas units into 4 by 6 world units around the origin. The card
            // ends at x = 2, so the point at 2.5 shows the camera's clear colour.
            cardObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var face = Box(card.RectTransform, "face", 0, 0, 400, 600, Color.FromBytes(250, 200, 60));
            face.CornerRadius = 30;
            var price = Label(face.RectTransform, "price", "Kup za 30 Pelmoret", 40, Color.FromBytes(20, 20, 20));
            price.Alignment = TextAnchor.MiddleCenter;
            // Keeps the text in the lower part of the card, so that the centre pixel is the plain
            // face colour.
            Place(price.RectTransform, 0, 40, 400, 80);
            var frame = Render(engine, "ui-world-card.png");
            var c = camera.WorldToScreenPoint(Vector3.Zero);
            var o = camera.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
            return (frame, new Vector2(c.X, c.Y), new Vector2(o.X, o.Y));
        });

        Assert.Equal(Color.FromBytes(250, 200, 60), picture.Pixel(centre));
        Assert.Equal(Color.FromBytes(20, 20, 30), picture.Pixel(outside));
    }

    /// <summary>
    /// With a texture, the card takes part in the scene's depth and the blocker hides it. Drawn
    /// directly, it goes over the scene and the same point shows the card.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_space_card_drawn_into_a_texture_is_hidden_where_the_scene_stands_in_front_of_it(bool renderToTexture)
    {
        var (picture, covered, open, outside) = window.Run(engine =>
        {
            var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            var camera = cameraObject.AddComponent<Camera>();
            camera.ClearColor = Color.FromBytes(20, 20, 30);
            cameraObject.Transform.Position = new Vector3(0, 0, 10);
            cameraObject.Transform.Rotation = MathUtil.Yaw(180);
            var cardObject = SceneObject.CreateUI("card");
            var card = cardObject.AddComponent<Canvas>();
            card.RenderMode = CanvasRenderMode.WorldSpace;
            card.RenderToTexture = renderToTexture;
            card.RectTransform.SizeDelta = new Vector2(400, 600);
            cardObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var face = Box(card.RectTransform, "face", 0, 0, 400, 600, Color.FromBytes(250, 200, 60));
            face.CornerRadius = 30;

            // An opaque square a metre in front of the card's middle.
            var blocker = new SceneObject("blocker").AddComponent<MeshRenderer>();
            blocker.Mesh = Rendering.TestGeometry.Quad(1f, 1f);
            // Unlit, so that no lighting changes the red and it can be compared exactly.
            blocker.SharedMaterial = new Material("red") { Color = new Color(1, 0, 0, 1), Unlit = true };
            // The camera is at z = 10, so z = 1 is between it and the card at z = 0.
            blocker.Transform.Position = new Vector3(0, 0, 1);

            var frame = Render(engine, renderToTexture ? "ui-world-card-texture.png" : "ui-world-card-direct.png");
            Vector2 At(Vector3 p)
            {
                var s = camera.WorldToScreenPoint(p);
                return new Vector2(s.X, s.Y);
            }

            // The open point is 2 units up the card. The blocker, seen from 9 away, covers only
            // about 0.56 units from the middle, so it cannot reach there.
            return (frame, At(new Vector3(0, 0, 1)), At(new Vector3(0, 2f, 0)), At(new Vector3(2.5f, 0, 0)));
        });

        Assert.Equal(renderToTexture ? Color.FromBytes(255, 0, 0) : Color.FromBytes(250, 200, 60), picture.Pixel(covered));
        Assert.Equal(Color.FromBytes(250, 200, 60), picture.Pixel(open));
        Assert.Equal(Color.FromBytes(20, 20, 30), picture.Pixel(outside));
    }

    [Fact]
    public void A_mask_skips_the_graphics_wholly_outside_it_and_draws_those_it_overlaps()
    {
        var drawn = window.Run(engine =>
        {
            var root = Screen("Masked").RectTransform;
            var mask = Box(root, "Mask", 100, 100, 200, 200, Color.White);
            mask.SceneObject.AddComponent<RectMask2D>();
            var cells = new Dictionary<string, CountingGraphic>();
            // Returns the cell so that another can be nested under it, and records it by name for
            // the counts.
            CountingGraphic Cell(RectTransform parent, string name, float x, float y, float w, float h)
            {
                var cell = SceneObject.CreateUI(name, parent).AddComponent<CountingGraphic>();
                Place(cell.RectTransform, x, y, w, h);
                cells[name] = cell;
                return cell;
            }

            Cell(mask.RectTransform, "inside", 20, 20, 50, 50);
            Cell(mask.RectTransform, "straddling the edge", 180, 20, 50, 50);
            // Starts exactly where the 200-wide mask ends. Sharing an edge covers no area, so it
            // counts as outside.
            Cell(mask.RectTransform, "touching the edge from outside", 200, 20, 50, 50);
            var below = Cell(mask.RectTransform, "below", 20, -120, 50, 50);

            // A child reaching back into the mask from a parent outside it still draws.
            Cell(below.RectTransform, "child back inside", 0, 130, 40, 40);
            Cell(Cell(mask.RectTransform, "far right", 400, 20, 50, 50).RectTransform, "child also outside", 0, 0, 20, 20);

            // Without a mask nothing is culled, wherever it lies on the screen.
            Cell(root, "unmasked", 400, 400, 50, 50);
            // A single frame, so a graphic that is drawn counts 1 and a skipped one stays at 0.
            engine.Step();
            return cells.ToDictionary(c => c.Key, c => c.Value.Draws);
        });

        Assert.Equal(1, drawn["inside"]);
        Assert.Equal(1, drawn["straddling the edge"]);
        Assert.Equal(1, drawn["child back inside"]);
        Assert.Equal(1, drawn["unmasked"]);
        Assert.Equal(0, drawn["touching the edge from outside"]);
        Assert.Equal(0, drawn["below"]);
        Assert.Equal(0, drawn["far right"]);
        Assert.Equal(0, drawn["child also outside"]);
    }

    [Fact]
    public void A_screen_text_starts_its_glyphs_on_a_worker_when_it_is_enabled_and_its_first_draw_takes_them()
    {
        // A size no other test draws: the font's prefetched glyphs are shared by every engine of the process.
        const float Size = 61f;
        var (early, prefetched, afterDraw) = window.Run(engine =>
        {
            var root = Screen("Prefetch").RectTransform;
            var holder = SceneObject.CreateUI("Holder", root);
            // Made inactive before the label is added, so that content and size are set while the
            // label is not yet enabled and nothing is started for the wrong size.
            holder.SetActive(false);
            var label = Label((RectTransform)holder.Transform, "Label", "Pelmoret", Size, Color.Black);
            Place(label.RectTransform, 10, 10, 400, 80);
            var early = label.Font.HasPrefetched((int)Size);
            holder.SetActive(true);
            // Asked straight after enabling and before any frame, so only the enabling can have
            // started the glyphs.
            var prefetched = label.Font.HasPrefetched((int)Size);
            engine.Step();
            return (early, prefetched, label.Font.HasPrefetched((int)Size));
        });

        Assert.False(early);
        Assert.True(prefetched);
        // The first draw takes the prefetched glyphs out of the font, so none are left to find.
        Assert.False(afterDraw);
    }

    [Fact]
    public void The_cached_canvases_drawn_over_the_window_only_where_they_drew_match_drawing_them_straight()
    {
        var (cached, straight, quads, tiles) = window.Run(engine =>
        {
            var root = Screen("Sparse").RectTransform;
            Box(root, "Bar", 0, 0, 540, 40, new Color(0.9f, 0.9f, 0.95f, 1f));
            Box(root, "Dot", 300, 500, 6, 6, new Color(1, 0, 0, 1));
            var label = Label(root, "Label", "A caption that runs well past its narrow box", 24f, new Color(0, 0.4f, 0, 1));
            // Lets the caption run past its 40-wide box, so that what is presented has to follow
            // the pixels drawn and not the label's rect.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            Place(label.RectTransform, 20, 700, 40, 30);
            var cache = engine.Services.Get<ScreenCanvasCache>();
            // The first frame draws the canvas into the cache; the next one can then be shown from
            // it.
            Render(engine, "ui-sparse-warm.png");
            var cached = Render(engine, "ui-sparse-cached.png");
            var quads = cache.PresentedQuads;
            var tiles = cache.Coverage.Rows * cache.Coverage.Columns;
            // With the cache off, the same UI is drawn directly onto the window for comparison,
            // and the setting is put back afterwards.
            cache.Enabled = false;
            var straight = Render(engine, "ui-sparse-straight.png");
            cache.Enabled = true;
            return (cached.Picture.GetRawTextureData(), straight.Picture.GetRawTextureData(), quads, tiles);
        });

        // Compares the raw bytes of the whole frames, so a single missing tile or changed blend
        // would fail.
        Assert.Equal(straight, cached);

        // The bar's rows, the dot's tile and the caption's rows: a small share of the window's tiles, the text reaching
        // past its box is still drawn (the pictures match).
        Assert.InRange(quads, 3, tiles / 10);
    }

    [Fact]
    public void A_screen_canvas_is_drawn_again_only_when_something_in_it_changed_and_a_change_shows_in_the_next_frame()
    {
        var (pixels, redraws) = window.Run(engine =>
        {
            var root = Screen("Cached").RectTransform;
            var box = Box(root, "Box", 100, 100, 200, 200, new Color(1, 0, 0, 1));
            var picture = new Texture2D(2, 2) { Bilinear = false };
            SetAll(picture, new Color(0, 0, 1, 1));
            var icon = SceneObject.CreateUI("Icon", root).AddComponent<Image>();
            Place(icon.RectTransform, 400, 100, 100, 100);
            icon.Sprite = Sprite.Create(picture);
            var cache = engine.Services.Get<ScreenCanvasCache>();
            var pixels = new List<(Color Box, Color Icon)>();
            var redraws = new List<int>();
            // Records what the frame shows together with the running total of redraws, so the two
            // lists line up frame by frame.
            void Frame()
            {
                var frame = Render(engine, "ui-cached.png");
                // Canvas y 200 and 150 in picture rows: the middle of the box and of the icon.
                pixels.Add((frame.Pixel(200, 760), frame.Pixel(450, 810)));
                redraws.Add(cache.Redraws);
            }

            Frame();
            Frame();
            box.Color = new Color(0, 1, 0, 1);
            Frame();
            // Changes the texture's pixels but no UI property, so the canvas has to notice the
            // texture itself.
            SetAll(picture, new Color(1, 1, 0, 1));
            Frame();
            // The box now covers canvas y 400 to 600, which leaves the sampled point empty and
            // therefore black. An old picture would still show green there.
            box.RectTransform.AnchoredPosition = new Vector2(100, 400);
            Frame();
            Frame();
            return (pixels, redraws);
        });

        Assert.Equal(
            [
                (new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)),
                (new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)),
                (new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)),
                (new Color(0, 1, 0, 1), new Color(1, 1, 0, 1)),
                (Color.Black, new Color(1, 1, 0, 1)),
                (Color.Black, new Color(1, 1, 0, 1)),
            ],
            pixels);

        // Unchanged frames reuse the picture: the second and the last drew nothing again.
        Assert.Equal([1, 1, 2, 3, 4, 4], redraws);
    }

    [Fact]
    public void The_screen_canvas_texture_has_colour_only_and_overlapping_elements_look_as_drawn_straight_onto_the_window()
    {
        // Boxes over boxes, text over a panel and a second canvas over the first: what a depth buffer would decide.
        (bool HasDepth, Color[] Pixels) Draw(bool cached) => window.Run(engine =>
        {
            var cache = engine.Services.Get<ScreenCanvasCache>();
            cache.Enabled = cached;
            var root = Screen("Under").RectTransform;
            var panel = Box(root, "Panel", 40, 300, 460, 400, new Color(0.9f, 0.9f, 0.95f, 1));
            Box(panel.RectTransform, "Over", 40, 40, 200, 200, new Color(1, 0, 0, 1));
            // Half transparent over the red box, so a wrong drawing order changes the blended
            // colour and not just the outline.
            Box(panel.RectTransform, "Over again", 140, 140, 200, 200, new Color(0, 0, 1, 0.5f));
            var label = Label(panel.RectTransform, "Label", "Kup za 30", 40, Color.FromBytes(20, 20, 30));
            Place(label.RectTransform, 20, 300, 420, 80);
            var top = Screen("Over");
            // The second canvas lies partly over the boxes of the first, so the sort order decides
            // those pixels.
            top.SortOrder = 1;
            Box(top.RectTransform, "Top", 200, 500, 200, 100, new Color(0, 1, 0, 1));
            var frame = Render(engine, $"ui-depthless-{cached}.png");
            var pixels = new List<Color>();
            // Every seventh pixel both ways gives 138 rows of 78 samples, enough to meet all the
            // boxes without comparing the whole frame.
            for (var y = 0; y < 960; y += 7)
            {
                for (var x = 0; x < 540; x += 7)
                {
                    pixels.Add(frame.Pixel(x, y));
                }
            }

            return (cached && cache.HasDepth, pixels.ToArray());
        });

        var cached = Draw(cached: true);
        var straight = Draw(cached: false);

        Assert.False(cached.HasDepth);
        Assert.Equal(straight.Pixels, cached.Pixels);
        // Finding the green and red boxes rules out two equal but empty pictures.
        Assert.Contains(new Color(0, 1, 0, 1), cached.Pixels);
        Assert.Contains(new Color(1, 0, 0, 1), cached.Pixels);
    }

    [Fact]
    public void A_scene_composed_in_steps_gets_the_screen_canvas_texture_before_it_opens_and_its_first_frame_looks_the_same()
    {
        // The same canvas opened in one go and composed in two steps: only the steps can ready the texture ahead.
        (bool TextureBeforeOpen, bool OpenBeforeDraw, Color[] Pixels) Open(bool inSteps, bool withCanvas) => window.Run(engine =>
        {
            // Has to come before the scene is loaded, so that the canvases composed by its steps
            // can be readied.
            UISystem.ReadyCanvasesOfComposedScenes(engine);

            // Readying canvases ahead installs no UI drawing: the frames before the first canvas draw no UI.
            Assert.DoesNotContain(engine.RenderLayers, layer => layer is UIRenderLayer);
            var cache = engine.Services.Get<ScreenCanvasCache>();
            var composed = 0;
            void Compose()
            {
                if (withCanvas)
                {
                    var root = Screen("Staged").RectTransform;
                    Box(root, "Box", 100, 100, 200, 200, new Color(1, 0, 0, 1));
                    Box(root, "Corner", 0, 0, 40, 40, new Color(0, 0, 1, 1));
                }

                composed++;
            }

            if (inSteps)
            {
                // The second step only counts, which leaves a gap between building the canvas and
                // opening the scene. The texture has to be made in that gap.
                engine.Scenes.RegisterInSteps("Stage", () => 0, (_, _) => [Compose, () => composed++]);
            }
            else
            {
                engine.Scenes.Register("Stage", _ => Compose());
            }

            var load = engine.Scenes.LoadSceneAsync("Stage");
            // Stops as soon as the first step has run, before the scene opens. The short sleep
            // gives background work time, and the limit of 1000 keeps a stuck load from hanging
            // the test. A scene opened in one go skips the loop.
            for (var i = 0; i < 1000 && inSteps && composed < 1; i++)
            {
                Thread.Sleep(1);
                engine.Step();
            }

            var textureBeforeOpen = cache.HasTexture;
            var openBeforeDraw = load.IsCompleted;
            var frame = Render(engine, $"ui-staged-{inSteps}-{withCanvas}.png");
            // Render stepped one frame, in which the load must have finished without failing.
            Assert.True(load.IsCompletedSuccessfully);
            return (textureBeforeOpen, openBeforeDraw, new[] { frame.Pixel(200, 760), frame.Pixel(20, 940), frame.Pixel(400, 400) });
        });

        var staged = Open(inSteps: true, withCanvas: true);
        var atOnce = Open(inSteps: false, withCanvas: true);
        var noCanvas = Open(inSteps: true, withCanvas: false);

        Assert.True(staged.TextureBeforeOpen);
        // Shows that the texture was seen before opening and not as a result of it.
        Assert.False(staged.OpenBeforeDraw);
        // Steps without a canvas must not create a texture, so it is the canvas that causes it.
        Assert.False(noCanvas.TextureBeforeOpen);
        Assert.Equal(new Color(1, 0, 0, 1), staged.Pixels[0]);
        Assert.Equal(new Color(0, 0, 1, 1), staged.Pixels[1]);
        Assert.Equal(atOnce.Pixels, staged.Pixels);
    }

    // Draws both textures, tinted as text is, into targets of their size and compares every pixel.
    private static unsafe bool DrawnAlike(Raylib_cs.Texture2D mine, Raylib_cs.Texture2D theirs)
    {
        byte[] Drawn(Raylib_cs.Texture2D texture)
        {
            var target = RlRaylib.LoadRenderTexture(texture.Width, texture.Height);
            try
            {
                RlRaylib.BeginTextureMode(target);
                RlRaylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                RlRaylib.DrawTexture(texture, 0, 0, new Raylib_cs.Color(200, 120, 40, 230));
                RlRaylib.EndTextureMode();
                var image = RlRaylib.LoadImageFromTexture(target.Texture);
                try
                {
                    // Copies the pixels, 4 bytes each, into a managed array before the image is
                    // unloaded below; the pointer is not valid after that.
                    return new ReadOnlySpan<byte>(image.Data, texture.Width * texture.Height * 4).ToArray();
                }
                finally
                {
                    RlRaylib.UnloadImage(image);
                }
            }
            finally
            {
                RlRaylib.UnloadRenderTexture(target);
            }
        }

        var (a, b) = (Drawn(mine), Drawn(theirs));
        // The second condition keeps two blank results from passing as equal.
        return a.AsSpan().SequenceEqual(b) && a.Any(v => v != 0);
    }

    private static void SetAll(Texture2D texture, Color colour)
    {
        for (var i = 0; i < texture.Width * texture.Height; i++)
        {
            // Turns a running index into column and row: in a 2 by 2 texture, 3 becomes (1, 1).
            texture.SetPixel(i % texture.Width, i / texture.Width, colour);
        }

        // Needed after SetPixel for the new colours to be drawn; the redraw test counts on it to
        // signal the change.
        texture.Apply();
    }

    [Fact]
    public void Drawing_an_unchanged_ui_again_allocates_nothing_in_the_ui_layers()
    {
        var allocated = window.Run(engine =>
        {
            var root = Screen("Steady").RectTransform;
            Fill(root, Background);
            var panel = Box(root, "Panel", 20, 20, 500, 400, PanelColour);
            panel.SceneObject.AddComponent<RectMask2D>();
            var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(110, 90);
            // At most four cells of 110 fit across 500, so 24 cells need at least six rows, 540
            // high. The 400-high panel clips the rest, which brings the mask into the measurement.
            for (var i = 0; i < 24; i++)
            {
                var cell = Box(panel.RectTransform, $"Cell {i}", 0, 0, 10, 10, ButtonColour);
                Stretch(Label(cell.RectTransform, "Cost", "{0,5}", 18, Color.White).RectTransform);
            }

            // Four marks bracket the world layer and the screen layer. The differences between
            // their readings leave out what the rest of the frame allocates.
            var before = new Mark(UIRenderLayer.WorldLayerOrder - 1);
            var after = new Mark(UIRenderLayer.ScreenLayerOrder + 1);
            var between = new Mark(UIRenderLayer.ScreenLayerOrder - 1);
            var worldEnd = new Mark(UIRenderLayer.WorldLayerOrder + 1);
            foreach (var mark in new[] { before, worldEnd, between, after })
            {
                engine.AddRenderLayer(mark);
            }

            // Lets caches, layouts and atlases fill first, so that only the steady state is
            // measured.
            for (var i = 0; i < 5; i++)
            {
                engine.Step();
            }

            // What the two UI layers allocated over ten frames (the marks themselves allocate nothing).
            var total = 0L;
            for (var i = 0; i < 10; i++)
            {
                engine.Step();
                total += (worldEnd.Bytes - before.Bytes) + (after.Bytes - between.Bytes);
            }

            return total;
        });

        Assert.Equal(0, allocated);
    }

    private sealed class Mark(int order) : IRenderLayer
    {
        public int Order => order;

        public long Bytes { get; private set; }

        /// <summary>
        /// Stores the thread's running total of allocated bytes. A single reading means little;
        /// only the difference between two marks in the same frame does.
        /// </summary>
        public void Draw(Engine engine) => Bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private static Canvas Screen(string name)
    {
        var root = SceneObject.CreateUI(name);
        var canvas = root.AddComponent<Canvas>();
        // One canvas unit is one screen pixel, which is what lets the tests turn positions into
        // picture coordinates directly.
        root.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        return canvas;
    }

    private static Image Box(RectTransform parent, string name, float x, float y, float w, float h, Color colour)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        Place(image.RectTransform, x, y, w, h);
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// Call this before adding other children: later siblings are drawn over earlier ones, so a
    /// background added last would hide them.
    /// </summary>
    private static void Fill(RectTransform parent, Color colour)
    {
        var image = SceneObject.CreateUI("Background", parent).AddComponent<Image>();
        Stretch(image.RectTransform);
        image.Color = colour;
    }

    /// <summary>
    /// Leaves the rect at its defaults, so the caller has to follow up with Place or Stretch where
    /// position matters.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string content, float size, Color colour)
    {
        var text = SceneObject.CreateUI(name, parent).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = colour;
        return text;
    }

    /// <summary>
    /// With anchors and pivot all at the parent's lower-left corner, SizeDelta is the full size and
    /// the anchored position is the offset of the lower-left corner.
    /// </summary>
    private static void Place(RectTransform rect, float x, float y, float w, float h)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Fills the parent and follows its size. The pivot is left alone, so the local origin stays at
    /// the centre unless it was changed before.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// fx and fy run from 0 at the left or bottom to 1 at the right or top of the control. Single
    /// throws unless the picker has exactly one control of that mode.
    /// </summary>
    private static Vector2 Corner(ColorPicker picker, ColorPickerControl.ControlMode mode, float fx, float fy)
    {
        var control = picker.GetComponentsInChildren<ColorPickerControl>().Single(c => c.Mode == mode);
        var r = control.RectTransform.Rect;
        return RectTransformUtility.LocalPointToScreenPoint(control.RectTransform, new Vector2(r.X + (fx * r.Width), r.Y + (fy * r.Height)));
    }

    // Steps one frame with a last layer that saves the frame before it is shown, and reads the PNG back.
    private static Frame Render(Engine engine, string fileName)
    {
        Directory.CreateDirectory(OutputFolder);
        var path = Path.Combine(OutputFolder, fileName);
        // Removes a picture from an earlier run, so that a failed capture gives an error on
        // reading instead of an old frame.
        File.Delete(path);
        var capture = new CaptureLayer(path);
        engine.AddRenderLayer(capture);
        engine.Step();
        // Taken out again because a test may render many frames, and a capture left behind would
        // save its file anew in each of them.
        engine.RemoveRenderLayer(capture);
        var picture = Texture2D.FromEncoded(File.ReadAllBytes(path)) ?? throw new InvalidOperationException("The frame was not captured.");
        return new Frame(picture);
    }

    private sealed record Frame(Texture2D Picture)
    {
        /// <summary>
        /// Drops the fraction, so the point is read from the pixel that contains it.
        /// </summary>
        public Color Pixel(Vector2 p) => Pixel((int)p.X, (int)p.Y);

        public Color Pixel(int x, int y) => Picture.GetPixel(x, y);

        /// <summary>
        /// Runs from fromY up to but not including toY, and reads pixels only as they are asked
        /// for, so a search can stop early.
        /// </summary>
        public IEnumerable<Color> Column(int x, int fromY, int toY)
        {
            for (var y = fromY; y < toY; y++)
            {
                yield return Pixel(x, y);
            }
        }
    }

    private sealed class CaptureLayer(string path) : IRenderLayer
    {
        /// <summary>
        /// Puts the capture after the other layers, so the saved frame holds what they drew.
        /// </summary>
        public int Order => int.MaxValue;

        public void Draw(Engine engine)
        {
            // raylib collects draw calls in a batch. Without this flush, the latest shapes might
            // not be in the framebuffer when it is saved.
            Rlgl.DrawRenderBatchActive();
            engine.Backend.SaveScreenshot(path);
        }
    }

    private sealed class CountingGraphic : Graphic
    {
        public int Draws { get; private set; }

        /// <summary>
        /// Counts the calls and draws nothing, so the tally shows directly whether culling let the
        /// graphic through.
        /// </summary>
        internal override void Draw(in UIDrawArgs args) => Draws++;
    }
}
