namespace MyApp.Catalogue;

/// <summary>The lower-body meshes shown while an asset is worn; 0 leaves the group unchanged.</summary>
[Flags]
internal enum RequiredLowerBodyMesh
{
    NoLowerBodyMesh = 0,
    LowerBody_L0 = 1,
    LowerBody_L1 = 2,
    LowerBody_L2 = 4,
}
