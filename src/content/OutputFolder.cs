/*
 * Deletes seven generated subfolders on construction, then adds up the files and bytes that Write
 * puts below the root, so Summary reports the totals as they stand when it is called.
 */
namespace MyApp.Content;

/// <summary>Writes files below one folder, replacing what an earlier build left there.</summary>
internal sealed class OutputFolder
{
    private readonly string root;
    private int files;
    private long bytes;

    public OutputFolder(string root)
    {
        this.root = root;
        // Only these subfolders are cleared; anything else already in the root stays.
        foreach (var generated in new[] { "avatar", "assets", "backgrounds", "types", "icons", "starting", "previews" })
        {
            var path = Path.Combine(root, generated);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }

        Directory.CreateDirectory(root);
    }

    public void Write(string relativePath, byte[] content)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        // Counted after the write succeeds, once per call, even when a path repeats.
        files++;
        bytes += content.Length;
    }

    public BuildSummary Summary(IReadOnlyList<(string Step, double Seconds)> timings) => new(files, bytes, timings);
}
