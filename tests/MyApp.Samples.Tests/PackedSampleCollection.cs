namespace MyApp.Samples.Tests;

/// <summary>The tests that share one packing and one sample build.</summary>
[CollectionDefinition(Name)]
public sealed class PackedSampleCollection : ICollectionFixture<PackedSample>
{
    public const string Name = "packed sample";
}
