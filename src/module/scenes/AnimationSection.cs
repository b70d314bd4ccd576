using System.Globalization;
using MyApp.Platform.Animation;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Presentation;

namespace MyApp.Scenes;

/// <summary>
/// The avatar's animation state machine and its animations manager: the model's clips named "Idle_…" and "Gesture_…"
/// become the states "Idle_0"… and "Gesture_0"… in file order, each gesture state ending itself shortly before its clip does.
/// </summary>
internal static class AnimationSection
{
    public const string IdleClipPrefix = "Idle_";
    public const string GestureClipPrefix = "Gesture_";

    // Idle changes blend over a quarter of the idle being left; an idle lasts this long before the next one.
    private const float CrossFadeDuration = 0.25f;
    private const float IdleAnimationDuration = 9f;
    private const float GestureChance = 0.5f;
    private const float GestureCooldown = 3f;

    // The return to idle starts while the gesture settles into its last pose, so the two overlap smoothly.
    private const float GesturePlayedShare = 0.9f;

    public static AvatarAnimationsManager Build(GameSceneContext context, SceneObject avatar, Transform? skeletonRoot, IReadOnlyList<GltfAnimationClip> clips)
    {
        var animator = context.Add(avatar.AddComponent<Animator>());
        animator.SkeletonRoot = skeletonRoot;
        var idles = 0;
        var gestures = 0;
        foreach (var clip in clips.Select(AnimationClip.FromGltf))
        {
            if (clip.Name.StartsWith(IdleClipPrefix, StringComparison.Ordinal))
            {
                animator.AddState(string.Format(CultureInfo.InvariantCulture, AvatarAnimationsManager.IDLE_STATE_NAME_FORMAT, idles++), clip, loop: true);
            }
            else if (clip.Name.StartsWith(GestureClipPrefix, StringComparison.Ordinal))
            {
                var state = animator.AddState(string.Format(CultureInfo.InvariantCulture, AvatarAnimationsManager.GESTURE_STATE_NAME_FORMAT, gestures++), clip, loop: false);
                state.AddBehaviour(new OnInstantAnimationFinished { duration = clip.Length * GesturePlayedShare });
            }
        }

        // The skeleton is complete and nothing is added under its root later, so its bones are found now, in the
        // composition, rather than in the frame that first shows the avatar.
        animator.Bind();
        var manager = context.Add(avatar.AddComponent<AvatarAnimationsManager>());
        manager.animator = animator;
        manager.crossFadeDuration = CrossFadeDuration;
        manager.idleAnimationDuration = IdleAnimationDuration;
        manager.idleAnimsCount = idles;
        manager.gesturesAnimsCount = gestures;
        manager.randomGestureCooldown = GestureCooldown;
        manager.chanceForGestureToPlayOnAssetEquip = GestureChance;
        return manager;
    }
}
