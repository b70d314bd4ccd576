using MyApp.Platform.Core;

namespace MyApp.Platform.Backends;

/// <summary>One layer of a frame's drawing (3D scene, UI, host overlays), drawn in ascending order.</summary>
public interface IRenderLayer
{
    int Order { get; }

    void Draw(Engine engine);
}
