/*
 * Checks that SimpleRotator turns its object by speed times elapsed time, and what its default
 * speed and axis are.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class SimpleRotatorTests
{
    [Theory]
    [InlineData(10f, 0f, 1f, 0f, 60, 10f)]
    [InlineData(45f, 0f, 1f, 0f, 120, 90f)]
    [InlineData(-20f, 0f, 1f, 0f, 60, 340f)]
    public void The_object_turns_by_speed_times_time_about_its_axis(float speed, float x, float y, float z, int frames, float expectedYaw)
    {
        // Steps of 1/60 second make 60 frames one second: 45 degrees per second over 120 frames
        // gives 90, and -20 over 60 frames reads back as 340.
        using var driver = new FrameDriver(stepSeconds: 1f / 60f);
        var rotator = new SceneObject("sky").AddComponent<SimpleRotator>();
        rotator.rotationSpeed = speed;
        rotator.rotationAxis = new Vector3(x, y, z);

        driver.Step(frames);

        Assert.Equal(expectedYaw, rotator.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_defaults_are_ten_degrees_per_second_about_up()
    {
        // Field defaults need neither a scene object nor a driver.
        var rotator = new SimpleRotator();

        Assert.Equal(10f, rotator.rotationSpeed);
        Assert.Equal(Vector3.UnitY, rotator.rotationAxis);
    }
}
