namespace MyApp.Platform.Animation;

/// <summary>Logic attached to an animator state, told when the state is entered.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called from the animator's evaluation in the frame the state is entered (by a cross-fade or a play).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
