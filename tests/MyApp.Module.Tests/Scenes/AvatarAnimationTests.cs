/*
 * Checks the idles and gestures of the avatar in a started demo scene, through animator state and
 * through skinned vertices in world space. xUnit builds a new instance for each test, so each one
 * gets its own DemoGameScene and nothing carries over. The gesture tests find the worn clothes
 * through Holder and Worn, start a gesture directly or by equipping an asset, step the FrameDriver
 * so that it plays, and compare the result with what they recorded beforehand.
 */
using System.Numerics;
using MyApp.Avatar;
using MyApp.Platform.Animation;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Scenes;

/// <summary>The avatar of the game scene animated over the real generated content, run headless.</summary>
public sealed class AvatarAnimationTests : IDisposable
{
    private readonly DemoGameScene scene = new();

    private FrameDriver Driver => scene.Driver;

    private static AvatarAnimationsManager Manager => EngineObject.FindObjectOfType<AvatarAnimationsManager>()!;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_avatar_has_three_idle_and_three_gesture_states_bound_to_its_own_bones_without_a_warning()
    {
        var manager = Manager;
        var animator = manager.animator!;
        var avatar = EngineObject.FindObjectOfType<AvatarManager>()!;

        Assert.Same(animator, manager.GetComponent<Animator>());
        Assert.Equal((3, 3), (manager.IdleAnimsHashArray.Count, manager.GestureAnimsHashArray.Count));
        Assert.All(manager.IdleAnimsHashArray, h => Assert.True(animator.GetState(h)!.Loop));
        // Assert.Single also fails on a second behaviour, so a gesture state must hold this one
        // and nothing else.
        Assert.All(manager.GestureAnimsHashArray, h => Assert.IsType<OnInstantAnimationFinished>(Assert.Single(animator.GetState(h)!.Behaviours)));
        Assert.Contains(manager.CurrentAnimationHash, manager.IdleAnimsHashArray);
        Assert.NotEmpty(animator.BoundBones);
        Assert.All(animator.BoundBones, b => Assert.Contains(b, avatar.AvatarBonesArray!));
        Assert.DoesNotContain(Driver.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void During_a_wave_the_top_follows_the_raised_arm_and_the_shoes_stay_on_the_floor()
    {
        var top = Worn("Top");
        var shoes = Worn("Shoes");
        var body = EngineObject.FindObjectOfType<AvatarManager>()!.upperBodyA0_Renderer!;
        // The poses are taken before the gesture starts. Bake fills a new array on each call, so
        // the later bakes leave these untouched.
        var (topBefore, shoesBefore, bodyBefore) = (Bake(top), Bake(shoes), Bake(body));

        Manager.PlayInstantAnimation(Animator.StringToHash("Gesture_0"));
        Driver.Step(60);
        var (topAfter, shoesAfter, bodyAfter) = (Bake(top), Bake(shoes), Bake(body));

        // The sleeve vertex that moved most went up with the arm, and the skin just under it moved the same way.
        var moved = Enumerable.Range(0, topBefore.Length).MaxBy(v => Vector3.Distance(topBefore[v], topAfter[v]));
        Assert.True(topAfter[moved].Y - topBefore[moved].Y > 0.1f, $"the sleeve rose only {topAfter[moved].Y - topBefore[moved].Y:0.000} m");
        // Vertex numbers of two meshes do not correspond, so the skin vertex is paired by distance
        // in the pose before the wave. The 5 cm check that follows makes sure the two really lie
        // together before their shifts are compared.
        var skin = Enumerable.Range(0, bodyBefore.Length).MinBy(v => Vector3.Distance(bodyBefore[v], topBefore[moved]));
        Assert.True(Vector3.Distance(bodyBefore[skin], topBefore[moved]) < 0.05f);
        var sleeveShift = topAfter[moved] - topBefore[moved];
        var skinShift = bodyAfter[skin] - bodyBefore[skin];
        Assert.True(Vector3.Distance(sleeveShift, skinShift) < 0.05f, $"sleeve moved {sleeveShift}, skin under it {skinShift}");
        Assert.True(Enumerable.Range(0, shoesBefore.Length).Max(v => Vector3.Distance(shoesBefore[v], shoesAfter[v])) < 0.02f);
    }

    [Fact]
    public void Equipping_another_top_may_start_a_gesture_that_ends_back_in_the_idle()
    {
        var manager = Manager;
        manager.chanceForGestureToPlayOnAssetEquip = 1f;
        var idle = manager.CurrentAnimationHash;
        var worn = Worn("Top").SceneObject;
        var holder = Holder("Top");
        // Worn gives the renderer's object, which may lie below the asset instance, so a child
        // that is this object or an ancestor of it is skipped. First throws if the type has no
        // other instance.
        var other = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).SceneObject).First(o => !worn.Transform.IsChildOf(o.Transform) && worn != o);
        // Instance names begin with the asset's GUID in the D format: 32 digits and 4 hyphens, 36
        // characters.
        var guid = Guid.ParseExact(other.Name[..36], "D");

        RuntimeAssetsManager.Singleton!.EquipAssetByGuid(guid);

        Assert.True(manager.InstantAnimPlaying);
        Assert.Contains(manager.CurrentAnimationHash, manager.GestureAnimsHashArray);
        // The cap of 300 frames lies above the accepted 200, so a gesture of 250 frames would fail
        // on the range, not on the cap.
        Assert.InRange(Driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 300), 30, 200);
        Assert.Equal(idle, manager.CurrentAnimationHash);
    }

    // The holder of a type's asset instances under the avatar.
    private static Transform Holder(string typeName) =>
        EngineObject.FindObjectOfType<AvatarManager>()!.avatarAssetsParent!.EnumerateDepthFirst().First(t => t.SceneObject.Name.EndsWith("_TypeName_" + typeName, StringComparison.Ordinal));

    // The shown skinned renderer of a type's worn asset.
    private static SkinnedMeshRenderer Worn(string typeName) =>
        Holder(typeName).SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.SceneObject.ActiveInHierarchy);

    private static Vector3[] Bake(SkinnedMeshRenderer renderer)
    {
        var vertices = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeWorldVertices(vertices);
        return vertices;
    }
}
