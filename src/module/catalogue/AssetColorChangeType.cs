namespace MyApp.Catalogue;

/// <summary>How an avatar asset takes a user colour.</summary>
internal enum AssetColorChangeType
{
    CannotChangeColor = 0,
    AllSkinnedMeshes = 1,
    StaticEyeMesh = 2,
}
