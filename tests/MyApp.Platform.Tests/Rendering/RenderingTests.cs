/*
 * Draws small scenes with GL and checks the pixels that come back. A test builds its scene inside
 * window.Run, on the thread that owns the GL context; NewCamera sets up the view, and Capture
 * renders it to a target, reads it into a texture and releases the target. Pixels are then checked
 * on the test's thread, against known colours or against a second picture drawn another way, such
 * as CPU against GPU skinning. The smoothing test at the end draws to the window itself and reads
 * the screen instead.
 */
using System.Numerics;
using MyApp.Platform.Animation;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Drawing with GL into render targets on the shared hidden window (run with DISPLAY set, e.g. under Xvfb).</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class RenderingTests(OffscreenWindowThread window)
{
    /// <summary>
    /// Pictures saved for looking at go beside the test binaries; no assertion reads them.
    /// </summary>
    private static readonly string OutputFolder = Path.Combine(AppContext.BaseDirectory, "render-output");

    [Fact]
    public void A_render_target_reads_back_the_right_way_up()
    {
        var picture = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, Color.Black);
            var quad = new SceneObject("red").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad(4f, 2f);
            quad.SharedMaterial = new Material("red") { Color = new Color(1, 0, 0, 1), Unlit = true };
            // Raised by one, the two-unit-high quad spans y from 0 to 2, so its lower edge lies on
            // the camera's axis and it fills just the upper half of the picture.
            quad.Transform.LocalPosition = new Vector3(0, 1, 0);
            return Capture(camera, 64, 64, TextureFormat.RGB24);
        });

        // Row 0 is the top of the picture: row 5 is in the red half and row 58 in the empty one. A
        // flipped readback would swap the two.
        Assert.Equal(new Color(1, 0, 0, 1), picture.GetPixel(32, 5));
        Assert.Equal(Color.Black, picture.GetPixel(32, 58));
    }

    [Fact]
    public void A_camera_draws_only_inside_its_viewport_rect_counted_from_the_bottom()
    {
        var picture = window.Run(engine =>
        {
            // Both cameras draw into this one target, so the second picture lies over the first.
            // Capture releases it at the end.
            var target = new RenderTexture(40, 40);
            var background = NewCamera(Vector3.UnitZ, Vector3.Zero, new Color(0, 0, 1, 1));
            background.TargetTexture = target;
            background.Render();
            var lower = NewCamera(Vector3.UnitZ, Vector3.Zero, new Color(0, 1, 0, 1));
            // Half the height from y = 0, the bottom. GetPixel counts from the top, so the green
            // half is rows 20 to 39 and the blue one rows 0 to 19.
            lower.Rect = new Rect(0, 0, 1, 0.5f);
            return Capture(lower, 40, 40, TextureFormat.RGB24, target);
        });

        Assert.Equal(new Color(0, 0, 1, 1), picture.GetPixel(20, 5));
        Assert.Equal(new Color(0, 1, 0, 1), picture.GetPixel(20, 35));
    }

    [Fact]
    public void The_texture_offset_picks_a_quarter_of_a_two_by_two_atlas()
    {
        var colours = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 0, 1) };
        // Without filtering a texel keeps its exact colour right up to its edge, so the comparison
        // can be exact.
        var atlas = new Texture2D(2, 2) { Bilinear = false };
        atlas.SetPixel(0, 0, colours[0]);
        atlas.SetPixel(1, 0, colours[1]);
        atlas.SetPixel(0, 1, colours[2]);
        atlas.SetPixel(1, 1, colours[3]);
        atlas.Apply();

        // Offsets count v from the bottom: (0, 0.5) is the top-left quarter, (0.5, 0) the bottom-right one.
        var expected = new[] { (new Vector2(0, 0.5f), colours[0]), (new Vector2(0.5f, 0.5f), colours[1]), (new Vector2(0, 0), colours[2]), (new Vector2(0.5f, 0), colours[3]) };
        foreach (var (offset, colour) in expected)
        {
            var picture = window.Run(engine =>
            {
                var camera = NewCamera(new Vector3(0, 0, 1), Vector3.Zero, Color.Black);
                var quad = new SceneObject("atlas").AddComponent<MeshRenderer>();
                quad.Mesh = TestGeometry.Quad(4f, 4f);
                quad.SharedMaterial = new Material("atlas")
                {
                    MainTexture = atlas,
                    Unlit = true,
                    MainTextureScale = new Vector2(0.5f, 0.5f),
                    MainTextureOffset = offset,
                };
                return Capture(camera, 16, 16, TextureFormat.RGB24);
            });

            // The middle of the quad has texture coordinate 0.5, scaled to 0.25 and then moved by
            // the offset: 0.25 or 0.75, the middle of a texel and far from its neighbours.
            Assert.Equal(colour, picture.GetPixel(8, 8));
        }
    }

    [Fact]
    public void Half_transparent_surfaces_leave_half_coverage_in_the_alpha_channel()
    {
        var picture = window.Run(engine =>
        {
            // The target starts with alpha 0, so the alpha that is read comes from the glass
            // alone.
            var camera = NewCamera(new Vector3(0, 0, 1), Vector3.Zero, Color.Clear);
            var quad = new SceneObject("glass").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad(4f, 4f);
            quad.SharedMaterial = new Material("glass") { Color = new Color(1, 1, 1, 0.5f), Unlit = true, BlendMode = BlendMode.Transparent };
            return Capture(camera, 8, 8, TextureFormat.RGBA32);
        });

        // Half of 255 is 127.5, with a level or so allowed for rounding. Alpha blended by the same
        // factor as colour would give 0.5 * 0.5 * 255, about 64.
        Assert.InRange(picture.GetPixel(4, 4).AByte, 126, 129);
    }

    [Fact]
    public void Cpu_and_gpu_skinning_give_identical_pixels_and_the_bent_tube_is_lit()
    {
        // Builds the scene afresh for each call, so the two pictures differ only in the skinning
        // switch, which is set before anything is drawn.
        byte[] Render(bool gpu) => window.Run(engine =>
        {
            global::MyApp.Platform.Graphics.Rendering.Install(engine).GpuSkinning = gpu;
            var camera = NewCamera(new Vector3(0, 1.2f, 4.5f), new Vector3(0, 1.2f, 0), new Color(0.15f, 0.16f, 0.2f, 1));
            var (_, _, _, spine) = TestGeometry.SkinnedTube(new Material("skin") { Color = new Color(0.9f, 0.6f, 0.45f, 1) });
            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 50));
            var picture = Capture(camera, 270, 480, TextureFormat.RGB24);
            Save(picture, gpu ? "skinned-tube-gpu.png" : "skinned-tube-cpu.png");
            return picture.GetRawTextureData();
        });

        var cpu = Render(gpu: false);
        var gpu = Render(gpu: true);

        Assert.Equal(cpu, gpu);
        // The first pixel is a corner the tube does not reach, so it serves as the background
        // colour.
        var background = new[] { cpu[0], cpu[1], cpu[2] };
        var covered = 0;
        for (var i = 0; i < cpu.Length; i += 3)
        {
            if (cpu[i] != background[0] || cpu[i + 1] != background[1] || cpu[i + 2] != background[2])
            {
                covered++;
            }
        }

        // Of 129600 pixels between 2592 and 64800 must be covered. Without this two empty pictures
        // would count as equal.
        Assert.InRange(covered, 270 * 480 / 50, 270 * 480 / 2);
    }

    /// <summary>
    /// From a simple bend to moved, turned and scaled hips; the last row also halves the weights.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 35f, 0f, 1f)]
    [InlineData(0.4f, 30f, 1f, -60f, 45f, 1f)]
    [InlineData(-0.3f, -20f, 0.7f, 80f, -30f, 1f)]
    [InlineData(0.2f, 10f, 1.2f, 50f, 90f, 0.5f)]
    public void A_posed_skeleton_draws_alike_with_gpu_and_cpu_skinning(float hipsX, float hipsTurn, float hipsScale, float spineBend, float spineTwist, float weightScale)
    {
        byte[] Render(bool gpu) => window.Run(engine =>
        {
            global::MyApp.Platform.Graphics.Rendering.Install(engine).GpuSkinning = gpu;
            var camera = NewCamera(new Vector3(0.5f, 1.4f, 5f), new Vector3(0, 1.1f, 0), new Color(0.1f, 0.1f, 0.12f, 1));
            var (_, renderer, hips, spine) = TestGeometry.SkinnedTube(new Material("skin") { Color = new Color(0.8f, 0.7f, 0.5f, 1) });

            // Weights that do not add up to one are scaled to by both paths.
            renderer.SharedMesh!.Weights = [.. renderer.SharedMesh.Weights.Select(w => w * weightScale)];
            hips.LocalPosition = new Vector3(hipsX, 0, 0);
            // One angle turns two axes, so the pose is not a plain turn about a single one: 30
            // gives 30 degrees about Y and 15 about Z.
            hips.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, hipsTurn, hipsTurn / 2));
            hips.LocalScale = new Vector3(hipsScale);
            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(spineTwist / 3, spineTwist, spineBend));
            return Capture(camera, 160, 240, TextureFormat.RGB24).GetRawTextureData();
        });

        var cpu = Render(gpu: false);
        var gpu = Render(gpu: true);

        // The two paths round differently, so an edge pixel may fall the other way; the lit surface must agree.
        var off = 0;
        var covered = 0;
        for (var i = 0; i < cpu.Length; i += 3)
        {
            covered += cpu[i] != cpu[0] || cpu[i + 1] != cpu[1] || cpu[i + 2] != cpu[2] ? 1 : 0;
            // The largest difference over the three channels. Subtracting bytes gives an int in
            // C#, so a negative result does not wrap before Abs.
            var worst = Math.Max(Math.Abs(cpu[i] - gpu[i]), Math.Max(Math.Abs(cpu[i + 1] - gpu[i + 1]), Math.Abs(cpu[i + 2] - gpu[i + 2])));
            off += worst > 3 ? 1 : 0;
        }

        // Between 960 and 19200 of the 38400 pixels, so the tube is neither missing nor filling
        // the view.
        Assert.InRange(covered, 160 * 240 / 40, 160 * 240 / 2);
        // One covered pixel in 200 may differ by more than 3 levels. The division is whole: 4000
        // covered pixels allow 20, and the least coverage accepted above, 960, allows 4.
        Assert.True(off <= covered / 200, $"{off} of {covered} covered pixels differ");
    }

    [Fact]
    public void An_animated_skeleton_moves_on_screen_from_one_frame_to_a_later_one()
    {
        var (first, later, gpu) = window.Run(engine =>
        {
            var renderer = global::MyApp.Platform.Graphics.Rendering.Install(engine);
            var camera = NewCamera(new Vector3(0, 1, 5), new Vector3(0, 1, 0), Color.Black);
            var (root, _, _, _) = TestGeometry.SkinnedTube(new Material("white") { Unlit = true });
            // The end pose, 1.2 radians or about 69 degrees about Z.
            var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
            var animator = root.AddComponent<Animator>();
            // Two keys, at 0 and 1 second, with four numbers each in the order x, y, z, w: no turn
            // at first, then the swing. Looping is off so that the later frame cannot wrap round
            // to the start.
            animator.AddState("Swing", new AnimationClip("swing", 1f, new Dictionary<string, BoneCurves>
            {
                ["Spine"] = new(Rotation: new AnimationCurveRotation([0f, 1f], [0, 0, 0, 1, swing.X, swing.Y, swing.Z, swing.W], GltfInterpolation.Linear)),
            }), loop: false);
            animator.Play(Animator.StringToHash("Swing"));
            // One step before the first picture lets the animator write its pose to the bones.
            engine.Step();
            var first = Capture(camera, 80, 80, TextureFormat.RGB24).GetRawTextureData();
            for (var i = 0; i < 40; i++)
            {
                engine.Step();
            }

            return (first, Capture(camera, 80, 80, TextureFormat.RGB24).GetRawTextureData(), renderer.GpuSkinning);
        });

        // The switch is only read here, so this also checks that GPU skinning is on after a plain
        // Install.
        Assert.True(gpu);
        var changed = 0;
        for (var i = 0; i < first.Length; i++)
        {
            changed += first[i] != later[i] ? 1 : 0;
        }

        // A pixel going from black to white changes three bytes, so over 100 bytes means at least
        // 34 pixels of the 6400.
        Assert.True(changed > 100, $"{changed} bytes changed");
    }

    [Fact]
    public void Renderers_sharing_one_skinned_mesh_each_draw_their_own_pose()
    {
        var (together, left, right) = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 1, 6), new Vector3(0, 1, 0), Color.Black);
            var (leftRoot, leftRenderer, _, leftSpine) = TestGeometry.SkinnedTube(new Material("white") { Unlit = true });
            var (rightRoot, rightRenderer, _, _) = TestGeometry.SkinnedTube(new Material("white") { Unlit = true });
            // The mesh is shared but each renderer keeps its own bones, and only the left spine is
            // bent. Skinned vertices stored once for the mesh would show one pose twice.
            rightRenderer.SharedMesh = leftRenderer.SharedMesh;
            leftRoot.Transform.LocalPosition = new Vector3(-1.2f, 0, 0);
            rightRoot.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
            leftSpine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 70));
            var both = Capture(camera, 120, 80, TextureFormat.RGB24).GetRawTextureData();
            // The same scene is drawn again with one tube switched off at a time, so positions and
            // poses match the picture of both exactly.
            rightRoot.SetActive(false);
            var leftOnly = Capture(camera, 120, 80, TextureFormat.RGB24).GetRawTextureData();
            rightRoot.SetActive(true);
            leftRoot.SetActive(false);
            var rightOnly = Capture(camera, 120, 80, TextureFormat.RGB24).GetRawTextureData();
            return (both, leftOnly, rightOnly);
        });

        // Each tube stays in its own half of the picture, so the pair is the two pictures of one tube side by side.
        var expected = new byte[together.Length];
        for (var i = 0; i < expected.Length; i++)
        {
            // Three bytes make a pixel and 120 pixels a row: byte 543 is pixel 181, column 61, and
            // so is taken from the right tube's picture.
            var x = i / 3 % 120;
            expected[i] = x < 60 ? left[i] : right[i];
        }

        Assert.Equal(expected, together);
        Assert.NotEqual(left.AsSpan(0, left.Length / 2).ToArray(), right.AsSpan(0, right.Length / 2).ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_uploaded_ahead_draws_the_pose_it_has_when_drawn(bool gpu)
    {
        byte[] Render(bool uploadFirst) => window.Run(engine =>
        {
            var renderer = global::MyApp.Platform.Graphics.Rendering.Install(engine);
            renderer.GpuSkinning = gpu;
            var camera = NewCamera(new Vector3(0, 1, 5), new Vector3(0, 1, 0), Color.Black);
            var (root, _, _, spine) = TestGeometry.SkinnedTube(new Material("white") { Unlit = true });
            if (uploadFirst)
            {
                // Uploads while the spine is still straight. A pose fixed at this moment would
                // show as a straight tube in the picture below.
                renderer.Upload(root);
            }

            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 70));
            return Capture(camera, 80, 80, TextureFormat.RGB24).GetRawTextureData();
        });

        // Both pictures use the same skinning path, so they can be compared byte for byte.
        Assert.Equal(Render(uploadFirst: false), Render(uploadFirst: true));
    }

    [Fact]
    public void A_skeleton_of_more_bones_than_the_shader_takes_is_skinned_on_the_cpu_alike()
    {
        // Any slot the rig does not use would do, as long as it is past what the shader holds and
        // below the 200 bones made here.
        const int SpineIndex = 150;
        byte[] Render(bool gpu, bool large) => window.Run(engine =>
        {
            global::MyApp.Platform.Graphics.Rendering.Install(engine).GpuSkinning = gpu;
            var camera = NewCamera(new Vector3(0, 1, 5), new Vector3(0, 1, 0), Color.Black);
            var (root, renderer, hips, spine) = TestGeometry.SkinnedTube(new Material("white") { Color = new Color(0.9f, 0.8f, 0.7f, 1) });
            if (large)
            {
                // The same rig with the spine at a joint index past the shader's matrices, among unused bones.
                var mesh = renderer.SharedMesh!;
                var bones = Enumerable.Range(0, 200).Select(i => SceneObject.CreateChild($"Extra {i}", root.Transform).Transform).ToArray();
                var bindPoses = Enumerable.Repeat(Matrix4x4.Identity, 200).ToArray();
                // Puts the two real bones over two of the fillers; the other 198 carry no vertex.
                bones[0] = hips;
                bones[SpineIndex] = spine;
                // Only the spine's bind pose is copied. Slot 0 keeps the identity, which the test
                // relies on matching the hips' own bind pose.
                bindPoses[SpineIndex] = mesh.BindPoses[1];
                // Moves the vertices from joint 1 to 150 and leaves the rest. Joints, bind poses
                // and bones must change together before the draw, or an index would point at the
                // wrong bone.
                mesh.Joints = [.. mesh.Joints.Select(j => j == 1 ? (ushort)SpineIndex : j)];
                mesh.BindPoses = bindPoses;
                renderer.Bones = bones;
            }

            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 20, 60));
            return Capture(camera, 80, 80, TextureFormat.RGB24).GetRawTextureData();
        });

        // GPU skinning is asked for with the large rig, yet the bytes must equal the small rig's
        // CPU picture, so the fallback has to happen for that mesh by itself.
        Assert.Equal(Render(gpu: false, large: false), Render(gpu: true, large: true));
    }

    [Fact]
    public void A_mesh_of_more_vertices_than_sixteen_bit_indices_reach_draws_whole()
    {
        // 300 by 300 is already 90000 vertices, well past the 65536 that a 16-bit index can tell
        // apart. Wrapped indices would leave holes or stray triangles.
        const int Side = 300;
        var picture = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, Color.Black);
            var quad = new SceneObject("grid").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Grid(Side, 1.6f);
            quad.SharedMaterial = new Material("white") { Color = Color.White, Unlit = true };
            return Capture(camera, 64, 64, TextureFormat.RGB24);
        });

        // The last rows of the grid are made of vertices past 65535: they land in the upper part of the picture.
        for (var y = 10; y < 54; y += 4)
        {
            for (var x = 10; x < 54; x += 4)
            {
                Assert.Equal(Color.White, picture.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void A_bent_bone_moves_the_upper_part_of_the_mesh_on_screen()
    {
        // Counts lit pixels in the upper 50 rows and left 40 columns of a 100 by 100 picture, a
        // region that the upright tube in the middle does not touch.
        int UpperLeftCoverage(float bendDegrees) => window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 1, 5), new Vector3(0, 1, 0), Color.Black);
            var (_, _, _, spine) = TestGeometry.SkinnedTube(new Material("white") { Unlit = true });
            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, bendDegrees));
            var picture = Capture(camera, 100, 100, TextureFormat.RGB24);
            var count = 0;
            for (var y = 0; y < 50; y++)
            {
                for (var x = 0; x < 40; x++)
                {
                    count += picture.GetPixel(x, y).R > 0.5f ? 1 : 0;
                }
            }

            return count;
        });

        // Seen from the front (+Z looking back), a turn about +Z swings the top towards the viewer's left.
        Assert.Equal(0, UpperLeftCoverage(0));
        Assert.True(UpperLeftCoverage(80) > 50);
    }

    /// <summary>
    /// The second number is the count of partial shares a pixel can have. Two by two samples give
    /// 1/4, 2/4 and 3/4, so 3; three by three give 1/9 to 8/9, so 8; a single sample gives none.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 8)]
    public void A_supersampled_target_gives_a_slanted_edge_steps_of_partial_cover_and_keeps_flat_areas_exact(int supersampling, int fewestBetween)
    {
        var picture = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, Color.Black);
            var quad = new SceneObject("white").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad(1.2f, 1.2f);
            quad.SharedMaterial = new Material("white") { Color = Color.White, Unlit = true };
            // A slight turn, about 17 degrees, makes the edges cross pixels at many different
            // places, so that the different shares turn up.
            quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            return Capture(camera, 64, 64, TextureFormat.RGB24, new RenderTexture(64, 64, 24, supersampling));
        });

        var levels = new HashSet<byte>();
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var r = (byte)MathF.Round(picture.GetPixel(x, y).R * 255f);
                // Collects distinct values strictly between black and white, so flat areas add
                // nothing and repeats along an edge count once.
                if (r is > 0 and < 255)
                {
                    levels.Add(r);
                }
            }
        }

        // Plain rendering has only lit and unlit pixels; supersampled edges take the shares of their samples.
        Assert.True(levels.Count >= fewestBetween, $"{levels.Count} grey levels along the edges: {string.Join(", ", levels.Order())}");
        // With one sample the minimum of 0 is met by any picture, so the absence of grey has to be
        // checked on its own.
        if (supersampling == 1)
        {
            Assert.Empty(levels);
        }

        Assert.Equal(Color.White, picture.GetPixel(32, 32));
        Assert.Equal(Color.Black, picture.GetPixel(1, 1));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_gpu_filter_of_a_supersampled_target_gives_the_linear_light_mean_of_each_block_of_samples(int supersampling)
    {
        var (filtered, samples) = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, new Color(0.1f, 0.2f, 0.6f, 1));
            var quad = new SceneObject("orange").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad(1.2f, 1.2f);
            quad.SharedMaterial = new Material("orange") { Color = new Color(1f, 0.6f, 0.1f, 1), Unlit = true };
            quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            // The final size is 48 by 40; the samples are drawn at that size times the
            // supersampling, so 96 by 80 for 2.
            var target = new RenderTexture(48, 40, 24, supersampling);
            camera.TargetTexture = target;
            camera.Render();

            // The drawn samples as they are, top row first, before the filter has run.
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Gpu!.Target.Texture);
            // GL keeps the bottom row first, while Downsampler.Box's result is compared with a
            // picture that has the top row first.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            var drawn = new byte[image.Width * image.Height * 4];
            unsafe
            {
                // Copies the pixels into managed memory before UnloadImage frees the native block
                // they lie in.
                new ReadOnlySpan<byte>(image.Data, drawn.Length).CopyTo(drawn);
            }

            Raylib_cs.Raylib.UnloadImage(image);
            // Reading the target runs the filter, so this has to come after the samples were
            // taken. The clone gives the test bytes of its own before the target is released.
            var picture = (byte[])target.ReadRgba().Clone();
            camera.TargetTexture = null;
            target.Release();
            return (picture, drawn);
        });

        // The CPU version works on the very samples the GPU filter was given, so a difference
        // comes from the filtering and not from the drawing.
        var expected = Downsampler.Box(samples, 48, 40, supersampling);
        var largest = filtered.Zip(expected, (a, b) => Math.Abs(a - b)).Max();
        // Looks at red alone: the background has 0.1 * 255, about 26, and the orange 255. A value
        // from 31 to 249 must be a mix of the two, which shows that there were edges to filter.
        var between = Enumerable.Range(0, 48 * 40).Count(i => filtered[i * 4] is > 30 and < 250);
        // One level is left for rounding differences between the two filters.
        Assert.True(largest <= 1, $"the GPU filter is {largest} levels off the CPU one");
        Assert.True(between > 20, $"{between} pixels along the edges take a share of both colours");
    }

    [Fact]
    public void A_camera_rect_covers_the_same_share_of_a_supersampled_target()
    {
        var picture = window.Run(engine =>
        {
            // The rect is a share of the target, so half the height has to mean half of the larger
            // sample rows and not 20 of them.
            var target = new RenderTexture(40, 40, 24, supersampling: 2);
            var background = NewCamera(Vector3.UnitZ, Vector3.Zero, new Color(0, 0, 1, 1));
            background.TargetTexture = target;
            background.Render();
            var lower = NewCamera(Vector3.UnitZ, Vector3.Zero, new Color(0, 1, 0, 1));
            lower.Rect = new Rect(0, 0, 1, 0.5f);
            return Capture(lower, 40, 40, TextureFormat.RGB24, target);
        });

        // Rows 19 and 20 lie on either side of the boundary. It falls between two whole blocks of
        // samples, so neither row may hold a blend of the two colours.
        Assert.Equal(new Color(0, 0, 1, 1), picture.GetPixel(20, 19));
        Assert.Equal(new Color(0, 1, 0, 1), picture.GetPixel(20, 20));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_material_without_a_texture_draws_as_with_a_white_one(bool unlit)
    {
        var white = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++)
        {
            white.SetPixel(i % 2, i / 2, Color.White);
        }

        white.Apply();
        // The order decides the indexes below: picture 0 has no texture and picture 1 the white
        // one. ToArray runs each render once, as the lazy Select would otherwise draw again at
        // every use.
        var pictures = new[] { (Texture2D?)null, white }.Select(texture => window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, Color.Black);
            var (_, _, _, spine) = TestGeometry.SkinnedTube(new Material("tube") { Color = new Color(0.9f, 0.6f, 0.45f, 1), MainTexture = texture, Unlit = unlit });
            spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 50));
            return Capture(camera, 64, 96, TextureFormat.RGB24);
        })).ToArray();

        Assert.Equal(pictures[0].GetRawTextureData(), pictures[1].GetRawTextureData());
        // Counts the different colours on the tube, leaving out the black background.
        var colours = Enumerable.Range(0, 64 * 96).Select(i => pictures[0].GetPixel(i % 64, i / 64)).Where(c => c != Color.Black).Distinct().Count();

        // Lit, the tube's curve shades it in many tones; unlit, it is one flat colour.
        Assert.True(unlit ? colours <= 3 : colours > 10, $"{colours} colours");
    }

    [Fact]
    public void A_textured_lit_material_takes_its_texture_colour()
    {
        var red = new Texture2D(1, 1);
        red.SetPixel(0, 0, new Color(1, 0, 0, 1));
        red.Apply();
        var picture = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, Color.Black);
            var quad = new SceneObject("red").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad(4f, 4f);
            quad.SharedMaterial = new Material("red") { MainTexture = red };
            return Capture(camera, 16, 16, TextureFormat.RGB24);
        });

        var centre = picture.GetPixel(8, 8);
        // Lighting may darken the red, so only a floor of 0.3 is asked of it. Green and blue near
        // zero show that the texture was used, since a white surface would have all three.
        Assert.True(centre.R > 0.3f && centre.G < 0.05f && centre.B < 0.05f, $"{centre}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_smoothing_a_screen_camera_clears_its_viewport_and_the_rest_of_the_window_shows_the_windows_colour(bool passTakesWindowClear)
    {
        // Draws to the window rather than a target, so the test opens and closes the frame itself.
        var pixels = window.Run(engine =>
        {
            var renderer = MyApp.Platform.Graphics.Rendering.Install(engine);
            renderer.ScreenAntiAliasing = ScreenAntiAliasing.Fxaa;
            var camera = NewCamera(new Vector3(0, 0, 3), Vector3.Zero, new Color(0, 1, 0, 1));
            // A centred box of half the width and height, from 0.25 to 0.75, which leaves a margin
            // on all four sides.
            camera.Rect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
            Raylib_cs.Raylib.BeginDrawing();
            if (passTakesWindowClear)
            {
                // Left over from an earlier frame: the pass must cover all of it.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 0, 255));
                // True means that the smoothing pass has taken over filling the window with blue.
                // The red beneath must then be gone everywhere, or the margin checks fail.
                Assert.True(renderer.TakeWindowClear(new Color(0, 0, 1, 1)));
            }
            else
            {
                // The other way round: the window is cleared beforehand, and the pass must leave
                // that blue in the margin.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            }

            renderer.Draw(engine);
            // Raylib gathers draw calls in a batch. It is flushed here so that the screen copy
            // contains them, and the copy is taken before EndDrawing swaps the buffers.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.EndDrawing();
            var width = image.Width;
            var height = image.Height;
            // Takes fractions of the window, so the checks hold at any window size. It reads the
            // image and so must be called before UnloadImage. Alpha is fixed at 1 because only the
            // colour is compared.
            Color At(float x, float y)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, (int)(x * width), (int)(y * height));
                return new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1);
            }

            // Rows from the top: the viewport's rect counts from the bottom, and it is centred here.
            var result = new[] { At(0.5f, 0.5f), At(0.5f, 0.1f), At(0.5f, 0.9f), At(0.1f, 0.5f), At(0.9f, 0.5f) };
            Raylib_cs.Raylib.UnloadImage(image);
            return result;
        });

        Assert.Equal(new Color(0, 1, 0, 1), pixels[0]);
        // The other four points lie above, below, left and right of the viewport, at 0.1 and 0.9,
        // outside its 0.25 to 0.75.
        Assert.All(pixels[1..], c => Assert.Equal(new Color(0, 0, 1, 1), c));
    }

    /// <summary>
    /// The field of view is the same for all tests, and their sizes and pixel positions depend on
    /// it: at a distance of 3 a square picture shows about 2.18 units across.
    /// </summary>
    private static Camera NewCamera(Vector3 position, Vector3 lookAt, Color clear)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = position;
        // The turn is worked out from where the camera stands, so the position has to be set
        // first.
        camera.Transform.LookAt(lookAt);
        camera.ClearColor = clear;
        camera.FieldOfView = 40f;
        return camera;
    }

    /// <summary>
    /// Renders one frame and returns it as a texture of the given format. A target passed in is
    /// used as it is, with what was drawn there before, and is released here too, so the caller
    /// must not use it afterwards. Without one a plain target of the given size is made.
    /// </summary>
    private static Texture2D Capture(Camera camera, int width, int height, TextureFormat format, RenderTexture? target = null)
    {
        target ??= new RenderTexture(width, height);
        camera.TargetTexture = target;
        camera.Render();
        // ReadPixels reads from the active target, so it is set after the render and before the
        // read.
        RenderTexture.Active = target;
        var picture = new Texture2D(width, height, format);
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        picture.Apply();
        // Both references are dropped before the release, so neither the static Active nor the
        // camera is left pointing at a released target, and the camera can be captured again.
        RenderTexture.Active = null;
        camera.TargetTexture = null;
        target.Release();
        return picture;
    }

    private static void Save(Texture2D picture, string name)
    {
        // Does nothing when the folder is there already; a picture of the same name from an
        // earlier run is overwritten.
        Directory.CreateDirectory(OutputFolder);
        File.WriteAllBytes(Path.Combine(OutputFolder, name), picture.EncodeToPNG());
    }
}
