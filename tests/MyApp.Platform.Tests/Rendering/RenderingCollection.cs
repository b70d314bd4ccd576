using MyApp.Platform.Backends;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Every test that needs GL shares the one window thread and runs one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RenderingCollection : ICollectionFixture<OffscreenWindowThread>
{
    public const string Name = "Rendering window";
}
