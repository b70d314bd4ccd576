namespace MyApp.Platform;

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

        return Load(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a model from the bytes of a .glb (or self-contained .gltf) file.</summary>
    public static GltfLoadResult Load(byte[] data, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        return ReadModel(data, name);
    }
}
