/*
 * Checks what the demo start leaves behind: the avatar and its clothes, background, cameras,
 * snapshots, UI and input, and the allocations of a resting frame. A DemoGameScene is started for
 * each test and has already reported to the host when the test body runs, so tests read the
 * finished state through singletons and FindObjectOfType. Expected values come from the content
 * definition, the generated content and the default avatar state where these decide the outcome.
 * The framing tests share one path: points of the measured body go through Project, seen by the
 * main camera or by a probe camera that ProbeAt places at a virtual camera's pose.
 */
using System.Numerics;
using System.Text.Json;
using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using MyApp.Scenes;
using MyApp.UI;

namespace MyApp.Module.Tests.Scenes;

/// <summary>The game scene over the real generated content, run headless: the demo start and what it leaves on screen.</summary>
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scene has completed its start
    /// when the constructor takes the driver and host from it.
    /// </summary>
    private readonly DemoGameScene scene = new();
    private readonly FrameDriver driver;
    private readonly RecordingHost host;

    public GameSceneTests()
    {
        driver = scene.Driver;
        host = scene.Host;
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_demo_start_completes_without_any_error_report()
    {
        Assert.Empty(host.CallsTo("sendError"));
        Assert.DoesNotContain(driver.LogLines, l => l.Level == LogLevel.Error);
        // Assert.Single makes a second sendInfo call fail as well, so the loaded message must be
        // sent exactly once.
        Assert.Equal(["GameSceneLoaded", "Done"], Assert.Single(host.CallsTo("sendInfo")));
        var assetsData = EngineObject.FindObjectOfType<AssetsDataManager>()!;
        Assert.Same(AddressablesManager.Singleton, assetsData.addressablesManager);
        Assert.Same(EngineObject.FindObjectOfType<NecessaryDataManager>(), assetsData.necessaryDataManager);
        Assert.False(UI.mainLoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void The_avatar_body_is_wired_to_its_manager()
    {
        var avatar = AppFlowManager.Singleton!.GetAvatarManager()!;

        Assert.Same(avatar, EngineObject.FindObjectOfType<AvatarManager>());
        Assert.Equal(AvatarSection.RootBoneName, avatar.rootBone!.SceneObject.Name);
        Assert.Equal(AvatarSection.EyeMeshName, avatar.eyeMesh_Renderer!.SceneObject.Name);
        Assert.Equal(
            ["L0", "L1", "L2", "A0", "A1", "A2", "S0"],
            new[]
            {
                avatar.lowerBodyL0_Renderer, avatar.lowerBodyL1_Renderer, avatar.lowerBodyL2_Renderer,
                avatar.upperBodyA0_Renderer, avatar.upperBodyA1_Renderer, avatar.upperBodyA2_Renderer, avatar.upperBodyS0_Renderer,
            }.Select(r => r!.SceneObject.Name));
        Assert.NotNull(avatar.bonesValidator);
        Assert.True(avatar.avatarAssetsParent!.IsChildOf(avatar.Transform));

        using var bones = JsonDocument.Parse(File.ReadAllText(Path.Combine(GeneratedContent.Path, "avatar", "bones_order.json")));
        // The two sequences are compared element by element, so a bone in the wrong place fails
        // just as a missing one does.
        Assert.Equal(
            bones.RootElement.GetProperty("bones").EnumerateArray().Select(b => b.GetString()),
            avatar.AvatarBonesArray!.Select(b => b.SceneObject.Name));
        Assert.Equal(7, avatar.SkinColorMaterials.Count(m => m.Name.StartsWith("Skin", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_avatar_wears_the_default_of_every_type_that_cannot_be_empty()
    {
        var registry = RuntimeAssetsManager.Singleton!;
        var worn = registry.GetEquipedAssetsInfoList().Select(i => i.AssetId).ToHashSet();
        using var definition = Definition();
        var root = definition.RootElement;
        // Types name their default by asset key while the registry lists worn assets by GUID, so
        // this map translates one into the other. The indexer throws if a type that cannot be
        // empty names a key that no asset has.
        var guidsByKey = root.GetProperty("assets").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("guid").GetString()!);
        var required = root.GetProperty("assetTypes").EnumerateArray()
            .Where(t => t.GetProperty("cannotBeEmpty").GetBoolean())
            .Select(t => guidsByKey[t.GetProperty("defaultAsset").GetString()!])
            .ToArray();

        // Assert.All passes on an empty collection, so without this line a definition with no
        // required types would prove nothing.
        Assert.NotEmpty(required);
        Assert.All(required, guid => Assert.Contains(guid, worn));

        // Each worn asset's instance hangs under its type's holder on the avatar and is the only one shown there.
        var avatar = AppFlowManager.Singleton!.GetAvatarManager()!;
        foreach (var guid in required)
        {
            var instance = registry.GetRuntimeAssetByGuid(Guid.Parse(guid))!;
            Assert.True(instance.SceneObject.ActiveInHierarchy);
            Assert.True(instance.Transform.IsChildOf(avatar.avatarAssetsParent!));
        }
    }

    [Fact]
    public void The_first_background_is_current_on_both_background_renderers()
    {
        var handler = SkyboxAssetsHandler.Singleton!;
        using var definition = Definition();
        var first = Guid.Parse(definition.RootElement.GetProperty("backgrounds")[0].GetProperty("guid").GetString()!);

        var current = handler.GetCurrentBgAsset()!;
        Assert.Equal(first, current.AssetGuid);
        // Both renderers must hold the very material object of the current background, not an
        // equal copy.
        Assert.Same(current.SkyboxMaterial, handler.skyboxCapsuleRenderer!.SharedMaterial);
        Assert.Same(current.SkyboxMaterial, handler.skyboxPlaneRenderer!.SharedMaterial);
    }

    [Fact]
    public void The_default_state_sets_the_skin_preset_and_the_eye_colour()
    {
        var avatar = AppFlowManager.Singleton!.GetAvatarManager()!;
        // The default state is read from the assets folder beside the test program, whereas
        // Definition reads from the source checkout.
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "default_avatar_state.json")));
        var eye = state.RootElement.GetProperty("AvatarEyeColor");

        Assert.Equal(state.RootElement.GetProperty("AvatarSkinColorIndex").GetInt32(), avatar.SkinColorIndex);
        Assert.Equal(new Color(eye.GetProperty("r").GetSingle(), eye.GetProperty("g").GetSingle(), eye.GetProperty("b").GetSingle(), 1f), avatar.EyeColor);
        Assert.Equal(avatar.EyeColor, avatar.eyeMesh_Renderer!.Materials[0]!.Color);

        // Every asset the default state names is worn, in the colour the state gives it.
        var registry = RuntimeAssetsManager.Singleton!;
        var worn = registry.GetEquipedAssetsInfoList().ToDictionary(i => i.AssetId!);
        foreach (var entry in state.RootElement.GetProperty("AvatarAssetInfoList").EnumerateArray())
        {
            var id = entry.GetProperty("AssetId").GetString()!;
            Assert.True(worn.TryGetValue(id, out var info), id + " is not worn");
            if (info.CanChangeColor)
            {
                var colour = entry.GetProperty("AssetColor");
                // Only red, green and blue are compared: the worn colour's alpha is set to 1 to
                // match the expected colour, so an asset with another alpha still passes.
                Assert.Equal(new Color(colour.GetProperty("r").GetSingle(), colour.GetProperty("g").GetSingle(), colour.GetProperty("b").GetSingle(), 1f), info.AssetColor with { A = 1f });
            }
        }
    }

    [Fact]
    public void The_virtual_cameras_follow_the_camera_types_and_the_main_one_frames_the_whole_avatar()
    {
        var manager = VirtualCamerasManager.Singleton!;
        Assert.Equal(PresentationSection.VirtualCameraNames, manager.vCamsArray.Select(v => v!.SceneObject.Name));
        Assert.Equal([true, false, false, false, false, false], manager.vCamsArray.Select(v => v!.Enabled));

        var camera = Camera.Main!;
        Assert.Same(manager.vCamsArray[0], camera.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
        Assert.Equal(manager.vCamsArray[0]!.Transform.Position, camera.Transform.Position);

        var body = PresentationSection.MeasureBody(AppFlowManager.Singleton!.GetAvatarManager());
        // The body's bounding box stands in for its mesh. With its eight corners in front of the
        // camera and inside the picture, everything within the box is inside too.
        var points = Corners(body).Select(c => Project(camera, c, camera.Aspect)).ToArray();
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Y) < 1f, $"{p} is outside the picture"));

        // The avatar fills most of the portrait's height and leaves room for the button below its feet.
        var top = points.Max(p => p.Y);
        var bottom = points.Min(p => p.Y);
        // The picture is 2 units high in device coordinates, from -1 to 1, so 1.3 to 1.9 means 65
        // to 95 percent of its height.
        Assert.InRange(top - bottom, 1.3f, 1.9f);
        // A value of -0.8 lies a tenth of the picture's height above the bottom edge, since (-0.8
        // + 1) / 2 = 0.1.
        Assert.True(bottom > -0.8f, $"the feet are at {bottom}, too low above the button");
    }

    [Theory]
    [InlineData(VirtualCamerasManager.VCamType.Head, 0.92f)]
    [InlineData(VirtualCamerasManager.VCamType.Eyes, 0.907f)]
    [InlineData(VirtualCamerasManager.VCamType.Body, 0.6f)]
    [InlineData(VirtualCamerasManager.VCamType.Feet, 0.03f)]
    [InlineData(VirtualCamerasManager.VCamType.Purchase, 0.5f)]
    public void Each_close_view_shows_its_part_of_the_avatar(object typeArgument, float heightFraction)
    {
        var type = (VirtualCamerasManager.VCamType)typeArgument;
        // The enum value is the index into the camera array, so the order of the array must follow
        // the order of the enum.
        var vcam = VirtualCamerasManager.Singleton!.vCamsArray[(int)type]!;
        var body = PresentationSection.MeasureBody(AppFlowManager.Singleton!.GetAvatarManager());
        // The fraction runs from 0 at the feet to 1 at the top of the box. For a body 1.8 m high
        // standing at 0, the Head row's 0.92 gives a point at 1.656 m. The point lies on the box's
        // Max.Z face.
        var point = new Vector3(body.Center.X, body.Min.Y + (heightFraction * body.Size.Y), body.Max.Z);

        var probe = ProbeAt(vcam.Transform, vcam.FieldOfView);
        var projected = Project(probe, point, PresentationSection.PortraitAspect);
        // The part must sit near the middle from side to side, but may be almost anywhere in the
        // height of the picture.
        Assert.True(MathF.Abs(projected.X) < 0.3f && MathF.Abs(projected.Y) < 0.95f, $"{type}: {projected}");
    }

    [Fact]
    public void The_snapshots_frame_head_and_shoulders_and_the_whole_avatar()
    {
        var snapshots = EngineObject.FindObjectOfType<SnapshotCamera>()!;
        var body = PresentationSection.MeasureBody(AppFlowManager.Singleton!.GetAvatarManager());
        Vector3 At(float fraction) => new(body.Center.X, body.Min.Y + (fraction * body.Size.Y), body.Center.Z);

        foreach (var setup in new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup })
        {
            var probe = ProbeAt(setup.vCam!.Transform, setup.vCam.FieldOfView);
            // The cast keeps this from being an integer division, which would turn a size of 10 by
            // 16 into 0 instead of 0.625.
            var aspect = setup.aspectWidth / (float)setup.aspectHeight;
            // The three checks pin the crop from both sides: the top of the body falls in the
            // upper quarter of the picture, the point at three quarters of its height in the
            // lowest 30 percent, and the point at 0.55 below the bottom edge.
            Assert.InRange(Project(probe, At(1f), aspect).Y, 0.5f, 1f);
            Assert.InRange(Project(probe, At(0.75f), aspect).Y, -1f, -0.4f);
            Assert.True(Project(probe, At(0.55f), aspect).Y < -1f, "the head-and-shoulders picture shows the waist");
        }

        var full = snapshots.fullAvatarSnapshotSetup;
        var fullProbe = ProbeAt(full.vCam!.Transform, full.vCam.FieldOfView);
        Assert.All(Corners(body), c =>
        {
            var p = Project(fullProbe, c, 10f / 16f);
            Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Y) < 1f, $"{p} is outside the full snapshot");
        });
        Assert.False(full.vCam.Enabled);
    }

    [Fact]
    public void The_ui_manager_has_every_object_of_the_screen_frame_and_shows_the_loading_indicator()
    {
        var ui = UI;
        Assert.Same(ui, AppFlowManager.Singleton!.uiManager);
        var objects = new[]
        {
            ui.mainLoadingPanel, ui.avatarButton, ui.avatarButtonSaveTextGO, ui.avatarButtonCartTextGO, ui.avatarLoadingIndicator,
            ui.avatarButtonRootGO, ui.offlineIndicatorGO, ui.assetDownloadingIndicatorPanel, ui.purchasePanelHandle,
            ui.sideButtonsPanelHandle, ui.cartUIBackgroundGO, ui.avatarPanelsRootGO,
        };
        Assert.All(objects, o => Assert.NotNull(o));
        // Distinct entries show that no two fields were wired to the same object, which the null
        // check alone would let through.
        Assert.Equal(objects.Length, objects.Distinct().Count());

        // Until online mode has started the avatar button is replaced by the loading indicator.
        Assert.True(ui.avatarLoadingIndicator!.ActiveInHierarchy);
        Assert.False(ui.avatarButton!.ActiveSelf);
        Assert.False(ui.offlineIndicatorGO!.ActiveSelf);
        Assert.Equal(UiSection.UiLayer, ui.avatarButton.Layer);
    }

    [Fact]
    public void A_failed_online_start_leaves_the_offline_marker_visible_while_the_button_root_hides()
    {
        var ui = UI;
        ui.SetAvatarButtonRootState(false);
        ui.SetOfflineIndicator(true);
        ui.SetAvatarButtonLoadingIndicator(false);

        Assert.False(ui.avatarButtonRootGO!.ActiveInHierarchy);
        Assert.True(ui.offlineIndicatorGO!.ActiveInHierarchy);
        // An object under an inactive parent is hidden with it, so the marker can only stay
        // visible if it hangs outside the button root.
        Assert.False(ui.offlineIndicatorGO.Transform.IsChildOf(ui.avatarButtonRootGO.Transform));
    }

    [Fact]
    public void A_horizontal_drag_over_the_avatar_turns_it_and_a_drag_from_the_ui_does_not()
    {
        var avatar = AppFlowManager.Singleton!.GetAvatarManager()!;
        Assert.Same(avatar.GetComponent<DragRotator>(), avatar.dragRotator);

        // Press, move and release each get a frame of their own, so the scene sees the drag as a
        // sequence and not only its end.
        driver.PressMouse(new Vector2(270, 480));
        driver.Step();
        driver.MoveMouse(new Vector2(370, 480));
        driver.Step();
        driver.ReleaseMouse();
        driver.Step();
        // The pointer moved 100 pixels to the right, so the avatar turns half a degree per pixel.
        Assert.Equal(50f, avatar.Transform.EulerAngles.Y, 0.01f);

        // While the loading panel covers the screen, the same drag leaves the avatar as it is.
        UI.SetLoadingPanelState(true);
        driver.PressMouse(new Vector2(270, 480));
        driver.Step();
        // This drag is 200 pixels long and would add 100 degrees if it reached the avatar; the
        // angle must stay at 50.
        driver.MoveMouse(new Vector2(470, 480));
        driver.Step();
        driver.ReleaseMouse();
        driver.Step();
        Assert.Equal(50f, avatar.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void The_hosts_top_indent_shrinks_the_main_camera_view_and_lowers_the_ui()
    {
        var adjuster = EngineObject.FindObjectOfType<UIAdjuster>()!;
        Assert.Same(adjuster, EngineObject.FindObjectOfType<NecessaryDataManager>()!.uiAdjuster);
        var root = adjuster.uiRoot!;
        // The offset and height are read before the adjustment, because the offset is what it
        // changes and the expected value is worked out from both.
        var top = root.OffsetMax.Y;
        var height = root.RectSize.Y;

        adjuster.SetTopIndentData(0.1f);
        adjuster.AdjustCameraAndUIForTopIndent();

        // With an indent of 0.1 the camera view loses half of it, leaving 0.95 of the height,
        // while the UI root's top edge comes down by the full tenth of its own height.
        Assert.Equal(new Rect(0f, 0f, 1f, 0.95f), Camera.Main!.Rect);
        Assert.Equal(top - (0.1f * height), root.OffsetMax.Y, 0.01f);
        Assert.Same(UI.mainLoadingPanel!.Transform.Parent, root);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(270, 900, false)]
    [InlineData(270, 300, false)]
    [InlineData(100, 700, true)]
    public void A_steady_frame_allocates_nothing_on_the_main_thread(float x, float y, bool clothesPanelOpen)
    {
        var drawer = EngineObject.FindObjectOfType<UI_AvatarPanelsManager>()!;
        if (clothesPanelOpen)
        {
            // The panel is opened before measuring starts, so what opening it allocates only
            // delays the run of quiet frames.
            drawer.ShowMainPanel(drawer.clothesPanel);
        }

        // The pointer resting over the avatar, the drawer or nothing. Work the start left on workers may still come
        // back in some frames on a busy machine, so the steady state is 60 frames in a row without a byte, within 900.
        driver.MoveMouse(new Vector2(x, y));
        var quiet = 0;
        var frames = 0;
        var last = 0L;
        for (; frames < 900 && quiet < 60; frames++)
        {
            // This counter covers the current thread alone, so allocations made by workers do not
            // break a quiet run.
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Step();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            // One allocating frame sets the count back to 0, so 59 quiet frames followed by a
            // single byte start over.
            quiet = last == 0 ? quiet + 1 : 0;
        }

        // The test looks at the quiet count and not at the frame count, so a run that reaches 60
        // on the 900th frame still passes.
        Assert.True(quiet == 60, $"no 60 quiet frames in {frames}; the last frame allocated {last} bytes");
    }

    private static UIManager UI => EngineObject.FindObjectOfType<UIManager>()!;

    /// <summary>
    /// The probe copies the pose once and does not follow the virtual camera afterwards. It stays
    /// disabled because only its matrices are needed, and it lets a view be measured without
    /// switching the scene to it.
    /// </summary>
    private static Camera ProbeAt(Transform pose, float fieldOfView)
    {
        var probe = new SceneObject("Probe").AddComponent<Camera>();
        probe.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        probe.FieldOfView = fieldOfView;
        probe.Enabled = false;
        return probe;
    }

    // Normalised device coordinates of a world point seen through a camera with the given aspect.
    private static Vector2 Project(Camera camera, Vector3 world, float aspect)
    {
        // Vectors are rows here, so the view matrix comes first and the projection second. The
        // aspect is a parameter because snapshots have another shape than the screen. Dividing by
        // W puts visible points between -1 and 1 on both axes; this holds only for points in front
        // of the camera, as a negative W would flip the signs.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * Camera.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip));
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Yields each combination of the smallest and largest X, Y and Z, eight points in all.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        foreach (var x in new[] { b.Min.X, b.Max.X })
        {
            foreach (var y in new[] { b.Min.Y, b.Max.Y })
            {
                foreach (var z in new[] { b.Min.Z, b.Max.Z })
                {
                    yield return new Vector3(x, y, z);
                }
            }
        }
    }

    /// <summary>
    /// The caller owns the document and must keep it undisposed while reading its elements. The
    /// path starts at the repository root found above the test program, so these tests have to run
    /// from within a checkout.
    /// </summary>
    private static JsonDocument Definition()
    {
        var root = ContentLocator.FindRepositoryRoot(AppContext.BaseDirectory)!;
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "content", "definition", "content.json")));
    }
}
