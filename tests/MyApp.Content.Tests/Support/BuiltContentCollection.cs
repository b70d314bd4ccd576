namespace MyApp.Content.Tests.Support;

/// <summary>Tests that read the one shared build.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "Built content";
}
