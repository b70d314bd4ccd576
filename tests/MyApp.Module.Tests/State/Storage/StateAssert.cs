using MyApp.State;

namespace MyApp.Module.Tests.State.Storage;

/// <summary>Compares avatar states by content: the list entries rather than the list object.</summary>
internal static class StateAssert
{
    public static void SameContent(AvatarState expected, AvatarState actual)
    {
        Assert.Equal(expected.SkinColorIndex, actual.SkinColorIndex);
        Assert.Equal(expected.EyeColor, actual.EyeColor);
        Assert.Equal(expected.AvatarAssetInfoList, actual.AvatarAssetInfoList);
        Assert.Equal(expected.AvatarBodyMeshesBitmask, actual.AvatarBodyMeshesBitmask);
        Assert.Equal(expected.BackgroundAssetMetadataGuid, actual.BackgroundAssetMetadataGuid);
    }
}
