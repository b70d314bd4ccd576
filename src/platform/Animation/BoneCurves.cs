namespace MyApp.Platform.Animation;

/// <summary>What a clip animates on one bone; a missing curve leaves that part of the bone at its rest value.</summary>
public sealed record BoneCurves(AnimationCurve3? Translation = null, AnimationCurveRotation? Rotation = null, AnimationCurve3? Scale = null);
