namespace MyApp.Platform.Graphics;

/// <summary>A range of a mesh's triangle indices drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);
