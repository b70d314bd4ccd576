using Raylib_cs;

namespace MyApp.Platform;

/// <summary>The GL side of the scene renderer (raylib + rlgl): shaders, uploaded meshes and textures, draw calls.</summary>
internal sealed class GlDevice : IDisposable
{
    private readonly Engine engine;

    public GlDevice(Engine engine) => this.engine = engine;

    /// <summary>Renders a camera and returns the number of draw calls.</summary>
    public int RenderCamera(Camera camera, bool gpuSkinning)
    {
        _ = gpuSkinning;
        _ = engine;
        var target = camera.TargetTexture;
        if (target is not null)
        {
            target.Gpu ??= new GpuRenderTarget(target.Width, target.Height);
            Raylib.BeginTextureMode(target.Gpu.Target);
        }

        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.ClearColor;
            Raylib.ClearBackground(new Raylib_cs.Color(c.RByte, c.GByte, c.BByte, c.AByte));
        }

        if (target is not null)
        {
            Raylib.EndTextureMode();
        }

        return 0;
    }

    public void Dispose()
    {
    }
}
