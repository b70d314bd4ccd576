namespace MyApp.Catalogue;

/// <summary>How an avatar asset takes a user colour.</summary>
public enum AssetColorChangeType
{
    CannotChangeColor = 0,
    AllSkinnedMeshes = 1,
    StaticEyeMesh = 2,
}
