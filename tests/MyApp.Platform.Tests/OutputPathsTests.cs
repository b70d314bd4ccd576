/*
 * Checks how an output file or folder is tested for writing before use: a refusal comes back as a
 * text with the reason, an acceptance as null, and the out value tells whether a folder was made.
 * The tests work on real files below a temporary root that the constructor fills and Dispose
 * removes.
 */
using MyApp.Platform.Core;

namespace MyApp.Platform.Tests;

public sealed class OutputPathsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the random name gives every case a
    /// folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "output-paths-tests", Guid.NewGuid().ToString("N"));

    public OutputPathsTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "folder"));
        File.WriteAllText(Path.Combine(root, "plain.txt"), "kept");
    }

    /// <summary>
    /// Path.Combine drops the root when the second path is absolute, so the /proc case really
    /// addresses that system folder, where no new file can be made.
    /// </summary>
    [Theory]
    [InlineData("plain.txt/shot.png", "is a file, not a folder")]
    [InlineData("plain.txt/deeper/shot.png", "is a file, not a folder")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("/proc/shot.png", "cannot be written")]
    public void A_file_that_cannot_be_written_is_refused_with_the_reason(string path, string reason)
    {
        var error = OutputPaths.PrepareFile(Path.Combine(root, path), out var created);

        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(created);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(root, "plain.txt")));
    }

    [Theory]
    [InlineData("new/shot.png", true)]
    [InlineData("folder/shot.png", false)]
    [InlineData("plain.txt", false)]
    public void A_writable_file_is_accepted_its_folder_made_and_nothing_else_left_behind(string path, bool folderCreated)
    {
        var error = OutputPaths.PrepareFile(Path.Combine(root, path), out var created);

        Assert.Null(error);
        Assert.Equal(folderCreated, created);
        // An existing file is accepted without being emptied or overwritten by the check.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(root, "plain.txt")));
        Assert.DoesNotContain(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).StartsWith(".write-check", StringComparison.Ordinal));
        // Only the folder is prepared; the output file itself must not appear yet.
        Assert.False(File.Exists(Path.Combine(root, "new", "shot.png")));
    }

    [Theory]
    [InlineData("plain.txt", "is a file, not a folder")]
    [InlineData("plain.txt/out", "is a file, not a folder")]
    [InlineData("/proc/out", "cannot be written")]
    public void A_folder_that_cannot_be_written_is_refused_with_the_reason(string path, string reason)
    {
        var error = OutputPaths.PrepareFolder(Path.Combine(root, path), out var created);

        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(created);
    }

    [Fact]
    public void A_missing_folder_is_created_and_left_empty()
    {
        var folder = Path.Combine(root, "a", "b");

        Assert.Null(OutputPaths.PrepareFolder(folder, out var created));

        Assert.True(created);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
