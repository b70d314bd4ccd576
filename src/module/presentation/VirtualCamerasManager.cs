using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Presentation;

/// <summary>Frames the avatar by enabling exactly one of a fixed set of virtual cameras; the camera brain blends to it.</summary>
internal sealed class VirtualCamerasManager : Component
{
    /// <summary>The virtual cameras; position k holds the camera of <see cref="VCamType"/> value k.</summary>
    public VirtualCamera?[] vCamsArray = [];

    /// <summary>The cameras by purpose, also the index into <see cref="vCamsArray"/>.</summary>
    public enum VCamType
    {
        Main = 0,
        Head = 1,
        Body = 2,
        Feet = 3,
        Purchase = 4,
        Eyes = 5,
    }

    public static VirtualCamerasManager? Singleton => SingleInstance.Live<VirtualCamerasManager>();

    /// <summary>Disables every camera, then enables the one of the given type when the list has it.</summary>
    public void SwitchVCamByIndex(VCamType type)
    {
        TurnOffAllVCams();
        var index = (int)type;
        if (index >= 0 && index < vCamsArray.Length && vCamsArray[index] is { } camera && camera)
        {
            camera.Enabled = true;
        }
    }

    public void SwitchVCamToDefault() => SwitchVCamByIndex(VCamType.Main);

    public void TurnOffAllVCams()
    {
        foreach (var camera in vCamsArray)
        {
            if (camera)
            {
                camera!.Enabled = false;
            }
        }
    }

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void Start() => SwitchVCamToDefault();

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
