using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>One skinned mesh node: its triangles' slots index its materials; the optional tag goes into the node extras.</summary>
internal sealed record ModelMesh(string NodeName, MeshData Mesh, IReadOnlyList<MaterialSpec> Materials, string? Tag = null);
