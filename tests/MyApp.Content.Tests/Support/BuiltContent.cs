namespace MyApp.Content.Tests.Support;

/// <summary>The content built once from the repository's definition, shared by the tests of a collection.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Folder = TestPaths.NewTempFolder();
        ContentBuilder.Build(TestPaths.Definition, Folder, previews: false);
    }

    public string Folder { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
