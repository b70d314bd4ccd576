using System.Numerics;
using MyApp.Content.Geometry;

namespace MyApp.Content.Imaging;

/// <summary>A mesh to draw with one colour (times an optional texture, sampled with a UV offset) per material slot.</summary>
internal sealed record RenderItem(MeshData Mesh, IReadOnlyList<Vector4> Colors, IReadOnlyList<RgbaImage?> Textures, Vector2 UvOffset = default);
