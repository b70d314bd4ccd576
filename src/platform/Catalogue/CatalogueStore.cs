using System.Text;
using MyApp.Platform.Core;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// The on-disk cache: bundles under bundles/ by content hash, catalogues under catalogues/ by base URL.
/// Every read is checked (size and SHA-256); a file that fails is deleted so it is fetched again.
/// </summary>
internal sealed class CatalogueStore(string root, EngineLog log)
{
    private string BundleFolder => Path.Combine(root, "bundles");

    /// <summary>The cached bundle's bytes when they match the catalogue entry; null (and the file gone) otherwise.</summary>
    public byte[]? ReadBundle(CatalogueBundle bundle)
    {
        var path = BundlePath(bundle);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length == bundle.Size)
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == bundle.Size && ContentHash.Sha256Hex(bytes) == bundle.Sha256)
                {
                    return bytes;
                }
            }

            log.Warning($"Cached bundle {bundle.Name} does not match its catalogue entry; it is deleted and downloaded again.");
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cached bundle {bundle.Name} cannot be read ({ex.Message}); it is downloaded again.");
        }

        return null;
    }

    public string BundlePath(CatalogueBundle bundle) => Path.Combine(BundleFolder, bundle.Name);

    /// <summary>Whether a file of the bundle's size is cached (its content is checked only when it is read).</summary>
    public bool HasBundle(CatalogueBundle bundle)
    {
        try
        {
            var info = new FileInfo(BundlePath(bundle));
            return info.Exists && info.Length == bundle.Size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void WriteBundle(CatalogueBundle bundle, byte[] bytes) => TryWrite(BundlePath(bundle), bytes);

    public void DeleteBundle(CatalogueBundle bundle)
    {
        try
        {
            File.Delete(BundlePath(bundle));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cached bundle {bundle.Name} cannot be deleted: {ex.Message}");
        }
    }

    /// <summary>The cached catalogue of a base URL when its text still matches its hash file; a broken pair is deleted.</summary>
    public (byte[] Json, string Hash)? ReadCatalogue(string baseUrl, string catalogueId)
    {
        var folder = CatalogueFolder(baseUrl);
        var jsonPath = Path.Combine(folder, CatalogueDocument.CatalogueFileName(catalogueId));
        var hashPath = Path.Combine(folder, CatalogueDocument.HashFileName(catalogueId));
        try
        {
            if (!File.Exists(jsonPath) || !File.Exists(hashPath))
            {
                return null;
            }

            var json = File.ReadAllBytes(jsonPath);
            var hash = File.ReadAllText(hashPath).Trim();
            if (ContentHash.Sha256Hex(json) == hash)
            {
                return (json, hash);
            }

            log.Warning($"Cached catalogue {catalogueId} of {baseUrl} does not match its hash; it is downloaded again.");
            File.Delete(jsonPath);
            File.Delete(hashPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cached catalogue {catalogueId} of {baseUrl} cannot be read ({ex.Message}); it is downloaded again.");
        }

        return null;
    }

    /// <summary>Stores a catalogue; the text goes first, so an interrupted write leaves a pair that fails its check.</summary>
    public void WriteCatalogue(string baseUrl, string catalogueId, byte[] json, string hash)
    {
        var folder = CatalogueFolder(baseUrl);
        if (TryWrite(Path.Combine(folder, CatalogueDocument.CatalogueFileName(catalogueId)), json))
        {
            TryWrite(Path.Combine(folder, CatalogueDocument.HashFileName(catalogueId)), Encoding.UTF8.GetBytes(hash + "\n"));
            TryWrite(Path.Combine(folder, "source.txt"), Encoding.UTF8.GetBytes(baseUrl + "\n"));
        }
    }

    // The folder name is a hash of the URL, so no part of the address reaches the file system.
    private string CatalogueFolder(string baseUrl) =>
        Path.Combine(root, "catalogues", ContentHash.Sha256Hex(Encoding.UTF8.GetBytes(baseUrl))[..32]);

    // A full or read-only disk costs only the cache: the caller goes on with the bytes it holds.
    private bool TryWrite(string path, byte[] bytes)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot write {path} to the content cache: {ex.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Cannot delete {temporary}: {cleanup.Message}");
            }

            return false;
        }
    }
}
