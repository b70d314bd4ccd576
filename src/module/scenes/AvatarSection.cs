using System.Numerics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Presentation;
using MyApp.Purchases;

namespace MyApp.Scenes;

/// <summary>
/// The avatar and what dresses it: the body from the generated avatar model with its manager, the runtime asset
/// registry, the starting assets, and the background stage (a capsule around the avatar and a floor sharing one material).
/// </summary>
internal static class AvatarSection
{
    public const string AvatarModelPath = "avatar/avatar.glb";
    public const string StartingContainerPath = "starting/starting_assets.json";
    public const string RootBoneName = "Root";
    public const string EyeMeshName = "Eyes";

    /// <summary>Radius of the background capsule around the avatar; the cameras stay inside it.</summary>
    public const float StageRadius = 8f;

    private const float StageHeight = 22f;

    // The picture spans the wall from the floor up to this height; above it the picture's top row continues.
    private const float PictureTop = 4.5f;

    // The picture wraps this many times around the capsule, so its pattern keeps a pleasant scale behind the avatar.
    private const float PictureRepeats = 4f;

    // The floor takes the colour of the picture's bottom row, which the wall has where it meets the floor.
    private static readonly Vector2 FloorPicturePoint = new(0.5f, 0.995f);

    public static void Build(GameSceneContext context)
    {
        context.AddManager<RuntimeAssetsManager>("RuntimeAssetsManager");
        context.AddManager<PurchaseManager>("PurchaseManager");
        var avatar = BuildAvatar(context);
        BuildStage(context, avatar);
        BuildStartingAssets(context);
    }

    private static AvatarManager BuildAvatar(GameSceneContext context)
    {
        var avatarObject = new SceneObject("Avatar");
        var avatar = context.Add(avatarObject.AddComponent<AvatarManager>());
        avatar.bonesValidator = context.Add(avatarObject.AddComponent<AvatarBonesValidator>());
        avatar.avatarAssetsParent = SceneObject.CreateChild("AvatarAssets", avatarObject.Transform).Transform;

        // A drag that starts on the UI (buttons, panels) does not turn the avatar.
        var drag = avatarObject.AddComponent<DragRotator>();
        drag.uiInputRaycastBlockLayer = 1 << UiSection.UiLayer;
        avatar.dragRotator = context.Add(drag);

        var model = context.Preload.AvatarModel;
        if (model.Template is null)
        {
            // The manager stays without a body; its start-up checks report the missing bones and renderers.
            ReportContentProblem($"The avatar model could not be loaded: {model.Error}");
            return avatar;
        }

        var body = EngineObject.Instantiate(model.Template, avatarObject.Transform);
        body.Name = "Body";
        avatar.rootBone = Find(body, RootBoneName);
        avatar.eyeMesh_Renderer = Renderer(body, EyeMeshName);
        avatar.lowerBodyL0_Renderer = Renderer(body, "L0");
        avatar.lowerBodyL1_Renderer = Renderer(body, "L1");
        avatar.lowerBodyL2_Renderer = Renderer(body, "L2");
        avatar.upperBodyA0_Renderer = Renderer(body, "A0");
        avatar.upperBodyA1_Renderer = Renderer(body, "A1");
        avatar.upperBodyA2_Renderer = Renderer(body, "A2");
        avatar.upperBodyS0_Renderer = Renderer(body, "S0");
        AnimationSection.Build(context, avatarObject, avatar.rootBone, model.Animations);
        return avatar;
    }

    // The background is a studio cove: the floor takes the colour the capsule wall has at its foot, so floor and wall
    // meet without a visible edge, and a soft shadow grounds the feet.
    private static void BuildStage(GameSceneContext context, AvatarManager avatar)
    {
        var stage = new SceneObject("Background");
        stage.Transform.Position = avatar.Transform.Position;

        var capsule = SceneObject.CreateChild("BackgroundCapsule", stage.Transform);
        capsule.Transform.LocalPosition = new Vector3(0f, -StageRadius, 0f);
        var capsuleRenderer = capsule.AddComponent<MeshRenderer>();
        capsuleRenderer.IsStatic = true;
        capsuleRenderer.Mesh = CapsuleMesh.Create(StageRadius, StageHeight, pictureTop: PictureTop + StageRadius, pictureBottom: StageRadius, repeats: PictureRepeats);

        var floor = SceneObject.CreateChild("BackgroundFloor", stage.Transform);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.IsStatic = true;
        floorRenderer.Mesh = PlaneMesh.Create(2f * StageRadius, 2f * StageRadius, FloorPicturePoint, FloorPicturePoint);

        var shadow = SceneObject.CreateChild("ContactShadow", stage.Transform);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.002f, 0f);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = PlaneMesh.Create(0.9f, 0.6f, Vector2.Zero, Vector2.One, "ContactShadow");
        shadowRenderer.SharedMaterial = new Material("ContactShadow")
        {
            MainTexture = SoftShadowTexture(64),
            Color = new Color(0.1f, 0.08f, 0.12f, 0.45f),
            BlendMode = BlendMode.Transparent,
            Unlit = true,
        };

        var handler = context.AddManager<SkyboxAssetsHandler>("SkyboxAssetsHandler");
        handler.skyboxCapsuleRenderer = capsuleRenderer;
        handler.skyboxPlaneRenderer = floorRenderer;
    }

    // A round blob that fades out towards its edge.
    private static Texture2D SoftShadowTexture(int size)
    {
        var texture = new Texture2D(size, size) { Name = "ContactShadow" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var d = MathF.Min(1f, MathF.Sqrt((dx * dx) + (dy * dy)));
                var alpha = (1f - d) * (1f - d);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    private static void BuildStartingAssets(GameSceneContext context)
    {
        var assetsData = context.AddManager<AssetsDataManager>("AssetsDataManager");

        // Every built-in asset is shown in the demo, not only the defaults.
        assetsData.useStartingAssets = true;
        assetsData.startingAssetsSO = context.Preload.StartingAssets;
        if (context.Preload.StartingAssetsProblem is { } problem)
        {
            // Without a container the demo start reports that the default assets could not be loaded.
            ReportContentProblem(problem);
        }

        context.Wire(() =>
        {
            assetsData.necessaryDataManager = context.Get<NecessaryDataManager>();
            context.Get<AppDataManager>()?.assetsDataManager = assetsData;
        });
    }

    private static void ReportContentProblem(string message) => Engine.Current.Log.Error(message);

    private static Transform? Find(SceneObject root, string name) =>
        root.Transform.EnumerateDepthFirst().FirstOrDefault(t => t.SceneObject.Name == name);

    private static SkinnedMeshRenderer? Renderer(SceneObject root, string name) => Find(root, name)?.SceneObject.GetComponent<SkinnedMeshRenderer>();
}
