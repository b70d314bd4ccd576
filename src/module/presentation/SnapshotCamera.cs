using System.Globalization;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Threading;

namespace MyApp.Presentation;

/// <summary>
/// Renders pictures of the avatar off screen in three framings (small, medium, full), each from a virtual camera
/// placed in the scene, with its own pixel size and its own aspect ratio, and encodes them as PNG files.
/// </summary>
internal sealed class SnapshotCamera : Component
{
    public SnapshotSetup smallAvatarSnapshotSetup = new(72, 72, 1, 1);

    public SnapshotSetup mediumAvatarSnapshotSetup = new(200, 200, 1, 1);

    public SnapshotSetup fullAvatarSnapshotSetup = new(350, 650, 10, 16);

    /// <summary>
    /// Samples along each axis of a snapshot pixel: the pictures are drawn this many times larger and filtered down,
    /// so hair, face and shoulders get smooth edges instead of stair steps (1 turns it off).
    /// </summary>
    public int snapshotSupersampling = 2;

    /// <summary>The rendering camera, created by the component.</summary>
    public Camera? snapshotCamera;

    /// <summary>Set once the rendering camera exists.</summary>
    public bool isInitialzied;

    /// <summary>Creates the rendering camera once, on an inactive object so it never renders on its own.</summary>
    public void InitializeSnapshotCamera()
    {
        if (isInitialzied)
        {
            return;
        }

        var cameraObject = new SceneObject("Snapshot Camera");
        snapshotCamera = cameraObject.AddComponent<Camera>();
        cameraObject.SetActive(false);
        isInitialzied = true;
    }

    /// <summary>
    /// The three framings rendered in order (small, medium, full) and read back within the call, then encoded as RGB
    /// PNG files on worker threads; the result comes back on the main thread once all three files exist.
    /// </summary>
    public async Task<AvatarSnapshotsData> GetSnapshotData()
    {
        InitializeSnapshotCamera();
        SnapshotSetup[] setups = [smallAvatarSnapshotSetup, mediumAvatarSnapshotSetup, fullAvatarSnapshotSetup];
        var targets = new RenderTexture?[setups.Length];
        var pictures = new Texture2D?[setups.Length];
        try
        {
            // All three are drawn before the first is read, so the GPU finishes one while the next is drawn.
            for (var i = 0; i < setups.Length; i++)
            {
                targets[i] = RenderFraming(setups[i]);
            }

            // Their filters go in one after another too, so the main thread waits for the GPU once, at the first read.
            foreach (var target in targets)
            {
                target!.ResolveAntiAliasedSurface();
            }

            for (var i = 0; i < setups.Length; i++)
            {
                pictures[i] = ReadPicture(targets[i]!, setups[i]);
                RenderTexture.ReleaseTemporary(targets[i]!);
                targets[i] = null;
            }

            // Encoding needs only the captured pixels, so the frame loop goes on meanwhile.
            var files = await Task.WhenAll(pictures.Select(p => p!.EncodeToPNGAsync()));
            return new AvatarSnapshotsData(files[0], files[1], files[2]);
        }
        catch (Exception ex)
        {
            MyDebugLogger.Singleton?.LogError("An error occurred while capturing snapshots: " + ex.Message);
            throw;
        }
        finally
        {
            // Targets go back to the pool; the pictures are not needed once encoded, nor after a failure.
            foreach (var target in targets)
            {
                if (target is not null)
                {
                    RenderTexture.ReleaseTemporary(target);
                }
            }

            foreach (var picture in pictures)
            {
                Destroy(picture);
            }
        }
    }

    /// <summary>The full framing as an RGB picture, not encoded (for the gallery screenshot).</summary>
    public Task<Texture2D> GetFullAvatarSnapshot()
    {
        InitializeSnapshotCamera();
        return CaptureSnapshot(fullAvatarSnapshotSetup);
    }

    /// <summary>Renders one framing synchronously and returns its RGB picture.</summary>
    public Task<Texture2D> CaptureSnapshot(SnapshotSetup snapshotSetup)
    {
        ArgumentNullException.ThrowIfNull(snapshotSetup);
        var target = RenderFraming(snapshotSetup);
        try
        {
            return Task.FromResult(ReadPicture(target, snapshotSetup));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    // Draws one framing into a temporary target of its size (the caller gives it back) with the camera on only meanwhile.
    private RenderTexture RenderFraming(SnapshotSetup snapshotSetup)
    {
        InitializeSnapshotCamera();
        var camera = snapshotCamera ?? throw new InvalidOperationException("The snapshot camera is missing.");
        var vCam = snapshotSetup.vCam;
        if (!vCam)
        {
            throw new InvalidOperationException($"The {snapshotSetup.width}x{snapshotSetup.height} framing has no virtual camera.");
        }

        var target = RenderTexture.GetTemporary(snapshotSetup.width, snapshotSetup.height, 24, snapshotSupersampling);
        try
        {
            camera.SceneObject.SetActive(true);
            camera.Aspect = snapshotSetup.aspectWidth / (float)snapshotSetup.aspectHeight;
            camera.TargetTexture = target;
            camera.Transform.SetPositionAndRotation(vCam!.Transform.Position, vCam.Transform.Rotation);
            camera.FieldOfView = vCam.FieldOfView;
            camera.Render();
            return target;
        }
        catch
        {
            RenderTexture.ReleaseTemporary(target);
            throw;
        }
        finally
        {
            // A failed capture must not leave the camera on either.
            camera.TargetTexture = null;
            camera.SceneObject.SetActive(false);
        }
    }

    private static Texture2D ReadPicture(RenderTexture target, SnapshotSetup snapshotSetup)
    {
        try
        {
            RenderTexture.Active = target;
            var picture = new Texture2D(snapshotSetup.width, snapshotSetup.height, TextureFormat.RGB24, mipChain: false)
            {
                Name = "Avatar Snapshot",
            };
            picture.ReadPixels(new Rect(0, 0, snapshotSetup.width, snapshotSetup.height), 0, 0);
            picture.Apply();
            return picture;
        }
        finally
        {
            RenderTexture.Active = null;
        }
    }

    /// <summary>Developer action "TAKE SNAPSHOT AND SAVE TO FILES": writes the three PNG files into the data folder's "Snapshots".</summary>
    public void TakeSnapshot() => TakeSnapshotAsync().Forget();

    /// <summary>The work of <see cref="TakeSnapshot"/>; returns the files written (small, medium, full).</summary>
    internal async Task<string[]> TakeSnapshotAsync()
    {
        try
        {
            var data = await GetSnapshotData();
            var folder = Path.Combine(Application.DataPath, "Snapshots");
            Directory.CreateDirectory(folder);
            var written = new List<string>(3);
            foreach (var (suffix, bytes) in new[]
            {
                ("small", data.smallAvatarSnapshot),
                ("medium", data.mediumAvatarSnapshot),
                ("full", data.fullAvatarSnapshot),
            })
            {
                var name = string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd_HH-mm-ss}_" + suffix + ".png", DateTime.Now);
                var path = Path.Combine(folder, name);
                await File.WriteAllBytesAsync(path, bytes);
                written.Add(path);
            }

            MyDebugLogger.Singleton?.Log("Snapshots saved.");
            return [.. written];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MyDebugLogger.Singleton?.LogError("Snapshots could not be saved: " + ex.Message);
            return [];
        }
    }

    protected override void Awake() => InitializeSnapshotCamera();

    protected override void OnDestroy()
    {
        if (snapshotCamera)
        {
            Destroy(snapshotCamera!.SceneObject);
        }
    }

    /// <summary>One framing: the virtual camera that fixes the viewpoint, the pixel size and the aspect ratio.</summary>
    public sealed class SnapshotSetup
    {
        public SnapshotSetup(int width, int height, int aspectWidth, int aspectHeight)
        {
            this.width = width;
            this.height = height;
            this.aspectWidth = aspectWidth;
            this.aspectHeight = aspectHeight;
        }

        /// <summary>Supplies position, rotation and vertical field of view; assigned in the scene.</summary>
        public VirtualCamera? vCam;

        public int width;

        public int height;

        public int aspectWidth;

        public int aspectHeight;
    }

    /// <summary>The three PNG files of a save.</summary>
    public readonly struct AvatarSnapshotsData(byte[] smallAvatarSnapshot, byte[] mediumAvatarSnapshot, byte[] fullAvatarSnapshot)
    {
        public readonly byte[] smallAvatarSnapshot = smallAvatarSnapshot;

        public readonly byte[] mediumAvatarSnapshot = mediumAvatarSnapshot;

        public readonly byte[] fullAvatarSnapshot = fullAvatarSnapshot;
    }
}
