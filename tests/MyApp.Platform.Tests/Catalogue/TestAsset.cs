namespace MyApp.Platform.Tests.Catalogue;

/// <summary>What the tests' loader makes from a bundle: the record's name, the model bytes and where it was decoded.</summary>
internal sealed class TestAsset : IDisposable
{
    public required string Key { get; init; }

    public required string Name { get; init; }

    public required byte[] Model { get; init; }

    public required int LoadedOnThread { get; init; }

    public int DisposeCount { get; private set; }

    public void Dispose() => DisposeCount++;
}
