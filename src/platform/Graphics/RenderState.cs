namespace MyApp.Platform.Graphics;

/// <summary>Per-engine rendering registries: enabled cameras, virtual cameras and renderers, the active render texture, the pool.</summary>
internal sealed class RenderState : IDisposable
{
    private readonly List<RenderTexture> pool = [];
    private int virtualCameraSequence;
    private SupersampleFilter? supersampleFilter;

    public List<Camera> Cameras { get; } = [];

    public List<VirtualCamera> VirtualCameras { get; } = [];

    public List<Renderer> Renderers { get; } = [];

    public RenderTexture? ActiveTexture { get; set; }

    public int NextVirtualCameraSequence() => ++virtualCameraSequence;

    /// <summary>The GPU filter of supersampled targets, made on first use (GL needed).</summary>
    public SupersampleFilter SupersampleFilter => supersampleFilter ??= new SupersampleFilter();

    public RenderTexture Rent(int width, int height, int depthBits, int supersampling = 1)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var candidate = pool[i];
            if (candidate.Width == width && candidate.Height == height && candidate.DepthBits == depthBits && candidate.Supersampling == supersampling)
            {
                pool.RemoveAt(i);
                return candidate;
            }
        }

        return new RenderTexture(width, height, depthBits, supersampling);
    }

    public void Return(RenderTexture texture)
    {
        if (ReferenceEquals(ActiveTexture, texture))
        {
            ActiveTexture = null;
        }

        if (!pool.Contains(texture))
        {
            pool.Add(texture);
        }

        // A pool only helps with the few sizes in use; beyond that free the oldest.
        while (pool.Count > 8)
        {
            pool[0].Release();
            pool.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var texture in pool)
        {
            texture.Release();
        }

        pool.Clear();
        supersampleFilter?.Dispose();
        supersampleFilter = null;
    }
}
