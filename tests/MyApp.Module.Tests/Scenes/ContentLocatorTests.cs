/*
 * Checks which content folder ContentLocator picks for a program folder, using small directory
 * trees built under the temporary folder. Each test case has a root with a new GUID, so cases
 * cannot see each other's files, and Dispose removes the tree afterwards.
 */
using MyApp.Scenes;

namespace MyApp.Module.Tests.Scenes;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "avatar-content-locator", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Packaged content wins with or without a checkout around it. Only the second row, a solution
    /// file and no packaged content, leads to build/content; with neither, the answer is still the
    /// folder beside the program, although it does not exist.
    /// </summary>
    [Theory]
    [InlineData(true, true, "checkout/app/content")]
    [InlineData(false, true, "checkout/build/content")]
    [InlineData(true, false, "checkout/app/content")]
    [InlineData(false, false, "checkout/app/content")]
    public void Packaged_content_beside_the_program_wins_over_the_checkout_it_sits_in(bool packagedContent, bool inCheckout, string expected)
    {
        var program = Path.Combine(root, "checkout", "app");
        Directory.CreateDirectory(program);
        if (inCheckout)
        {
            File.WriteAllText(Path.Combine(root, "checkout", "AvatarModule.slnx"), "<Solution />");
        }

        if (packagedContent)
        {
            Directory.CreateDirectory(Path.Combine(program, "content", "avatar"));
        }

        Assert.Equal(Path.Combine(root, expected), ContentLocator.FindContentFolder(program));
    }

    [Fact]
    public void A_content_folder_without_the_avatar_is_not_taken_for_packaged_content()
    {
        var program = Path.Combine(root, "checkout", "app");
        Directory.CreateDirectory(Path.Combine(program, "content", "icons"));
        File.WriteAllText(Path.Combine(root, "checkout", "AvatarModule.slnx"), "<Solution />");

        Assert.Equal(Path.Combine(root, "checkout", "build", "content"), ContentLocator.FindContentFolder(program));
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
