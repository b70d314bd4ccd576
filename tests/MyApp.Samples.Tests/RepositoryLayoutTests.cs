/*
 * Reads the project and source files as text and compares them with the folder tree; nothing is
 * built or loaded. ProjectFiles finds the projects, SourceFolders turns each into folders with the
 * namespace expected there, and DeclaredNamespace reads what a file really declares. One test
 * compares the two for each project, the other looks for matching rows in the README. Paths are
 * kept relative to the root with forward slashes, so results and README rows are the same on each
 * platform.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace MyApp.Samples.Tests;

/// <summary>Namespaces follow folders in every source and test project, and the README's layout table names them.</summary>
public sealed partial class RepositoryLayoutTests
{
    /// <summary>
    /// Found once, when the type is initialised and so before the theory rows are made. If the
    /// search throws, no test of this class can run.
    /// </summary>
    private static readonly string Root = FindRoot();

    public static TheoryData<string> Projects() => new(ProjectFiles());

    /// <summary>
    /// Build output is filtered before the slashes are replaced, because IsBuildOutput splits on
    /// the platform's own separator. The ordinal order keeps the theory rows stable.
    /// </summary>
    private static IEnumerable<string> ProjectFiles() =>
        Directory.GetFiles(Path.Combine(Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(Root, "tests"), "MyApp.*.Tests.csproj", SearchOption.AllDirectories))
            .Where(p => !IsBuildOutput(Path.GetRelativePath(Root, p)))
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_file_of_a_project_declares_the_namespace_of_its_folder(string project)
    {
        // Files that declare no namespace are skipped, and letter case is ignored, so a lower-case
        // folder can hold a capitalised namespace. Mismatches are gathered first, so one failure
        // lists them all.
        var wrong = SourceFolders(project)
            .SelectMany(folder => folder.Files.Select(file => (File: file, Declared: DeclaredNamespace(file), folder.Namespace)))
            .Where(f => f.Declared is not null && !string.Equals(f.Declared, f.Namespace, StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{Path.GetRelativePath(Root, f.File)}: namespace {f.Declared}, folder says {f.Namespace}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void The_readme_layout_table_lists_every_source_folder_with_its_namespace()
    {
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        // The README must show the namespace as the code spells it, so it is taken from the first
        // file that declares one; the name derived from the folder is only a fallback. The row is
        // matched as exact text, spaces and backticks included.
        var missing = ProjectFiles()
            .Where(project => project.StartsWith("src/", StringComparison.Ordinal))
            .SelectMany(SourceFolders)
            .Select(folder => (folder.Path, Namespace: folder.Files.Select(DeclaredNamespace).FirstOrDefault(n => n is not null) ?? folder.Namespace))
            .Where(folder => !readme.Contains($"| `{folder.Path}` | `{folder.Namespace}` |", StringComparison.Ordinal))
            .Select(folder => $"{folder.Path} ({folder.Namespace})")
            .ToList();
        Assert.True(missing.Count == 0, "not in the README's layout table: " + string.Join(", ", missing));
    }

    private static IEnumerable<(string Path, string Namespace, string[] Files)> SourceFolders(string project)
    {
        var projectFile = Path.Combine(Root, project);
        var projectFolder = Path.GetDirectoryName(projectFile)!;
        // Without a RootNamespace element the project's file name serves, as it does in MSBuild.
        var rootNamespace = XDocument.Load(projectFile).Descendants("RootNamespace").FirstOrDefault()?.Value
            ?? Path.GetFileNameWithoutExtension(projectFile);
        var folders = Directory.GetDirectories(projectFolder, "*", SearchOption.AllDirectories)
            .Where(d => !IsBuildOutput(Path.GetRelativePath(projectFolder, d)))
            .Prepend(projectFolder);
        foreach (var folder in folders.Order(StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(folder, "*.cs");
            // A folder holding only subfolders is left out, so it needs no README row.
            if (files.Length == 0)
            {
                continue;
            }

            var relative = Path.GetRelativePath(projectFolder, folder);
            // The project folder is "." relative to itself and gets the bare root namespace. With
            // root MyApp.Platform, the folder UI/Events gives MyApp.Platform.UI.Events.
            var name = relative == "." ? rootNamespace : rootNamespace + "." + relative.Replace(Path.DirectorySeparatorChar, '.');
            yield return (Path.GetRelativePath(Root, folder).Replace('\\', '/'), name, files);
        }
    }

    /// <summary>
    /// The names bin and obj count only as the first segment, so "obj/Debug" matches and
    /// "Assets/obj" does not; node_modules is found at any depth.
    /// </summary>
    private static bool IsBuildOutput(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj" or "node_modules" || relative.Contains("node_modules", StringComparison.Ordinal);
    }

    private static string? DeclaredNamespace(string file)
    {
        var match = NamespaceLine().Match(File.ReadAllText(file));
        return match.Success ? match.Groups[1].Value : null;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AvatarModule.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (AvatarModule.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Multiline lets the match begin at any line start, but an indented declaration is not found.
    /// Both the semicolon and the brace form match, even with the brace on the next line.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
