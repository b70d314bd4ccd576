namespace MyApp.Catalogue;

/// <summary>The upper-body meshes shown while an asset is worn; 0 leaves the group unchanged.</summary>
[Flags]
internal enum RequiredUpperBodyMesh
{
    NoUpperBodyMesh = 0,
    UpperBody_A0 = 1,
    UpperBody_A1 = 2,
    UpperBody_A2 = 4,
    UpperBody_S0 = 8,
}
