using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Renders the scene from its object's position, looking along the object's +Z with its +Y up: a perspective
/// projection with a vertical field of view, into a normalised viewport rectangle of the screen or a render texture.
/// </summary>
public sealed class Camera : Component
{
    private float? aspect;

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the projection; follows the target (or screen) viewport until set.</summary>
    public float Aspect
    {
        get => aspect ?? DefaultAspect();
        set => aspect = value;
    }

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The normalised viewport: x, y of the lower-left corner, width, height.</summary>
    public Rect Rect { get; set; } = Rect.Unit;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The render texture drawn into instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layers drawn, one bit per scene object layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = Engine.Current.Services.Get<RenderState>().Cameras;
            foreach (var camera in cameras)
            {
                if (camera.Tag == MainCameraTag)
                {
                    return camera;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Every enabled camera, in draw order.</summary>
    public static IReadOnlyList<Camera> AllCameras => SortedByDepth(Engine.Current.Services.Get<RenderState>().Cameras);

    /// <summary>The viewport in pixels of the target (or screen), lower-left origin.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f);
            var y0 = Math.Clamp(r.Y, 0f, 1f);
            var x1 = Math.Clamp(r.XMax, 0f, 1f);
            var y1 = Math.Clamp(r.YMax, 0f, 1f);
            return new Rect(MathF.Round(x0 * w), MathF.Round(y0 * h), MathF.Round((x1 - x0) * w), MathF.Round((y1 - y0) * h));
        }
    }

    /// <summary>World to camera space (row-vector); the camera looks down its view space's -Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        }
    }

    /// <summary>Camera space to OpenGL clip space (row-vector, depth -1..1).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>Renders once into the target texture (or the screen), now.</summary>
    public void Render() => Rendering.Install(Engine.Current).RenderCamera(this);

    /// <summary>Screen position in pixels from the top-left corner of the target (or screen), z = distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var ndc = clip.W != 0 ? new Vector3(clip.X, clip.Y, clip.Z) / clip.W : Vector3.Zero;
        var px = PixelRect;
        var (_, h) = TargetSize();
        var x = px.X + ((ndc.X + 1f) * 0.5f * px.Width);
        var yFromBottom = px.Y + ((ndc.Y + 1f) * 0.5f * px.Height);
        return new Vector3(x, h - yFromBottom, clip.W);
    }

    /// <summary>The ray through a screen position in pixels from the top-left corner of the target (or screen).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var px = PixelRect;
        var (_, h) = TargetSize();
        var ndcX = (((screen.X - px.X) / Math.Max(1f, px.Width)) * 2f) - 1f;
        var ndcY = ((((h - screen.Y) - px.Y) / Math.Max(1f, px.Height)) * 2f) - 1f;
        var tanHalf = MathF.Tan(MathUtil.DegToRad(FieldOfView) * 0.5f);
        var t = Transform;

        // In view terms the camera looks along its forward with right = forward x up (right-handed).
        var forward = t.Forward;
        var up = t.Up;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var direction = forward + (right * (ndcX * tanHalf * Aspect)) + (up * (ndcY * tanHalf));
        return new Ray(t.Position, Vector3.Normalize(direction));
    }

    /// <summary>An OpenGL perspective projection in row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(MathUtil.DegToRad(verticalFovDegrees) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    protected override void OnEnable()
    {
        var state = Engine.Current.Services.Get<RenderState>();
        if (!state.Cameras.Contains(this))
        {
            state.Cameras.Add(this);
        }

        Rendering.Install(Engine.Current);
    }

    protected override void OnDisable() => Engine.Current.Services.Get<RenderState>().Cameras.Remove(this);

    /// <summary>The cameras by depth, into <paramref name="into"/> when given (the renderer reuses one list a frame).</summary>
    internal static List<Camera> SortedByDepth(List<Camera> cameras, List<Camera>? into = null)
    {
        // Stable: equal depths keep the order in which they were enabled. An insertion sort of the few cameras runs every
        // frame without the generic sorting code that LINQ compiles on its first use (tens of milliseconds in a first frame).
        var sorted = into ?? new List<Camera>(cameras.Count);
        sorted.Clear();
        sorted.AddRange(cameras);
        for (var i = 1; i < sorted.Count; i++)
        {
            var camera = sorted[i];
            var j = i - 1;
            for (; j >= 0 && sorted[j].Depth > camera.Depth; j--)
            {
                sorted[j + 1] = sorted[j];
            }

            sorted[j + 1] = camera;
        }

        return sorted;
    }

    private (int Width, int Height) TargetSize()
    {
        if (TargetTexture is not null)
        {
            return (TargetTexture.Width, TargetTexture.Height);
        }

        var engine = Engine.Current;
        return (Math.Max(1, engine.Screen.Width), Math.Max(1, engine.Screen.Height));
    }

    private float DefaultAspect()
    {
        var px = PixelRect;
        return px.Height > 0 ? px.Width / px.Height : 1f;
    }
}
