/*
 * Derives the tests' fixed paths from one repository root, searched for from the folder of the
 * running binaries, and creates temporary folders.
 */
namespace MyApp.Content.Tests.Support;

/// <summary>Folders the tests use: the repository, the validator script, the fixtures.</summary>
internal static class TestPaths
{
    public static string Root { get; } = RepositoryPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests must run inside the repository.");

    public static string Definition => RepositoryPaths.DefinitionPath(Root);

    public static string Validator => Path.Combine(Root, "src", "content", "validate");

    public static string Fixtures => Path.Combine(Root, "tests", "MyApp.Content.Tests", "fixtures");

    /// <summary>
    /// The random name keeps concurrent tests apart. The caller owns the folder and has to delete
    /// it.
    /// </summary>
    public static string NewTempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "avatar-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
