using System.Globalization;
using System.Text;
using MyApp.App;
using MyApp.Avatar;
using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>Owns the saved-state format: assembles the live avatar's state, writes it as JSON and reads it back.</summary>
internal sealed class AvatarStateSerializer : Component
{
    /// <summary>Where the developer action writes its test file, under the application's data folder.</summary>
    public string AVATAR_STATE_JSON_SAVE_RELATIVE_PATH = "Data/Test/avatarState.json";

    /// <summary>The avatar body: source of the skin colour, eye colour and body-mesh bits of the live state.</summary>
    public AvatarManager? avatarManager;

    /// <summary>The registered serializer, or null before one is created.</summary>
    public static AvatarStateSerializer? Singleton => SingleInstance.Live<AvatarStateSerializer>();

    /// <summary>
    /// The live avatar's state: worn assets from the runtime registry, the current background's metadata id, and skin,
    /// eyes and body meshes from the avatar manager. Throws when one of the three sources (or the background) is missing.
    /// </summary>
    public AvatarState CreateCurrentAvatarState()
    {
        var registry = RuntimeAssetsManager.Singleton
            ?? throw new InvalidOperationException("Cannot assemble the avatar state: no runtime asset registry is registered.");
        var assetInfoList = registry.GetEquipedAssetsInfoList();
        var backgrounds = SkyboxAssetsHandler.Singleton
            ?? throw new InvalidOperationException("Cannot assemble the avatar state: no background handler is registered.");
        var background = backgrounds.GetCurrentBgAsset()
            ?? throw new InvalidOperationException("Cannot assemble the avatar state: there is no current background asset.");
        var manager = avatarManager.Alive()
            ?? throw new InvalidOperationException("Cannot assemble the avatar state: the avatar manager reference is not set.");
        return new AvatarState(manager.SkinColorIndex, manager.EyeColor, assetInfoList, manager.GetBodyMeshBitmask(), background.AssetMetadata.id);
    }

    /// <summary>Writes a state as JSON text in the fixed saved-state layout.</summary>
    public string SerializeAvatarState(AvatarState avatarState) => AvatarStateJsonWriter.Write(avatarState);

    /// <summary>Reads JSON text into a state; any fault is logged as a warning and gives the default state.</summary>
    public AvatarState DeserializeAvatarStateFromJson(string json)
    {
        if (AvatarStateJsonReader.TryRead(json, out var state, out var error))
        {
            return state;
        }

        MyDebugLogger.Singleton?.LogWarning("Error while deserializing AvatarState: " + error);
        return GetDefaultAvatarState();
    }

    /// <summary>The built-in default state: skin 0, white eyes, nothing worn, no body-mesh bits, no background.</summary>
    public AvatarState GetDefaultAvatarState() => CreateDefaultState();

    /// <summary>Writes text as UTF-8 without a byte-order mark under the application's data folder (developer use).</summary>
    public void SaveJsonToFile(string json, string relativePath)
    {
        var dataFolder = Path.GetFullPath(Application.DataPath);
        var fullPath = Path.GetFullPath(Path.Combine(dataFolder, relativePath ?? string.Empty));

        // The file stays inside the data folder: a rooted path or ".." segments do not lead out of it.
        var relative = Path.GetRelativePath(dataFolder, fullPath);
        if (relative == "." || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            MyDebugLogger.Singleton?.LogWarning("JSON not saved: " + relativePath + " is not a file path inside " + dataFolder);
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            File.WriteAllText(fullPath, json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            MyDebugLogger.Singleton?.LogWarning("JSON not saved to " + fullPath + ": " + exception.Message);
            return;
        }

        MyDebugLogger.Singleton?.Log("JSON saved to " + fullPath);
    }

    /// <summary>Developer action "TEST_AVATAR_SERIALIZATION": logs the live state's JSON and saves it to the test file.</summary>
    public void AvatarTest()
    {
        var state = CreateCurrentAvatarState();
        MyDebugLogger.Singleton?.Log("STATE COUNT ---" + state.AvatarAssetInfoList.Count.ToString(CultureInfo.InvariantCulture));
        var json = SerializeAvatarState(state);
        MyDebugLogger.Singleton?.Log(json);
        SaveJsonToFile(json, AVATAR_STATE_JSON_SAVE_RELATIVE_PATH);
    }

    internal static AvatarState CreateDefaultState() => new(0, Color.White, [], 0, Guid.Empty);

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
