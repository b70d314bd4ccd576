using System.Runtime.CompilerServices;
using MyApp.Catalogue.RecordFiles;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Catalogue.Bundles;

/// <summary>
/// Teaches a content catalogue to turn bundles into records: asset records (avatar assets and backgrounds) and type
/// records, read with the record reader over the bundle's entries; releasing one frees the models and pictures it brought.
/// </summary>
internal static class CatalogueRecordLoaders
{
    private static readonly ConditionalWeakTable<AuthoredRecord, LoadedRecordContent> Loaded = [];

    /// <summary>Registers the record loaders on the catalogue (again is harmless).</summary>
    public static void Register(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        // The records copy what they read out of the entries (models, text), so the entries can go once read; a picture
        // keeps only its own file's array (nothing writes to it), shared with every bundle that carries the same file.
        catalogue.RegisterBackgroundLoader<CoreAssetSO>(LoadCoreAsset, Free, keepsNoEntries: true);
        catalogue.RegisterBackgroundLoader<AvatarAssetTypeSO>(LoadAssetType, Free, keepsNoEntries: true);
    }

    /// <summary>Reads the asset record a bundle's primary entry holds; a bundle of another kind has no asset record under its key.</summary>
    public static CoreAssetSO LoadCoreAsset(BundleContents contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        if (contents.Kind is not (RecordFileReader.AvatarAssetKind or RecordFileReader.BackgroundAssetKind))
        {
            // Like a catalogue without a location of the requested type: asking again will not help.
            throw new InvalidKeyException(contents.Key, typeof(CoreAssetSO));
        }

        var reader = new RecordFileReader(new BundleRecordSource(contents));
        var record = reader.ReadRecord(contents.PrimaryEntry) as CoreAssetSO
            ?? throw new RecordFileException(contents.PrimaryEntry, $"The bundle of '{contents.Key}' holds no asset record in {contents.PrimaryEntry}.");
        Track(record);

        // The instance the initialisation puts on the avatar is copied here, on the worker, instead of in that frame.
        (record as AvatarAssetSO)?.PrepareInstance();
        PackMeshes(record);
        return record;
    }

    /// <summary>Reads the type record a bundle's primary entry holds.</summary>
    public static AvatarAssetTypeSO LoadAssetType(BundleContents contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        if (contents.Kind != RecordFileReader.AvatarAssetTypeKind)
        {
            throw new InvalidKeyException(contents.Key, typeof(AvatarAssetTypeSO));
        }

        var type = new RecordFileReader(new BundleRecordSource(contents)).ReadAssetType(contents.PrimaryEntry);
        var content = new LoadedRecordContent();
        AddTypePictures(content, type);
        Loaded.AddOrUpdate(type, content);
        return type;
    }

    // Most loaded items are not worn, and a mesh that is never drawn is never uploaded, so it would keep its arrays on the
    // CPU: they wait packed (about half their size) until the item is first put on, when its first draw unpacks them
    // for the upload (a fraction of a millisecond a mesh) and the upload releases them.
    private static void PackMeshes(CoreAssetSO record)
    {
        if (record is AvatarAssetSO { AssetGOPrefab: { } template })
        {
            foreach (var renderer in template.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                MeshOf(renderer)?.Pack();
            }
        }
    }

    private static Mesh? MeshOf(Renderer renderer) => renderer switch
    {
        SkinnedMeshRenderer skinned => skinned.SharedMesh,
        MeshRenderer plain => plain.Mesh,
        _ => null,
    };

    private static void Track(CoreAssetSO record)
    {
        var content = new LoadedRecordContent();
        AddPicture(content, record.assetIconSprite);
        switch (record)
        {
            case AvatarAssetSO avatarAsset:
                if (avatarAsset.AssetGOPrefab is { } template)
                {
                    content.Templates.Add(template);
                    foreach (var renderer in template.GetComponentsInChildren<Renderer>(includeInactive: true))
                    {
                        foreach (var material in renderer.SharedMaterials)
                        {
                            AddPicture(content, material?.MainTexture);
                        }
                    }
                }

                content.BundleType = avatarAsset.AssetTypeSO;
                break;
            case BackgroundAssetSO background:
                AddPicture(content, background.SkyboxMaterial?.MainTexture);
                break;
        }

        Loaded.AddOrUpdate(record, content);
    }

    private static void Free(AuthoredRecord record)
    {
        if (!Loaded.TryGetValue(record, out var content))
        {
            return;
        }

        Loaded.Remove(record);
        var pictures = content.Pictures.ToList();

        // The bundle's type copy is dropped only once the asset points at the module's own type; otherwise it may be the canonical one.
        if (record is AvatarAssetSO asset && content.BundleType is { } bundleType && !ReferenceEquals(asset.AssetTypeSO, bundleType))
        {
            AddTypePictures(pictures, bundleType);
        }

        if (Engine.CurrentOrNull is null)
        {
            return;
        }

        foreach (var template in content.Templates)
        {
            foreach (var renderer in template.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                EngineObject.Destroy(MeshOf(renderer));
            }

            EngineObject.Destroy(template);
        }

        foreach (var picture in pictures.Distinct())
        {
            EngineObject.Destroy(picture);
        }
    }

    private static void AddTypePictures(LoadedRecordContent content, AvatarAssetTypeSO type) => AddTypePictures(content.Pictures, type);

    private static void AddTypePictures(List<Texture2D> pictures, AvatarAssetTypeSO type)
    {
        if (type.UIAssetTypeIcon is { } icon)
        {
            pictures.Add(icon);
        }

        if (type.UIEmptyTypeIcon is { } empty)
        {
            pictures.Add(empty);
        }
    }

    private static void AddPicture(LoadedRecordContent content, Texture2D? picture)
    {
        if (picture is not null && !content.Pictures.Contains(picture))
        {
            content.Pictures.Add(picture);
        }
    }
}
