/*
 * Equips a bracelet loaded from a glTF file on the avatar of a demo scene and checks through
 * skinned vertex positions that it sits at the wrist and moves with the arm. WearFixture loads the
 * model, wraps it in an asset, equips it and returns the instance hanging under the avatar. Bake
 * then gives its vertices in world space, once before and once after the forearm is bent. xUnit
 * constructs the class anew for each model path, so the bend from one case does not reach the
 * next.
 */
using System.Numerics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Scenes;

/// <summary>
/// A model made in a modelling tool (its own node order, an armature parent, two primitives, no normals or UVs,
/// weights as normalised bytes) but skinned against the avatar's bone order is worn like a generated asset.
/// </summary>
public sealed class HandMadeModelTests : IDisposable
{
    private readonly DemoGameScene scene = new(settleFrames: 0);
    private readonly FrameDriver driver;

    public HandMadeModelTests()
    {
        driver = scene.Driver;
    }

    /// <summary>
    /// The driver was taken from the scene, so only the scene is disposed here.
    /// </summary>
    public void Dispose() => scene.Dispose();

    /// <summary>The fixture as the modelling tool wrote it, and as the content builder's import published it to the catalogue.</summary>
    [Theory]
    [InlineData("tests/MyApp.Content.Tests/fixtures/bracelet.gltf")]
    [InlineData("remote/bracelet/model.glb")]
    public void A_hand_made_bracelet_sits_on_the_left_wrist_and_follows_the_forearm(string model)
    {
        var avatar = MyApp.App.AppFlowManager.Singleton!.GetAvatarManager()!;
        var bracelet = WearFixture(avatar, model);
        // Single also states that the model's two primitives end up in one skinned renderer, not
        // two.
        var renderer = Assert.Single(bracelet.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true));
        var forearm = renderer.Bones.Single(b => b!.SceneObject.Name == "LeftLowerArm")!;
        var hand = renderer.Bones.Single(b => b!.SceneObject.Name == "LeftHand")!;
        Assert.True(forearm.IsChildOf(avatar.Transform), "the bracelet must be bound to the avatar's own bones");

        Assert.Same(renderer.Bones[0], renderer.RootBone);
        var before = Bake(renderer);
        // The midpoint between the forearm and hand joints serves as the wrist, with 0.12 units of
        // tolerance around it.
        var wrist = (forearm.Position + hand.Position) / 2;
        // The mean of the vertices. A mesh without vertices would give NaN here, and the distance
        // check below would then fail, since NaN is not less than 0.12.
        var centre = before.Aggregate(Vector3.Zero, (sum, v) => sum + v) / before.Length;
        Assert.True(Vector3.Distance(centre, wrist) < 0.12f, $"the bracelet's centre {centre} is far from the wrist {wrist}");

        var handBefore = hand.Position;
        // Multiplying on the right turns the bone by 60 degrees about its own X axis. No frame is
        // stepped before the next bake, so the bake has to use the transforms as they stand now.
        forearm.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3);
        var after = Bake(renderer);

        var moved = hand.Position - handBefore;
        // Proves that the pose really changed; otherwise the checks after it would say nothing
        // about following.
        Assert.True(moved.Length() > 0.05f, "bending the forearm should move the hand");
        var centreAfter = after.Aggregate(Vector3.Zero, (sum, v) => sum + v) / after.Length;
        Assert.True(Vector3.Distance(centreAfter, (forearm.Position + hand.Position) / 2) < 0.12f, "the bracelet should follow the bent forearm");
        // The wrist check alone is too loose. Turning the forearm leaves its own joint in place,
        // so the midpoint moves half as far as the hand: a hand shift of 0.06 moves it by 0.03,
        // well inside the 0.12 tolerance, and a bracelet that stayed still could pass.
        Assert.True(Vector3.Distance(centreAfter, centre) > 0.03f, "the bracelet did not move with its bones");
    }

    private static SceneObject WearFixture(AvatarManager avatar, string model)
    {
        var root = ContentLocator.FindRepositoryRoot(AppContext.BaseDirectory)!;
        // The published model is found in the generated content, the fixture in the repository.
        var path = model.StartsWith("remote/", StringComparison.Ordinal) ? Path.Combine(Remote.GeneratedRemoteContent.Path, model) : Path.Combine(root, model);
        var loaded = GltfLoader.Load(path);
        Assert.True(loaded.Success, loaded.Error);
        // A fresh type id keeps the holder search below to this asset, as the holder is found by
        // the id its name starts with.
        var type = new AvatarAssetTypeSO { Name = "Type_Wrist", TypeName = "Wrist", assetTypeSerializableGuid = new SerializableGuid(Guid.NewGuid()) };
        var asset = new AvatarAssetSO
        {
            Name = "Bracelet",
            itemUIName = "Bracelet",
            assetSerializableGuid = new SerializableGuid(Guid.NewGuid()),
            AssetGOPrefab = loaded.Template,
        };
        // The type and the metadata are set before Equip, and the instance is looked up straight
        // after it with no frame in between, so equipping must finish within the call.
        asset.SetAssetTypeSO(type);
        asset.Initialize(new AssetMetadataStruct(asset.AssetGuid, "NO_REMOTE_KEY", 0), false);
        asset.Equip();

        var holder = avatar.AvatarAssetsParent!.Children.Single(t => t.SceneObject.Name.StartsWith(type.AssetTypeGuid.ToString(), StringComparison.Ordinal));
        var instance = holder.GetChild(0).SceneObject;
        Assert.Equal($"{asset.AssetGuid}_Asset_Bracelet", instance.Name);
        Assert.True(instance.ActiveSelf);
        return instance;
    }

    private static Vector3[] Bake(SkinnedMeshRenderer renderer)
    {
        // The buffer takes one position for each vertex of the shared mesh.
        var positions = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeWorldVertices(positions);
        return positions;
    }
}
