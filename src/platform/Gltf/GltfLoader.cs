namespace MyApp.Platform.Gltf;

/// <summary>
/// Reads glTF 2.0 (binary .glb or JSON with embedded buffers) into engine meshes, materials, textures and a template
/// object hierarchy. Files that are not valid glTF give an error in the result, never an exception.
/// </summary>
public static partial class GltfLoader
{
    /// <summary>Reads a model from a file.</summary>
    public static GltfLoadResult Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return GltfLoadResult.Failed($"The file '{path}' could not be read: {ex.Message}");
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return ReadModel(bytes, Path.GetFileNameWithoutExtension(path), uri => ReadBeside(folder, uri));
    }

    /// <summary>Reads a model from the bytes of a .glb (or self-contained .gltf) file.</summary>
    public static GltfLoadResult Load(byte[] data, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        return ReadModel(data, name, null);
    }

    /// <summary>Reads a model whose external buffers and images come from a resolver (null when a resource is missing).</summary>
    public static GltfLoadResult Load(byte[] data, string name, Func<string, byte[]?> resolveResource)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(resolveResource);
        return ReadModel(data, name, resolveResource);
    }

    // External resources are files next to the model; a reference that leaves the folder is refused.
    private static byte[]? ReadBeside(string folder, string uri)
    {
        var relative = Uri.UnescapeDataString(uri);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(folder, relative));
        var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
