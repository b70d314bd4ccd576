using MyApp.Platform.Graphics;
using Raylib_cs;

namespace MyApp.Platform.UI;

/// <summary>The render textures world-space canvases are drawn into, one per canvas, freed when the canvas goes.</summary>
internal sealed class CanvasTextureCache : IDisposable
{
    /// <summary>The largest side of a canvas texture in pixels.</summary>
    public const int MaxSize = 2048;

    private readonly Dictionary<Canvas, GpuRenderTarget> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The canvas's texture at the given size, made or remade when the size changed.</summary>
    public GpuRenderTarget Get(Canvas canvas, int width, int height)
    {
        if (targets.TryGetValue(canvas, out var target) && target.Width == width && target.Height == height)
        {
            return target;
        }

        target?.Dispose();
        target = new GpuRenderTarget(width, height);
        Raylib.SetTextureFilter(target.Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Target.Texture, TextureWrap.Clamp);
        targets[canvas] = target;
        return target;
    }

    /// <summary>Frees the textures of canvases that were destroyed.</summary>
    public void ReleaseDestroyed()
    {
        List<Canvas>? gone = null;
        foreach (var canvas in targets.Keys)
        {
            if (canvas.IsDestroyed)
            {
                (gone ??= []).Add(canvas);
            }
        }

        // Most frames destroy no canvas: no list, not even an empty one.
        if (gone is null)
        {
            return;
        }

        foreach (var canvas in gone)
        {
            targets[canvas].Dispose();
            targets.Remove(canvas);
        }
    }

    public void Dispose()
    {
        foreach (var target in targets.Values)
        {
            target.Dispose();
        }

        targets.Clear();
    }
}
