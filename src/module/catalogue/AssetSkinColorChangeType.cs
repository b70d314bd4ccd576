namespace MyApp.Catalogue;

/// <summary>The skin preset that equipping an asset selects (presets 0 to 3), or none.</summary>
internal enum AssetSkinColorChangeType
{
    NoSkinColorChange = 0,
    SkinColor_1 = 1,
    SkinColor_2 = 2,
    SkinColor_3 = 3,
    SkinColor_4 = 4,
}
