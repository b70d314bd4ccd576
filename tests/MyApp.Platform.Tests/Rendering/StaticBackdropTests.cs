/*
 * Compares frames drawn over a kept picture of the static objects with frames that draw
 * everything, channel by channel. The tests build a Stage inside window.Run, draw with
 * Stage.Frame, mostly with reuse on and then off, and check the returned bytes outside. The
 * picture takes two reuse frames with an unchanged backdrop: the first draws everything, the
 * second makes the picture, and later ones draw over it. The renderer's DrawCalls, SmoothedBoxes
 * and BackdropsMade show which of these happened. The window outlives a stage, so a test that
 * resizes it must put the size back.
 */
using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>
/// The kept picture of a static backdrop under edge smoothing: frames drawn over it show what drawing everything shows,
/// and any change to the backdrop, the camera, the lighting or the window is on screen in the very next frame.
/// </summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class StaticBackdropTests(OffscreenWindowThread window)
{
    // How far two drawings of one scene may differ per channel (the same pixels are expected; a level of rounding spared).
    private const int Tolerance = 1;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_over_the_kept_backdrop_match_drawing_everything_while_the_avatar_moves(bool passTakesWindowClear)
    {
        var result = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            var frames = new List<(byte[] Kept, byte[] Full)>();
            var calls = new List<(int Kept, int Full)>();
            for (var frame = 0; frame < 5; frame++)
            {
                // Moves through the floor: the part below it must stay hidden by the kept depth.
                stage.Mover.Transform.LocalPosition = new Vector3(-0.6f + (0.3f * frame), 0.1f * frame, 0f);
                stage.Mover.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * frame);
                var kept = stage.Frame(reuse: true, passTakesWindowClear);
                // DrawCalls holds the count of the latest frame, so it is read before the full
                // frame replaces it.
                var keptCalls = stage.Renderer.DrawCalls;
                frames.Add((kept, stage.Frame(reuse: false, passTakesWindowClear)));
                calls.Add((keptCalls, stage.Renderer.DrawCalls));
            }

            return (frames, calls, stage.Renderer.BackdropsMade);
        });

        // One picture serves all five positions of the mover, and the full frames drawn in between
        // do not discard it.
        Assert.Equal(1, result.BackdropsMade);

        // The first frame draws all three, the second draws the picture (floor, wall) and all three, the rest only the mover.
        Assert.Equal([(3, 3), (5, 3), (1, 3), (1, 3), (1, 3)], result.calls);
        foreach (var (kept, full) in result.frames)
        {
            AssertSamePixels(full, kept);
        }

        // The mover is really drawn (the frames differ from each other).
        Assert.True(CountDifferent(result.frames[0].Full, result.frames[4].Full) > 500);
    }

    [Fact]
    public void Parts_moving_apart_are_smoothed_in_boxes_of_their_own_and_the_window_matches_drawing_everything()
    {
        var result = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            var other = new SceneObject("other mover");
            var box = other.AddComponent<MeshRenderer>();
            box.Mesh = TestGeometry.Grid(4, 0.3f);
            box.SharedMaterial = new Material("other") { Color = new Color(0.2f, 0.8f, 0.9f, 1f), DoubleSided = true };
            var frames = new List<(byte[] Kept, byte[] Full, int Boxes)>();
            for (var frame = 0; frame < 4; frame++)
            {
                // The mover rises from 0 to 0.3 while the other sinks from 1.3 to 1.0, almost one
                // unit away in X, so one box around both would hold far more pixels than the two.
                stage.Mover.Transform.LocalPosition = new Vector3(-0.45f, 0.1f * frame, 0f);
                stage.Mover.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * frame);
                other.Transform.LocalPosition = new Vector3(0.5f, 1.3f - (0.1f * frame), 0.2f);
                var kept = stage.Frame(reuse: true, passTakesWindowClear: true);
                // Read before the full frame is drawn, so that the number belongs to the frame
                // with reuse on.
                var boxes = stage.Renderer.SmoothedBoxes;
                frames.Add((kept, stage.Frame(reuse: false, passTakesWindowClear: true), boxes));
            }

            return frames;
        });

        // From the third frame on the kept picture is drawn over: the two movers, far apart, are two boxes.
        Assert.Equal([2, 2], result.Skip(2).Select(f => f.Boxes));
        foreach (var (kept, full, _) in result)
        {
            AssertSamePixels(full, kept);
        }

        // Guards against a test that passes because nothing moves on screen: over 500 pixels must
        // differ between the first and last full frames.
        Assert.True(CountDifferent(result[0].Full, result[3].Full) > 500);
    }

    [Fact]
    public void A_lit_material_without_a_picture_draws_as_the_same_material_with_a_white_one()
    {
        var (without, withWhite) = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            stage.Mover.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            stage.Frame(reuse: false, passTakesWindowClear: true);
            // Each state is drawn twice and the second drawing is taken, so both samples come from
            // a frame that follows one just like it.
            var without = stage.Frame(reuse: false, passTakesWindowClear: true);
            var white = new Texture2D(1, 1);
            white.SetPixel(0, 0, Color.White);
            white.Apply();
            // Only the picture on the same material changes, with pose, colour and light left
            // alone, so a difference can come only from how a missing picture is drawn.
            stage.Mover.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = white;
            stage.Frame(reuse: false, passTakesWindowClear: true);
            return (without, stage.Frame(reuse: false, passTakesWindowClear: true));
        });

        AssertSamePixels(withWhite, without);
    }

    [Fact]
    public void With_nothing_moving_in_view_the_window_shows_the_kept_backdrop_as_drawing_everything_does()
    {
        var result = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            // With the mover inactive only the floor and wall are left, and both are static.
            stage.Mover.SetActive(false);
            stage.Frame(reuse: true, passTakesWindowClear: true);
            stage.Frame(reuse: true, passTakesWindowClear: true);
            var kept = stage.Frame(reuse: true, passTakesWindowClear: true);
            // The third frame has the picture from the second and nothing to draw over it, hence
            // no draw calls. The check comes before the full frame, which would change the count.
            Assert.Equal(0, stage.Renderer.DrawCalls);
            return (kept, full: stage.Frame(reuse: false, passTakesWindowClear: true), made: stage.Renderer.BackdropsMade);
        });

        Assert.Equal(1, result.made);
        AssertSamePixels(result.full, result.kept);
    }

    /// <summary>
    /// Each name must match a case in Stage.Apply, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "floor colour", "floor picture's pixels", "floor picture swapped", "floor moved", "floor hidden", "floor's mesh changed",
        "wall made see-through", "camera moved", "camera turned", "field of view", "clear colour", "light", "window size",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_very_next_frame_and_the_picture_is_made_again_once_it_stays(string change)
    {
        var result = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            try
            {
                // The first frame sees the backdrop for the first time and the second makes the
                // picture, so madeBefore is 1 and the change below meets a picture already in
                // place.
                stage.Frame(reuse: true, passTakesWindowClear: true);
                var before = stage.Frame(reuse: true, passTakesWindowClear: true);
                var madeBefore = stage.Renderer.BackdropsMade;
                stage.Apply(change);
                // This is the frame at risk: the old picture still exists here, and using it would
                // show the backdrop as it was before the change.
                var next = stage.Frame(reuse: true, passTakesWindowClear: true);
                var full = stage.Frame(reuse: false, passTakesWindowClear: true);
                // The change has now stayed for a second reuse frame, so the picture is made anew
                // here and the last frame draws over it.
                var later = stage.Frame(reuse: true, passTakesWindowClear: true);
                var madeAfter = stage.Renderer.BackdropsMade;
                var last = stage.Frame(reuse: true, passTakesWindowClear: true);
                return (before, next, full, later, last, madeBefore, madeAfter, madeLast: stage.Renderer.BackdropsMade);
            }
            finally
            {
                // Runs when a frame or check throws as well, since the tests that follow use the
                // same window and expect its old size.
                stage.RestoreWindow();
            }
        });

        Assert.Equal(1, result.madeBefore);
        // After a window resize the two arrays differ in length and cannot be compared pixel by
        // pixel. The comparisons with the full frame still apply, because those frames were drawn
        // at the new size.
        if (result.before.Length == result.next.Length)
        {
            Assert.True(CountDifferent(result.before, result.next) > 50, "the change does not show");
        }

        AssertSamePixels(result.full, result.next);
        AssertSamePixels(result.full, result.later);
        AssertSamePixels(result.full, result.last);

        // Made again in the first frame after the change in which it stayed, then kept.
        Assert.Equal(2, result.madeAfter);
        Assert.Equal(2, result.madeLast);
    }

    [Fact]
    public void A_camera_in_motion_draws_everything_each_frame_without_making_the_picture_again()
    {
        var result = window.Run(engine =>
        {
            var stage = Stage.Build(engine);
            stage.Frame(reuse: true, passTakesWindowClear: true);
            stage.Frame(reuse: true, passTakesWindowClear: true);
            var pairs = new List<(byte[] Kept, byte[] Full)>();
            for (var frame = 1; frame <= 4; frame++)
            {
                // The camera stands somewhere new in each round, so no two reuse frames in a row
                // see the same view. The full frame repeats the position but does not count as the
                // view having stayed.
                stage.Camera.Transform.LocalPosition = new Vector3(0.1f * frame, 1.2f, 4f);
                stage.Camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
                pairs.Add((stage.Frame(reuse: true, passTakesWindowClear: true), stage.Frame(reuse: false, passTakesWindowClear: true)));
            }

            return (pairs, made: stage.Renderer.BackdropsMade);
        });

        // The one picture comes from the two still frames at the start.
        Assert.Equal(1, result.made);
        foreach (var (kept, full) in result.pairs)
        {
            AssertSamePixels(full, kept);
        }
    }

    /// <summary>
    /// Compares all four channels, alpha included, and counts channels rather than pixels. Lengths
    /// are checked first so that the loop cannot run past the shorter array. With a tolerance of 1,
    /// levels 100 and 101 pass and 100 and 102 count as different.
    /// </summary>
    private static void AssertSamePixels(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        var count = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var d = Math.Abs(expected[i] - actual[i]);
            if (d > Tolerance)
            {
                count++;
                worst = Math.Max(worst, d);
            }
        }

        Assert.True(count == 0, $"{count} channels differ, by up to {worst} levels");
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 6; alpha is ignored.
    /// Differences of 2, 2 and 2 make 6 and do not count, 3, 2 and 2 make 7 and do. The second
    /// array must be at least as long as the first.
    /// </summary>
    private static int CountDifferent(byte[] a, byte[] b)
    {
        var count = 0;
        for (var i = 0; i + 3 < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6)
            {
                count++;
            }
        }

        return count;
    }

    // A lit floor and an unlit textured back wall (static), a lit box that moves through the floor, and a camera.
    private sealed class Stage
    {
        private readonly Engine engine;
        /// <summary>
        /// The size found when the stage was built. The resize change is worked out from it, and
        /// RestoreWindow goes back to it.
        /// </summary>
        private readonly int windowWidth;
        private readonly int windowHeight;

        /// <summary>
        /// Only Build calls this. It fills the properties afterwards, which is why they can start
        /// as null and still be used without checks.
        /// </summary>
        private Stage(Engine engine)
        {
            this.engine = engine;
            windowWidth = Raylib_cs.Raylib.GetRenderWidth();
            windowHeight = Raylib_cs.Raylib.GetRenderHeight();
        }

        public SceneRenderer Renderer { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        public SceneObject Mover { get; private set; } = null!;

        public MeshRenderer Floor { get; private set; } = null!;

        public MeshRenderer Wall { get; private set; } = null!;

        /// <summary>
        /// Held apart from the material so that Apply can rewrite the pixels of the very texture
        /// the floor already uses.
        /// </summary>
        public Texture2D FloorPicture { get; private set; } = null!;

        public static Stage Build(Engine engine)
        {
            var stage = new Stage(engine);
            stage.Renderer = MyApp.Platform.Graphics.Rendering.Install(engine);
            // Set before the first frame, so that the scene goes through the smoothing pass from
            // the start.
            stage.Renderer.ScreenAntiAliasing = ScreenAntiAliasing.Fxaa;
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0f, 1.2f, 4f);
            camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
            camera.ClearColor = new Color(0.2f, 0.25f, 0.4f, 1f);
            camera.FieldOfView = 40f;
            // The camera leaves a twentieth of the window's height uncovered. That strip shows the
            // window's own clear colour, so the comparisons also catch a frame that clears it
            // wrongly.
            camera.Rect = new Rect(0f, 0f, 1f, 0.95f);
            stage.Camera = camera;

            stage.FloorPicture = Checker(16, new Color(0.8f, 0.7f, 0.5f, 1f), new Color(0.3f, 0.5f, 0.3f, 1f));
            var floor = new SceneObject("floor").AddComponent<MeshRenderer>();
            floor.Mesh = PlaneMesh.Create(4f, 4f, Vector2.Zero, Vector2.One);
            floor.SharedMaterial = new Material("floor") { MainTexture = stage.FloorPicture };
            // The flag makes the floor part of the kept picture; the wall gets it too, while the
            // mover goes without and is drawn each frame.
            floor.IsStatic = true;
            stage.Floor = floor;

            var wall = new SceneObject("wall").AddComponent<MeshRenderer>();
            wall.Mesh = TestGeometry.Quad(4f, 3f);
            wall.Transform.LocalPosition = new Vector3(0f, 1.5f, -1.5f);
            wall.SharedMaterial = new Material("wall") { MainTexture = Checker(8, Color.White, new Color(0.6f, 0.2f, 0.2f, 1f)), Unlit = true };
            wall.IsStatic = true;
            stage.Wall = wall;

            var mover = new SceneObject("mover");
            var box = mover.AddComponent<MeshRenderer>();
            box.Mesh = TestGeometry.Grid(4, 0.8f);
            box.SharedMaterial = new Material("mover") { Color = new Color(0.9f, 0.5f, 0.1f, 1f), DoubleSided = true };
            stage.Mover = mover;
            return stage;
        }

        /// <summary>
        /// Makes one named change and draws nothing, so the caller's next Frame is the first to see
        /// it. Most cases alter an object in place, which means the renderer cannot notice them by
        /// comparing references alone.
        /// </summary>
        public void Apply(string change)
        {
            switch (change)
            {
                case "floor colour":
                    Floor.SharedMaterial!.Color = new Color(0.5f, 0.6f, 1f, 1f);
                    break;
                case "floor picture's pixels":
                    for (var y = 0; y < 16; y++)
                    {
                        for (var x = 0; x < 16; x++)
                        {
                            // The texture object stays the same and only its contents change,
                            // which sets this case apart from the swapped picture below.
                            FloorPicture.SetPixel(x, y, new Color(0.1f, 0.1f, 0.9f, 1f));
                        }
                    }

                    FloorPicture.Apply();
                    break;
                case "floor picture swapped":
                    Floor.SharedMaterial!.MainTexture = Checker(4, Color.White, Color.Black);
                    break;
                case "floor moved":
                    Floor.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
                    break;
                case "floor hidden":
                    Floor.SceneObject.SetActive(false);
                    break;
                case "floor's mesh changed":
                    // Gives the same mesh object a new vertex array that tilts the floor: a vertex
                    // at x = 1 rises by 0.5 and one at x = 0 stays.
                    Floor.Mesh!.Vertices = [.. Floor.Mesh.Vertices.Select(v => v + new Vector3(0f, 0.5f * v.X, 0f))];
                    break;
                case "wall made see-through":
                    // A static wall of a see-through material is no longer kept: it is drawn with what moves.
                    Wall.SharedMaterial!.BlendMode = BlendMode.Transparent;
                    // Half alpha is what makes the change visible, as an opaque colour would look
                    // much the same under either blend mode.
                    Wall.SharedMaterial.Color = new Color(1f, 1f, 1f, 0.5f);
                    break;
                case "camera moved":
                    Camera.Transform.LocalPosition = new Vector3(0.8f, 1.6f, 4f);
                    // Aims at the same point as in Build, so here the position changes and the
                    // view turns only to follow it.
                    Camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
                    break;
                case "camera turned":
                    // The position stays as it was, so this case covers a change of rotation
                    // alone.
                    Camera.Transform.LookAt(new Vector3(0.6f, 0.2f, 0f));
                    break;
                case "field of view":
                    Camera.FieldOfView = 55f;
                    break;
                case "clear colour":
                    Camera.ClearColor = new Color(0.9f, 0.3f, 0.3f, 1f);
                    break;
                case "light":
                    // Direction and colour both change. The floor and the mover are lit and show
                    // it, while the wall is unlit and does not.
                    engine.Services.Get<SceneLighting>().KeyLightDirection = new Vector3(0.8f, -0.3f, -0.2f);
                    engine.Services.Get<SceneLighting>().KeyLightColor = new Color(0.3f, 0.3f, 1f, 1f);
                    break;
                case "window size":
                    // Both sides shrink, so anything kept at the old window size no longer fits.
                    Resize(windowWidth - 60, windowHeight - 100);
                    break;
                default:
                    // A misspelt name fails with its own error instead of running as a change that
                    // does nothing.
                    throw new ArgumentOutOfRangeException(nameof(change), change, null);
            }
        }

        public void RestoreWindow()
        {
            // Does nothing when the size is unchanged, so the changes that leave the window alone
            // cost no waiting.
            if (Raylib_cs.Raylib.GetRenderWidth() != windowWidth || Raylib_cs.Raylib.GetRenderHeight() != windowHeight)
            {
                Resize(windowWidth, windowHeight);
            }
        }

        // The X server resizes the window in its own time: its answer is awaited (a bounded number of short waits).
        private static void Resize(int width, int height)
        {
            Raylib_cs.Raylib.SetWindowSize(width, height);
            // At most 200 waits of 0.01 seconds, about two seconds in all. Polling events is what
            // lets raylib take in the new size, so without it the loop would run to its limit. A
            // size that never arrives fails the assertion below.
            for (var poll = 0; poll < 200 && (Raylib_cs.Raylib.GetRenderWidth() != width || Raylib_cs.Raylib.GetRenderHeight() != height); poll++)
            {
                Raylib_cs.Raylib.WaitTime(0.01);
                Raylib_cs.Raylib.PollInputEvents();
            }

            Assert.Equal((width, height), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
        }

        // One frame in the window as a window draws it, read back (RGBA, bottom row first).
        public unsafe byte[] Frame(bool reuse, bool passTakesWindowClear)
        {
            Renderer.ReuseStaticBackdrop = reuse;
            Raylib_cs.Raylib.BeginDrawing();
            // Pure red goes down first, so a spot that the proper clear misses in one of two
            // compared frames stands out.
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 0, 255));
            if (passTakesWindowClear)
            {
                // The renderer must accept the job of clearing the window; if it declined, nothing
                // would replace the red and the frame would not be a fair sample.
                Assert.True(Renderer.TakeWindowClear(new Color(0.1f, 0.1f, 0.12f, 1f)));
            }
            else
            {
                // The same colour in bytes as the pass is given in floats: 0.1 of 255 is 25.5,
                // rounded to 26, and 0.12 of 255 is 30.6, rounded to 31.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 31, 255));
            }

            Renderer.Draw(engine);
            // Sends out whatever raylib still holds in its batch, which would otherwise be missing
            // from the pixels read next.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers and ends the frame.
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.EndDrawing();
            try
            {
                // The pixels lie in unmanaged memory, four bytes each, so they are copied into a
                // managed array before the finally block frees the image.
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        /// <summary>
        /// Integer division by 2 makes squares of two by two texels: (0, 0) and (1, 1) get the
        /// first colour, (2, 0) the second, and (2, 2) the first again.
        /// </summary>
        private static Texture2D Checker(int size, Color a, Color b)
        {
            var texture = new Texture2D(size, size);
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    texture.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? a : b);
                }
            }

            texture.Apply();
            return texture;
        }
    }
}
