/*
 * Plain data for one asset type, whose Key is what AssetDefinition.Type refers to.
 */
namespace MyApp.Content.Definition;

/// <summary>One asset type (slot) and how its tab looks.</summary>
internal sealed class AssetTypeDefinition
{
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string TypeName { get; set; } = "";
    public string Guid { get; set; } = "";
    public bool CannotBeEmpty { get; set; }
    /// <summary>
    /// Empty means no default, which the validator allows only while CannotBeEmpty is false.
    /// </summary>
    public string DefaultAsset { get; set; } = "";
    public string UiGroup { get; set; } = "BodyPart";
    public string SceneVCamType { get; set; } = "Main";
    public string AssetTypeReferenceKey { get; set; } = "";
    public string IconAsset { get; set; } = "";
}
