using System.Numerics;
using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>
/// Turns an asset's field into a finished mesh: polygonise, split along the trim line, drop what is
/// buried deep in the body (never seen), give each triangle its material slot and each vertex its weights.
/// </summary>
internal sealed class ShapeMesher(ContentContext context)
{
    public MeshData Build(
        Func<Vector3, float> field,
        Vector3 min,
        Vector3 max,
        float step,
        Func<Vector3, float>? trim = null,
        Func<Vector3, VertexWeights>? weights = null,
        bool dropBuried = true,
        float keep = 1f)
    {
        var mesh = SurfaceNets.BuildReduced(field, min, max, step, keep);
        if (trim is not null)
        {
            mesh = MeshCutter.Cut(mesh, trim);
        }

        var body = context.Body;
        if (dropBuried)
        {
            mesh = mesh.Subset(t =>
            {
                var a = mesh.Positions[mesh.Indices[t * 3]];
                var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
                var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
                return body.Distance(a) > -0.004f || body.Distance(b) > -0.004f || body.Distance(c) > -0.004f;
            });
        }

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.Slots[t] = trim is not null && trim(mesh.Centroid(t)) > 0f ? 1 : 0;
        }

        var positions = mesh.Positions;
        var result = new VertexWeights[positions.Count];
        Parallel.For(0, positions.Count, v =>
        {
            result[v] = weights is not null ? weights(positions[v]) : context.Weights.At(body.ProjectToSurface(positions[v]));
        });
        for (var v = 0; v < positions.Count; v++)
        {
            mesh.Weights[v] = result[v];
        }

        mesh.FixWinding();
        return mesh;
    }
}
