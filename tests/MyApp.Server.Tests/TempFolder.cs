namespace MyApp.Server.Tests;

/// <summary>A temporary folder removed when the test is done with it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = TestServer.NewRoot();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next run uses a new one.
        }
    }
}
