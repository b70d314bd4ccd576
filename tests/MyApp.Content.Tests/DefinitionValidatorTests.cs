/*
 * Checks that the repository's definition passes validation, and that a copy with a single fault
 * is refused with a message naming it. Each case changes the loaded objects in memory, so the file
 * on disk stays as it is.
 */
using MyApp.Content.Definition;
using MyApp.Content.Tests.Support;

namespace MyApp.Content.Tests;

public sealed class DefinitionValidatorTests
{
    [Fact]
    public void The_repository_definition_is_valid()
    {
        DefinitionValidator.Check(DefinitionLoader.Load(TestPaths.Definition));
    }

    [Theory]
    [InlineData("key", "../escape", "must be lower-case letters")]
    [InlineData("guid", "NOT-A-GUID", "is not a lower-case 8-4-4-4-12 GUID")]
    [InlineData("upperGuid", "", "is not a lower-case 8-4-4-4-12 GUID")]
    [InlineData("duplicateGuid", "", "is used twice")]
    [InlineData("default", "hair_long", "is not an asset of this type")]
    [InlineData("type", "nothing", "unknown type")]
    public void A_broken_definition_is_refused_with_the_reason(string fault, string value, string message)
    {
        // Loaded anew for each row, so one row's fault cannot reach the next.
        var d = DefinitionLoader.Load(TestPaths.Definition);
        var asset = d.Assets.First(a => a.Type == "top");
        switch (fault)
        {
            case "key":
                asset.Key = value;
                break;
            case "guid":
                asset.Guid = value;
                break;
            case "upperGuid":
                // Only has an effect when the guid contains a letter; one made of digits alone
                // would stay valid.
                asset.Guid = asset.Guid.ToUpperInvariant();
                break;
            case "duplicateGuid":
                // Relies on the first asset in the definition not being the top under test.
                asset.Guid = d.Assets[0].Guid;
                break;
            case "default":
                d.AssetTypes.First(t => t.Key == "top").DefaultAsset = value;
                break;
            case "type":
                asset.Type = value;
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => DefinitionValidator.Check(d));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
