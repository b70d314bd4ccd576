using MyApp.App;
using MyApp.Platform.Animation;

namespace MyApp.Presentation;

/// <summary>Attached to a gesture state: when the state is entered, ends the gesture after <see cref="duration"/> seconds.</summary>
internal sealed class OnInstantAnimationFinished : StateMachineBehaviour
{
    /// <summary>Seconds the gesture plays before the avatar returns to idle; lowered to the state's length when longer.</summary>
    public float duration;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var manager = animator.GetComponent<AvatarAnimationsManager>();
        if (manager is null || !manager)
        {
            MyDebugLogger.Singleton?.LogError("SCENE ERROR: OnInstantAnimationFinished cant find AvatarAnimationsManager Component");
            return;
        }

        if (duration > stateInfo.Length)
        {
            duration = stateInfo.Length;
        }

        manager.ResetInstantAnimation(duration);
    }
}
