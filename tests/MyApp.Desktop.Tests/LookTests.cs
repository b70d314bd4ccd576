using System.Buffers.Binary;
using System.Diagnostics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Animation;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Hosting;
using MyApp.Platform.Timing;
using MyApp.Platform.UI;
using MyApp.Presentation;
using MyApp.Scenes;
using MyApp.UI;
using MyApp.UI.ColorPanel;

namespace MyApp.Desktop.Tests;

/// <summary>
/// What the player sees, drawn for real under a display (Xvfb in the test script): the window's picture and the
/// three save snapshots. The pictures are also written to the test output folder "look" for a person to inspect.
/// </summary>
[Trait("Category", "Rendering")]
public sealed partial class LookTests
{
    private static readonly OffscreenWindowThread Window = new();

    private static readonly string OutputFolder = Path.Combine(AppContext.BaseDirectory, "look");

    [Fact]
    public void Saving_renders_three_rgb_snapshots_of_the_avatar_the_right_way_up()
    {
        RequireDisplay();
        var snapshots = OnGameScene(engine =>
        {
            var camera = EngineObject.FindObjectOfType<SnapshotCamera>() ?? throw new InvalidOperationException("The game scene has no snapshot camera.");
            var task = camera.GetSnapshotData();
            for (var i = 0; i < 100 && !task.IsCompleted; i++)
            {
                engine.Step();
            }

            return task.GetAwaiter().GetResult();
        });

        Directory.CreateDirectory(OutputFolder);
        var files = new[]
        {
            ("small", snapshots.smallAvatarSnapshot, 72, 72),
            ("medium", snapshots.mediumAvatarSnapshot, 200, 200),
            ("full", snapshots.fullAvatarSnapshot, 350, 650),
        };
        foreach (var (name, png, width, height) in files)
        {
            File.WriteAllBytes(Path.Combine(OutputFolder, $"snapshot_{name}.png"), png);
            Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Equal(8, png[24]);
            Assert.Equal(2, png[25]);

            // The avatar is in the middle; the backdrop's gradient is warm and light at the top and darker at the bottom.
            var picture = Decode(png);
            var middle = Mean(picture, width * 2 / 5, width * 3 / 5, height * 2 / 5, height * 3 / 5);
            var side = Mean(picture, 0, Math.Max(2, width / 12), height * 2 / 5, height * 3 / 5);
            Assert.True(Distance(middle, side) > 0.1f, $"{name}: the middle {middle} looks like the backdrop {side}");
            var top = Mean(picture, 0, width, 0, Math.Max(2, height / 20));
            var bottom = Mean(picture, 0, Math.Max(2, width / 12), height * 19 / 20, height);
            Assert.True(Luma(top) > Luma(bottom), $"{name}: the picture looks upside down (top {top}, bottom {bottom})");
        }
    }

    [Fact]
    public void Close_ups_of_the_full_snapshot_show_neckline_hands_hems_and_a_hat_over_hair()
    {
        RequireDisplay();
        var (plain, hatted) = OnGameScene(engine =>
        {
            var camera = EngineObject.FindObjectOfType<SnapshotCamera>() ?? throw new InvalidOperationException("The game scene has no snapshot camera.");
            var first = camera.GetFullAvatarSnapshot().GetAwaiter().GetResult();
            foreach (var name in new[] { "hair_bun", "acc_beanie" })
            {
                AvatarAssetSO? Find() => EngineObject.FindObjectsOfType<RuntimeAsset>(includeInactive: true).Select(r => r.GetAssetSO()).FirstOrDefault(a => a?.ItemName == name);
                for (var i = 0; i < 300 && Find() is null; i++)
                {
                    engine.Step();
                }

                (Find() ?? throw new InvalidOperationException($"The game scene has no {name} among {string.Join(", ", EngineObject.FindObjectsOfType<RuntimeAsset>(includeInactive: true).Select(r => r.GetAssetSO()?.ItemName))}.")).Equip();
            }

            engine.Step();
            return (first, camera.GetFullAvatarSnapshot().GetAwaiter().GetResult());
        });

        // Rectangles of the 350 x 650 picture (left, top, width, height), written at twice their size for a person.
        var closeUps = new (string Name, Texture2D Picture, int X, int Y, int W, int H)[]
        {
            ("neckline", plain, 120, 120, 110, 80),
            ("hem", plain, 105, 255, 140, 80),
            ("hand_right", plain, 60, 310, 80, 90),
            ("hand_left", plain, 210, 310, 80, 90),
            ("shoes", plain, 105, 520, 140, 100),
            ("head", plain, 115, 15, 120, 110),
            ("hat_over_hair", hatted, 115, 15, 120, 110),
        };
        Directory.CreateDirectory(OutputFolder);
        foreach (var (name, picture, x, y, w, h) in closeUps)
        {
            File.WriteAllBytes(Path.Combine(OutputFolder, $"closeup_{name}.png"), Zoom(picture, x, y, w, h, 2).EncodeToPNG());
        }

        // The beanie covers the top of the head: the crown looks clearly different with it on.
        var bare = Mean(plain, 150, 200, 30, 50);
        var covered = Mean(hatted, 150, 200, 30, 50);
        Assert.True(Distance(bare, covered) > 0.1f, $"the crown {bare} looks the same with the beanie on ({covered})");
    }

    [Fact]
    public void Every_virtual_camera_shows_the_avatar_in_the_middle_of_its_view()
    {
        RequireDisplay();
        var views = OnGameScene(engine =>
        {
            var manager = VirtualCamerasManager.Singleton ?? throw new InvalidOperationException("The game scene has no cameras manager.");
            var probe = new SceneObject("Probe").AddComponent<Camera>();
            var result = new List<(string Name, byte[] Png)>();
            foreach (var vcam in manager.vCamsArray)
            {
                result.Add((vcam!.SceneObject.Name, RenderView(probe, vcam)));
            }

            return result;
        });

        Directory.CreateDirectory(OutputFolder);
        Assert.Equal(6, views.Count);
        foreach (var (name, png) in views)
        {
            File.WriteAllBytes(Path.Combine(OutputFolder, name + ".png"), png);
            // A good share of the rows show something other than the backdrop in the middle of the view.
            var picture = Decode(png);
            var rows = Enumerable.Range(0, 480).Count(y => Distance(Mean(picture, 125, 145, y, y + 1), Mean(picture, 0, 6, y, y + 1)) > 0.12f);
            Assert.True(rows > 480 / 4, $"{name}: only {rows} rows show the avatar");
        }
    }

    [Fact]
    public void The_four_skin_presets_go_from_the_lightest_to_the_deepest_tone()
    {
        RequireDisplay();
        var faces = OnGameScene(engine =>
        {
            var avatar = EngineObject.FindObjectOfType<AvatarManager>() ?? throw new InvalidOperationException("The game scene has no avatar.");
            var head = VirtualCamerasManager.Singleton!.vCamsArray[(int)VirtualCamerasManager.VCamType.Head]!;
            var probe = new SceneObject("Probe").AddComponent<Camera>();
            var result = new List<byte[]>();
            for (var preset = 0; preset < 4; preset++)
            {
                avatar.ChangeSkinColorByIndex(preset);
                result.Add(RenderView(probe, head));
            }

            return result;
        });

        Directory.CreateDirectory(OutputFolder);
        var tones = new List<float>();
        for (var preset = 0; preset < faces.Count; preset++)
        {
            File.WriteAllBytes(Path.Combine(OutputFolder, $"skin_preset_{preset}.png"), faces[preset]);
            tones.Add(Luma(Mean(Decode(faces[preset]), 100, 115, 150, 165)));
        }

        for (var preset = 1; preset < tones.Count; preset++)
        {
            Assert.True(tones[preset] < tones[preset - 1] - 0.02f, $"skin preset {preset} is not deeper than preset {preset - 1}: {string.Join(", ", tones)}");
        }
    }

    [Fact]
    public void An_idle_then_a_wave_move_the_body_and_its_clothes_over_two_seconds()
    {
        RequireDisplay();
        var frames = OnGameScene(engine =>
        {
            var animations = EngineObject.FindObjectOfType<AvatarAnimationsManager>() ?? throw new InvalidOperationException("The game scene has no animations manager.");
            var main = VirtualCamerasManager.Singleton!.vCamsArray[(int)VirtualCamerasManager.VCamType.Main]!;
            var probe = new SceneObject("Probe").AddComponent<Camera>();
            var result = new List<byte[]>();

            // Eight pictures a quarter of a second apart: two of the idle, then the wave from its start.
            for (var shot = 0; shot < 8; shot++)
            {
                if (shot == 2)
                {
                    animations.PlayInstantAnimation(Animator.StringToHash("Gesture_0"));
                }

                for (var i = 0; i < 15; i++)
                {
                    engine.Step();
                }

                result.Add(RenderView(probe, main));
            }

            return result;
        });

        Directory.CreateDirectory(OutputFolder);
        var pictures = frames.Select(Decode).ToList();
        File.WriteAllBytes(Path.Combine(OutputFolder, "animation_strip.png"), Strip(pictures).EncodeToPNG());

        // Above the avatar's right shoulder (the viewer's left) there is only backdrop while it idles; the raised sleeve,
        // forearm and hand of the wave cover part of it.
        float Changed(Texture2D from, Texture2D to)
        {
            var changed = 0;
            for (var y = 0; y < 130; y++)
            {
                for (var x = 0; x < 100; x++)
                {
                    changed += Distance(from.GetPixel(x, y), to.GetPixel(x, y)) > 0.15f ? 1 : 0;
                }
            }

            return changed / (100f * 130f);
        }

        Assert.True(Changed(pictures[0], pictures[1]) < 0.005f, $"the idle changes {Changed(pictures[0], pictures[1]):P1} of the space above the shoulder");
        for (var shot = 3; shot < pictures.Count; shot++)
        {
            Assert.True(Changed(pictures[1], pictures[shot]) > 0.03f, $"picture {shot} of the wave covers only {Changed(pictures[1], pictures[shot]):P1} of the space above the shoulder");
        }
    }

    // Pictures side by side, left to right.
    private static Texture2D Strip(IReadOnlyList<Texture2D> pictures)
    {
        var width = pictures[0].Width;
        var height = pictures[0].Height;
        var strip = new Texture2D(width * pictures.Count, height, TextureFormat.RGB24);
        for (var i = 0; i < pictures.Count; i++)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    strip.SetPixel((i * width) + x, y, pictures[i].GetPixel(x, y));
                }
            }
        }

        strip.Apply();
        return strip;
    }

    [Theory]
    [InlineData("light")]
    [InlineData("dark")]
    public void The_colour_panel_shows_over_the_avatar_with_its_presets_and_extended_and_its_texts_stay_legible(string theme)
    {
        RequireDisplay();
        Directory.CreateDirectory(OutputFolder);
        var shots = new[] { "presets", "extended" }.Select(part => Path.Combine(OutputFolder, $"color_panel_{theme}_{part}.png")).ToArray();
        var texts = OnGameScene(engine =>
        {
            engine.HostMessages.Send("NativeBridge", "ReceiveTheme", theme == "dark" ? "true" : "false");
            var ui = EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("The game scene has no UI manager.");
            ui.SetAssetDownloadingIndicatorPanelVisibility(true);
            ui.SetAvatarButtonLoadingIndicator(false);
            var picker = EngineObject.FindObjectOfType<UI_ColorPicker>(includeInactive: true)!;
            picker.Initialzie();
            picker.HideColorPanel(false);
            picker.ShowColorPanel(TopAssetGuid);
            engine.Step();
            engine.Step();
            Assert.True(engine.Backend.SaveScreenshot(shots[0]));
            picker.extendButton!.OnClick.Invoke();
            engine.Step();
            engine.Step();
            Assert.True(engine.Backend.SaveScreenshot(shots[1]));

            // Every text on screen, with the rect it is drawn in (pixels from the top-left).
            return EngineObject.FindObjectOfType<MyApp.Platform.UI.Canvas>()!.GetComponentsInChildren<MyApp.Platform.UI.Text>()
                .Select(t => (Name: t.SceneObject.Name + " " + t.Content, Rect: ScreenRect(t.RectTransform)))
                .ToList();
        });

        var picture = Decode(File.ReadAllBytes(shots[1]));
        Assert.NotEmpty(texts);
        var measured = texts.Select(t => (t.Name, Ratio: TextContrast(picture, t.Rect))).ToList();
        File.WriteAllLines(Path.Combine(OutputFolder, $"color_panel_{theme}_contrast.txt"), measured.Select(m => $"{m.Ratio:0.00}:1 {m.Name}"));
        foreach (var (name, ratio) in measured)
        {
            Assert.True(ratio >= 4.5f, $"{theme}: {name} has a contrast of only {ratio:0.00}:1");
        }

        // The extended part adds the colour widget above the presets, over the avatar's legs.
        var presets = Decode(File.ReadAllBytes(shots[0]));
        Assert.True(Distance(Mean(presets, 60, 400, 460, 640), Mean(picture, 60, 400, 460, 640)) > 0.1f, "the extended panel does not show");
    }

    private static readonly Guid TopAssetGuid = new("1ab1e75b-4143-4fe2-a075-d172bf48ea46");

    private static (int X0, int Y0, int X1, int Y1) ScreenRect(RectTransform rect)
    {
        var r = rect.Rect;
        var a = MyApp.Platform.UI.RectTransformUtility.LocalPointToScreenPoint(rect, new System.Numerics.Vector2(r.X, r.Y));
        var b = MyApp.Platform.UI.RectTransformUtility.LocalPointToScreenPoint(rect, new System.Numerics.Vector2(r.X + r.Width, r.Y + r.Height));
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Ceiling(MathF.Max(a.X, b.X)), (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)));
    }

    // The contrast of a text against what it is drawn on, read from the picture: the background is the commonest
    // colour of the text's rect, the ink the pixel of the rect that differs most from it in luminance. The rect's
    // ends are left out, where a rounded pill or button lets what lies behind it show.
    private static float TextContrast(Texture2D picture, (int X0, int Y0, int X1, int Y1) rect)
    {
        var inset = Math.Min((rect.Y1 - rect.Y0) / 2, (rect.X1 - rect.X0) / 4);
        rect = (rect.X0 + inset, rect.Y0, rect.X1 - inset, rect.Y1);
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var y = Math.Max(0, rect.Y0); y < Math.Min(picture.Height, rect.Y1); y++)
        {
            for (var x = Math.Max(0, rect.X0); x < Math.Min(picture.Width, rect.X1); x++)
            {
                var c = picture.GetPixel(x, y);
                var key = ((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f));
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        var background = RelativeLuminance(counts.MaxBy(kv => kv.Value).Key);
        var ink = counts.Keys.Select(RelativeLuminance).MaxBy(l => MathF.Abs(l - background));
        return (MathF.Max(background, ink) + 0.05f) / (MathF.Min(background, ink) + 0.05f);
    }

    private static float RelativeLuminance((byte R, byte G, byte B) c)
    {
        static float Linear(byte v)
        {
            var s = v / 255f;
            return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }

        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    // What a virtual camera sees, rendered once by a probe camera into a 270 x 480 picture (PNG bytes).
    private static byte[] RenderView(Camera probe, VirtualCamera vcam)
    {
        var target = new RenderTexture(270, 480);
        try
        {
            probe.TargetTexture = target;
            probe.FieldOfView = vcam.FieldOfView;
            probe.Transform.SetPositionAndRotation(vcam.Transform.Position, vcam.Transform.Rotation);
            probe.Render();
            RenderTexture.Active = target;
            var picture = new Texture2D(270, 480, TextureFormat.RGB24);
            picture.ReadPixels(new Rect(0, 0, 270, 480), 0, 0);
            return picture.EncodeToPNG();
        }
        finally
        {
            RenderTexture.Active = null;
            target.Release();
        }
    }

    // A rectangle of a picture (rows from the top) enlarged by whole pixels, so edges show as they were drawn.
    private static Texture2D Zoom(Texture2D picture, int x0, int y0, int width, int height, int factor)
    {
        var zoomed = new Texture2D(width * factor, height * factor, TextureFormat.RGB24);
        for (var y = 0; y < height * factor; y++)
        {
            for (var x = 0; x < width * factor; x++)
            {
                zoomed.SetPixel(x, y, picture.GetPixel(x0 + (x / factor), y0 + (y / factor)));
            }
        }

        zoomed.Apply();
        return zoomed;
    }

    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Rendering tests need an X display (the test script starts Xvfb).");

    private static Texture2D Decode(byte[] png) => Texture2D.FromEncoded(png) ?? throw new InvalidOperationException("Not a PNG file.");

    // The mean colour of a block of pixels, rows counted from the top.
    private static Color Mean(Texture2D picture, int x0, int x1, int y0, int y1)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = picture.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return new Color(r / n, g / n, b / n, 1f);
    }

    // Neighbouring pixel pairs along each row of the 3D area (below the status bar and the host's notices, above the
    // avatar button):
    // a hard step changes the colour by more than a fifth.
    private static int HardSteps(Texture2D picture)
    {
        var hard = 0;
        for (var y = 140; y < 840; y++)
        {
            for (var x = 1; x < picture.Width; x++)
            {
                var a = picture.GetPixel(x - 1, y);
                var b = picture.GetPixel(x, y);
                var d = (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / 3f;
                if (d > 0.2f)
                {
                    hard++;
                }
            }
        }

        return hard;
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    private static float Luma(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    // GL calls must all come from the thread that opened the hidden window, for every test of the process.
    private static T OnWindowThread<T>(Func<T> body) => Window.Invoke(body);

    // Runs a body on the window thread once the game scene has loaded and its demo start has run. With a window the
    // game scene's content is decoded on a worker thread while frames go on, so the frames are paced until it opens.
    private static T OnGameScene<T>(Func<Engine, T> body) => OnWindowThread(() =>
    {
        OffscreenWindowBackend.EnsureWindow();
        using var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        engine.HostInterop = new SilentHost();
        ModuleScenes.Start(engine, new ModuleSettings());
        var limit = Stopwatch.StartNew();
        while (engine.Scenes.ActiveScene.Name != ModuleScenes.GameSceneName)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), "The game scene did not open within a minute.");
            engine.Step();
            Thread.Sleep(2);
        }

        for (var i = 0; i < 10; i++)
        {
            engine.Step();
        }

        return body(engine);
    });

    private static (int ExitCode, string Output, string Error) RunDesktop(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "avatar-module.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(DesktopProcess.Scaled(TimeSpan.FromMinutes(2))))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop app did not exit.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The pictures of the desktop app itself, each run a process with a window of its own: a class of their own, so
    /// they run beside the pictures drawn in this process's hidden window rather than after them.
    /// </summary>
    [Trait("Category", "Rendering")]
    public sealed class InTheDesktopApp
    {
        [Fact]
        public void The_window_shows_the_avatar_in_front_of_the_background()
        {
            RequireDisplay();
            Directory.CreateDirectory(OutputFolder);
            var shot = Path.Combine(OutputFolder, "window.png");
            File.Delete(shot);

            // A data folder of its own: the user's default one may hold a database from another version of the server.
            var data = Path.Combine(Path.GetTempPath(), "avatar-look-tests", Guid.NewGuid().ToString("N"));
            var run = RunDesktop("--frames", "120", "--screenshot", shot, "--server-port", "0", "--data", data);

            Assert.True(run.ExitCode == 0, run.Error);
            var picture = Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (picture.Width, picture.Height));

            // The torso stands in the middle of the picture; the background at the same height near the edges is the
            // backdrop alone. They must differ clearly, and the backdrop must not be the camera's bare clear colour.
            var centre = Mean(picture, 230, 310, 330, 430);
            var left = Mean(picture, 8, 40, 330, 430);
            var right = Mean(picture, 500, 532, 330, 430);
            Assert.True(Distance(centre, left) > 0.15f && Distance(centre, right) > 0.15f, $"centre {centre} looks like the background {left} / {right}");
            Assert.True(Distance(left, right) < 0.08f, $"the backdrop should look alike on both sides: {left} / {right}");

            // The avatar stands tall in the picture: from the shoulders (below the host's status bar and notices) down
            // to its feet, which end well above the avatar button at the bottom.
            var body = Enumerable.Range(200, 640)
                .Where(y => Distance(Mean(picture, 262, 278, y, y + 1), Mean(picture, 8, 24, y, y + 1)) > 0.15f)
                .ToArray();
            Assert.Equal(200, body.Min());
            Assert.InRange(body.Max(), 650, 830);
        }

        [Fact]
        public void Fxaa_softens_the_avatars_hard_edges_in_the_window()
        {
            RequireDisplay();
            Directory.CreateDirectory(OutputFolder);

            // All three windows at once: each run is a process of its own.
            var steps = RunDesktopSideBySide(["none", "fxaa", "fxaa scripted"], mode =>
            {
                var shot = Path.Combine(OutputFolder, $"window-{mode.Replace(' ', '-')}.png");
                File.Delete(shot);
                string[] args = ["--env", "Mock", "--frames", "150", "--anti-aliasing", mode.Split(' ')[0], "--screenshot", shot];

                // Scripted input wraps the window; the picture is smoothed all the same (a wheel turn in a corner changes nothing).
                var run = RunDesktop(mode.EndsWith("scripted", StringComparison.Ordinal) ? [.. args, "--input", "wheel 1,2,2@20"] : args);
                Assert.True(run.ExitCode == 0, run.Error);
                return HardSteps(Decode(File.ReadAllBytes(shot)));
            });

            // Smoothing turns a hard jump between neighbouring pixels into two or more small ones along every edge
            // of the 3D scene; without it the picture keeps its stair steps.
            Assert.True(steps["none"] > 500, $"the picture without smoothing has only {steps["none"]} hard steps");
            Assert.True(steps["fxaa"] < steps["none"] * 0.9, $"hard steps: {steps["fxaa"]} with FXAA, {steps["none"]} without");
            Assert.True(steps["fxaa"] > steps["none"] * 0.4, $"FXAA should keep the outlines, not blur the picture: {steps["fxaa"]} hard steps, {steps["none"]} without");
            Assert.True(steps["fxaa scripted"] < steps["none"] * 0.9, $"hard steps: {steps["fxaa scripted"]} with FXAA and scripted input, {steps["none"]} without smoothing");
        }

        [Fact]
        public void The_desktop_apps_dark_option_gives_the_avatar_button_its_dark_form_with_a_legible_caption()
        {
            RequireDisplay();
            Directory.CreateDirectory(OutputFolder);
            var pictures = RunDesktopSideBySide(["light", "dark"], theme =>
            {
                var shot = Path.Combine(OutputFolder, $"window_{theme}.png");
                File.Delete(shot);
                // Mock reports its missing remote content (10040) at the start, and the host's error notice lies over the
                // avatar button for its four seconds: the picture is taken after seven seconds of frames, once it is gone.
                string[] args = ["--frames", "420", "--screenshot", shot, "--env", "Mock"];
                var run = RunDesktop(theme == "dark" ? [.. args, "--dark"] : args);
                Assert.True(run.ExitCode == 0, run.Error);
                return Decode(File.ReadAllBytes(shot));
            });

            // The round avatar button (save or cart) sits at the top right; its fill is the commonest colour of its caption's rect.
            var caption = (X0: 430, Y0: 108, X1: 510, Y1: 137);
            var light = Mean(pictures["light"], 462, 478, 88, 98);
            var dark = Mean(pictures["dark"], 462, 478, 88, 98);
            Assert.True(Distance(light, dark) > 0.2f, $"the avatar button looks the same in both themes: {light} / {dark}");
            Assert.True(Luma(dark) > Luma(light), $"the dark form's button should be the lighter accent: {dark} / {light}");
            foreach (var (theme, picture) in pictures)
            {
                var ratio = TextContrast(picture, caption);
                Assert.True(ratio >= 4.5f, $"{theme}: the avatar button caption has a contrast of only {ratio:0.00}:1");
            }
        }

        // Runs one desktop app per key at the same time and gathers what each gave.
        private static Dictionary<string, T> RunDesktopSideBySide<T>(string[] keys, Func<string, T> run)
        {
            var runs = keys.ToDictionary(key => key, key => Task.Run(() => run(key)));
            Task.WaitAll([.. runs.Values]);
            return runs.ToDictionary(entry => entry.Key, entry => entry.Value.Result);
        }
    }

    private sealed class SilentHost : IHostInterop
    {
        public IHostClass OpenClass(string qualifiedName) => new Silent();

        private sealed class Silent : IHostClass
        {
            public void CallStatic(string methodName, params object?[] args)
            {
            }
        }
    }
}
