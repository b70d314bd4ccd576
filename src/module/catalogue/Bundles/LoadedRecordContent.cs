using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Catalogue.Bundles;

/// <summary>The engine objects the reader made for one record out of its bundle, so releasing the record frees exactly those.</summary>
internal sealed class LoadedRecordContent
{
    public List<SceneObject> Templates { get; } = [];

    public List<Texture2D> Pictures { get; } = [];

    /// <summary>The type record read from the bundle; the module normally swaps it for its own canonical type.</summary>
    public AvatarAssetTypeSO? BundleType { get; set; }
}
