using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A viewpoint for the real camera: its object's position and rotation and a vertical field of view. The enabled
/// virtual camera with the highest priority (the most recently enabled among equals) drives the main camera's
/// <see cref="CameraBrain"/>, which blends to it.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Higher priorities win among enabled virtual cameras.</summary>
    public int Priority { get; set; } = 10;

    internal int EnableSequence { get; private set; }

    /// <summary>The virtual camera that drives the real camera now, if any is enabled.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var candidate in Engine.Current.Services.Get<RenderState>().VirtualCameras)
            {
                if (best is null || candidate.Priority > best.Priority
                    || (candidate.Priority == best.Priority && candidate.EnableSequence > best.EnableSequence))
                {
                    best = candidate;
                }
            }

            return best;
        }
    }

    protected override void OnEnable()
    {
        var state = Engine.Current.Services.Get<RenderState>();
        EnableSequence = state.NextVirtualCameraSequence();
        if (!state.VirtualCameras.Contains(this))
        {
            state.VirtualCameras.Add(this);
        }
    }

    protected override void OnDisable() => Engine.Current.Services.Get<RenderState>().VirtualCameras.Remove(this);
}
