/*
 * Checks that VirtualCamerasManager keeps at most one of its virtual cameras enabled and that a
 * single manager holds the Singleton. NewManager builds six cameras and a manager that lists them;
 * a step of the FrameDriver then lets the manager start, which selects the main camera. The tests
 * switch by VCamType, whose numeric value is the position in the list, and read back the Enabled
 * flags. The driver has to be created before NewManager is called in each test.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using static MyApp.Presentation.VirtualCamerasManager;

namespace MyApp.Module.Tests.Presentation;

public sealed class VirtualCamerasManagerTests
{
    [Fact]
    public void Starting_the_manager_leaves_only_the_main_camera_enabled()
    {
        using var driver = new FrameDriver();
        var (manager, cameras) = NewManager();

        driver.Step();

        Assert.Same(manager, Singleton);
        Assert.Equal([true, false, false, false, false, false], cameras.Select(c => c.Enabled));
    }

    [Theory]
    [InlineData(VCamType.Main, 0)]
    [InlineData(VCamType.Head, 1)]
    [InlineData(VCamType.Feet, 3)]
    [InlineData(VCamType.Eyes, 5)]
    [InlineData((VCamType)6, -1)]
    [InlineData((VCamType)42, -1)]
    [InlineData((VCamType)(-1), -1)]
    public void Switching_enables_the_camera_at_the_type_position_only_and_out_of_range_leaves_all_off(object typeArgument, int enabled)
    {
        var type = (VCamType)typeArgument;
        using var driver = new FrameDriver();
        var (manager, cameras) = NewManager();
        driver.Step();

        manager.SwitchVCamByIndex(type);

        // The expected flags come from comparing each position with the given one, so -1 matches
        // none of the six and demands that all are off.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == enabled), cameras.Select(c => c.Enabled));
        Assert.Equal(enabled >= 0 ? cameras[enabled] : null, VirtualCamera.Live);
    }

    [Fact]
    public void Switching_back_to_default_and_turning_all_off()
    {
        using var driver = new FrameDriver();
        var (manager, cameras) = NewManager();
        driver.Step();
        manager.SwitchVCamByIndex(VCamType.Purchase);

        manager.SwitchVCamToDefault();
        Assert.Equal([true, false, false, false, false, false], cameras.Select(c => c.Enabled));

        manager.TurnOffAllVCams();
        Assert.All(cameras, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// Slot 0 is null and slot 2 holds a destroyed camera, two different kinds of missing. The
    /// first two switches only have to get by without throwing; the third shows that the list still
    /// works afterwards.
    /// </summary>
    [Fact]
    public void Missing_cameras_in_the_list_are_skipped()
    {
        using var driver = new FrameDriver();
        var (manager, cameras) = NewManager();
        manager.vCamsArray[0] = null;
        EngineObject.DestroyImmediate(cameras[2].SceneObject);

        manager.SwitchVCamByIndex(VCamType.Main);
        manager.SwitchVCamByIndex(VCamType.Body);
        manager.SwitchVCamByIndex(VCamType.Feet);

        Assert.True(cameras[3].Enabled);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_a_destroyed_one_clears_the_singleton()
    {
        using var driver = new FrameDriver();
        var (first, _) = NewManager();
        var second = new SceneObject("second").AddComponent<VirtualCamerasManager>();
        // The step gives the second manager its chance to find the Singleton taken and go. Later,
        // the step after Destroy does the same for the first one's clean-up.
        driver.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, Singleton);

        EngineObject.Destroy(first.SceneObject);
        driver.Step();
        Assert.Null(Singleton);
    }

    private static (VirtualCamerasManager Manager, VirtualCamera[] Cameras) NewManager()
    {
        var cameras = Enumerable.Range(0, 6).Select(i => new SceneObject($"VCam {i}").AddComponent<VirtualCamera>()).ToArray();
        var manager = new SceneObject("VirtualCamerasManager").AddComponent<VirtualCamerasManager>();
        // The spread makes a new collection, so a test that empties a slot of the manager's list
        // still has all six cameras in the returned array.
        manager.vCamsArray = [.. cameras];
        return (manager, cameras);
    }
}
