using System.Numerics;
using MyApp.Avatar;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Presentation;

namespace MyApp.Scenes;

/// <summary>
/// How the avatar is seen: the main camera with its brain, the six virtual cameras in camera-type order, the three
/// snapshot framings, and the lighting (a soft key light from the front left, sky and ground ambient, a light rim).
/// Every framing is measured from the avatar's body, so a differently sized avatar stays framed.
/// </summary>
internal static class PresentationSection
{
    /// <summary>Names of the virtual cameras, in camera-type order (Main 0 … Eyes 5).</summary>
    public static readonly string[] VirtualCameraNames = ["VCam_Main", "VCam_Head", "VCam_Body", "VCam_Feet", "VCam_Purchase", "VCam_Eyes"];

    /// <summary>The portrait the cameras are framed for (the desktop window's shape).</summary>
    public const float PortraitAspect = 9f / 16f;

    private const float FieldOfView = 30f;

    // A body of this size stands in when the avatar model is missing, so the cameras still point somewhere sensible.
    private static readonly Bounds FallbackBody = Bounds.FromMinMax(new Vector3(-0.3f, 0f, -0.15f), new Vector3(0.3f, 1.75f, 0.15f));

    public static void Build(GameSceneContext context)
    {
        var body = MeasureBody(context.Get<AvatarManager>());
        LightScene();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = context.Add(cameraObject.AddComponent<Camera>());
        camera.FieldOfView = FieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 100f;
        camera.ClearColor = new Color(0.93f, 0.9f, 0.95f, 1f);
        context.Add(cameraObject.AddComponent<CameraBrain>()).BlendTime = 0.6f;

        var manager = context.AddManager<VirtualCamerasManager>("VirtualCamerasManager");
        manager.vCamsArray = [.. VirtualCameraNames.Zip(CustomisationFramings(body))
            .Select(pair => VirtualCameraAt(pair.First, manager.Transform, pair.Second))];

        // Only the whole-avatar view drives the camera until the manager starts and picks it itself.
        foreach (var vcam in manager.vCamsArray.Skip(1))
        {
            vcam!.Enabled = false;
        }

        var snapshots = context.AddManager<SnapshotCamera>("SnapshotCamera");
        var head = SnapshotFraming(body, 1f);
        snapshots.smallAvatarSnapshotSetup.vCam = VirtualCameraAt("VCam_SnapshotSmall", snapshots.Transform, head);
        snapshots.mediumAvatarSnapshotSetup.vCam = VirtualCameraAt("VCam_SnapshotMedium", snapshots.Transform, head);
        snapshots.fullAvatarSnapshotSetup.vCam = VirtualCameraAt("VCam_SnapshotFull", snapshots.Transform, WholeBodyFraming(body, 10f / 16f));

        // Snapshot framings only lend their pose to the snapshot camera; they never drive the main camera.
        snapshots.smallAvatarSnapshotSetup.vCam.Enabled = false;
        snapshots.mediumAvatarSnapshotSetup.vCam.Enabled = false;
        snapshots.fullAvatarSnapshotSetup.vCam.Enabled = false;
    }

    /// <summary>The box around the avatar's body meshes in the world, or a standard body when there is none.</summary>
    public static Bounds MeasureBody(AvatarManager? avatar)
    {
        SkinnedMeshRenderer?[] renderers = avatar is null ? [] :
        [
            avatar.lowerBodyL0_Renderer, avatar.lowerBodyL1_Renderer, avatar.lowerBodyL2_Renderer,
            avatar.upperBodyA0_Renderer, avatar.upperBodyA1_Renderer, avatar.upperBodyA2_Renderer, avatar.upperBodyS0_Renderer,
        ];
        Bounds? union = null;
        foreach (var renderer in renderers)
        {
            if (renderer is { SharedMesh: not null })
            {
                var b = renderer.Bounds;
                union = union is { } u ? u.Encapsulate(b) : b;
            }
        }

        return union ?? FallbackBody;
    }

    /// <summary>Where a camera stands and looks to show a vertical span of the body filling part of the picture.</summary>
    /// <param name="body">The avatar's box.</param>
    /// <param name="low">The lowest height to show, as a fraction of the body's height.</param>
    /// <param name="high">The highest height to show, as a fraction of the body's height.</param>
    /// <param name="bottomMargin">Share of the picture below the span (room for buttons).</param>
    /// <param name="topMargin">Share of the picture above the span.</param>
    /// <param name="aspect">The picture's width over its height.</param>
    /// <param name="tiltDegrees">How far the camera looks down onto the span.</param>
    /// <param name="fitWidth">Widens the view when the body (arms included) would not fit across it.</param>
    public static (Vector3 Position, Vector3 LookAt) Frame(Bounds body, float low, float high, float bottomMargin, float topMargin, float aspect,
        float tiltDegrees = 6f, bool fitWidth = true)
    {
        var height = body.Size.Y;
        var spanLow = body.Min.Y + (low * height);
        var spanHigh = body.Min.Y + (high * height);
        var visible = (spanHigh - spanLow) / (1f - bottomMargin - topMargin);

        // A whole-body picture must also be wide enough for the arms, with a little air.
        if (fitWidth)
        {
            visible = MathF.Max(visible, body.Size.X * 1.25f / aspect);
        }

        var centreY = spanLow - (bottomMargin * visible) + (visible / 2f);
        var halfFov = MathUtil.DegToRad(FieldOfView) / 2f;
        var distance = (visible / 2f / MathF.Tan(halfFov)) + body.Extents.Z;
        var target = new Vector3(body.Center.X, centreY, body.Center.Z);
        var tilt = MathUtil.DegToRad(tiltDegrees);
        var position = target + new Vector3(0f, MathF.Sin(tilt) * distance, MathF.Cos(tilt) * distance);
        return (position, target);
    }

    private static IEnumerable<(Vector3 Position, Vector3 LookAt)> CustomisationFramings(Bounds body)
    {
        yield return Frame(body, 0f, 1f, 0.17f, 0.07f, PortraitAspect);
        yield return Frame(body, 0.78f, 1f, 0.45f, 0.12f, PortraitAspect, tiltDegrees: 3f, fitWidth: false);
        yield return Frame(body, 0.3f, 0.83f, 0.38f, 0f, PortraitAspect);
        yield return Frame(body, 0f, 0.35f, 0.42f, 0.1f, PortraitAspect, tiltDegrees: 14f);
        yield return Frame(body, 0f, 1f, 0.36f, 0.05f, PortraitAspect);
        yield return Frame(body, 0.88f, 0.93f, 0.55f, 0.3f, PortraitAspect, tiltDegrees: 2f, fitWidth: false);
    }

    // Head and shoulders in a square picture, for the small and medium snapshots.
    private static (Vector3 Position, Vector3 LookAt) SnapshotFraming(Bounds body, float aspect) =>
        Frame(body, 0.7f, 1f, 0.04f, 0.08f, aspect, tiltDegrees: 3f, fitWidth: false);

    private static (Vector3 Position, Vector3 LookAt) WholeBodyFraming(Bounds body, float aspect) =>
        Frame(body, 0f, 1f, 0.06f, 0.06f, aspect);

    private static VirtualCamera VirtualCameraAt(string name, Transform parent, (Vector3 Position, Vector3 LookAt) framing)
    {
        var holder = SceneObject.CreateChild(name, parent);
        holder.Transform.Position = framing.Position;
        holder.Transform.LookAt(framing.LookAt);
        var vcam = holder.AddComponent<VirtualCamera>();
        vcam.FieldOfView = FieldOfView;
        return vcam;
    }

    private static void LightScene()
    {
        var lighting = SceneLighting.Current;

        // The key light comes from above the viewer's left shoulder; ambient keeps the shaded side soft.
        lighting.KeyLightDirection = new Vector3(0.55f, -0.75f, -0.65f);
        lighting.KeyLightColor = new Color(0.78f, 0.75f, 0.7f, 1f);
        lighting.AmbientSkyColor = new Color(0.6f, 0.61f, 0.68f, 1f);
        lighting.AmbientGroundColor = new Color(0.42f, 0.38f, 0.37f, 1f);
        lighting.RimColor = new Color(1f, 0.96f, 0.9f, 1f);
        lighting.RimStrength = 0.22f;
        lighting.RimPower = 3.5f;
    }
}
