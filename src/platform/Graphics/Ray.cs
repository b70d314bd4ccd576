using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
