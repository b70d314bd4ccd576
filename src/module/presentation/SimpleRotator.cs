using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;

namespace MyApp.Presentation;

/// <summary>Turns its object at a constant rate about its own axes.</summary>
internal sealed class SimpleRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    public Vector3 rotationAxis = Vector3.UnitY;

    protected override void Update() => Transform.Rotate(rotationAxis * rotationSpeed * Time.DeltaTime);
}
