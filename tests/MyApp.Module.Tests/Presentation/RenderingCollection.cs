using MyApp.Platform.Backends;

namespace MyApp.Module.Tests.Presentation;

/// <summary>Every module test that needs GL shares the one window thread and runs one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RenderingCollection : ICollectionFixture<OffscreenWindowThread>
{
    public const string Name = "Module rendering window";
}
