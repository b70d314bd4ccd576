using MyApp.Platform;

namespace MyApp.Runtime;

/// <summary>Owns the avatar body: bones, asset instances, skin presets, eye colour and body meshes.</summary>
public sealed class AvatarManager : Component
{
    /// <summary>Builds the bone array from the bone-order JSON and prepares the body.</summary>
    public void InitializeAvatarManager(string bonesOrderJson)
    {
        ArgumentNullException.ThrowIfNull(bonesOrderJson);
        throw new NotImplementedException("The avatar manager is being built.");
    }
}
