namespace MyApp.Platform.Animation;

/// <summary>A state as the animator plays it: its name hash, its length in seconds and how far it has played.</summary>
/// <param name="ShortNameHash">The hash of the state's name (<see cref="Animator.StringToHash"/>).</param>
/// <param name="Length">The state's length in seconds: its clip's length over its speed.</param>
/// <param name="NormalizedTime">Time in the state over its length; above 1 once a looping state went round.</param>
/// <param name="Loop">The state starts over at its end instead of holding its last pose.</param>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float Length, float NormalizedTime, bool Loop);
