using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Timing;
using MyApp.Platform.Tweening;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Sits on a real camera and follows the live virtual camera after the frame's updates; when the live one changes
/// it blends position, rotation and field of view from where the camera was over <see cref="BlendTime"/> seconds.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? current;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFieldOfView;
    private float blendElapsed;
    private bool blending;

    /// <summary>Seconds a switch between virtual cameras takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.5f;

    public Ease BlendEase { get; set; } = Ease.InOutQuad;

    /// <summary>Blends on unscaled time, so a paused game still switches views.</summary>
    public bool UnscaledTime { get; set; } = true;

    public bool IsBlending => blending;

    /// <summary>The virtual camera being followed (or blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => current;

    /// <summary>Jumps to the live virtual camera at once, ending any blend.</summary>
    public void Cut()
    {
        current = VirtualCamera.Live;
        blending = false;
        Apply(1f);
    }

    protected override void Start()
    {
        // The first view is taken as it is; only later switches blend.
        Cut();
    }

    protected override void LateUpdate()
    {
        var live = VirtualCamera.Live;
        if (!ReferenceEquals(live, current))
        {
            var camera = GetComponent<Camera>();
            fromPosition = Transform.Position;
            fromRotation = Transform.Rotation;
            fromFieldOfView = camera?.FieldOfView ?? 60f;
            current = live;
            blendElapsed = 0f;
            blending = live is not null && BlendTime > 0f;
        }

        if (current is null)
        {
            return;
        }

        var t = 1f;
        if (blending)
        {
            blendElapsed += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            t = Math.Clamp(blendElapsed / BlendTime, 0f, 1f);
            if (t >= 1f)
            {
                blending = false;
            }
        }

        Apply(blending ? Easing.Evaluate(BlendEase, t) : 1f);
    }

    private void Apply(float t)
    {
        if (current is null)
        {
            return;
        }

        var target = current.Transform;
        var camera = GetComponent<Camera>();
        if (t >= 1f)
        {
            Transform.SetPositionAndRotation(target.Position, target.Rotation);
            if (camera is not null)
            {
                camera.FieldOfView = current.FieldOfView;
            }

            return;
        }

        Transform.SetPositionAndRotation(
            Vector3.Lerp(fromPosition, target.Position, t),
            Quaternion.Slerp(fromRotation, target.Rotation, t));
        if (camera is not null)
        {
            camera.FieldOfView = MathUtil.Lerp(fromFieldOfView, current.FieldOfView, t);
        }
    }
}
