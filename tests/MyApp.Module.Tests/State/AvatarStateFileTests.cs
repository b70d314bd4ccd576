/*
 * Checks how the serializer saves text below the application's data folder: the bytes written,
 * replacement of an older file, refusal of paths that lead outside, and the log messages. Tests
 * start with NewDriver, which creates an engine and points Application.DataPath at a temporary
 * folder. That folder is only named, not created, so saving has to make it. Dispose removes
 * whatever a test left there.
 */
using System.Text;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;

namespace MyApp.Module.Tests.State;

/// <summary>These tests point the application's data folder at a temporary folder, so they run one at a time.</summary>
[CollectionDefinition(nameof(DataPathCollection), DisableParallelization = true)]
public sealed class DataPathCollection
{
}

/// <summary>
/// The collection name must match the definition above, or its ban on parallel running would not
/// apply to these tests.
/// </summary>
[Collection(nameof(DataPathCollection))]
public sealed class AvatarStateFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each one its own folder.
    /// </summary>
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "avatar-state-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that save nothing leave no folder behind, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }

    [Fact]
    public void Saving_creates_the_folders_and_writes_utf8_without_a_byte_order_mark()
    {
        using var driver = NewDriver();
        var serializer = StateTestScene.CreateSerializer();
        Assert.False(Directory.Exists(dataPath));

        serializer.SaveJsonToFile("{\"é\": \"\u2028\"}", "Data/Test/state.json");

        var path = Path.Combine(dataPath, "Data", "Test", "state.json");
        // Compares bytes because ReadAllText would silently drop a byte order mark. The line
        // separator U+2028 must be stored as the three bytes E2 80 A8, not as an escape.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"é\": \"\u2028\"}"), File.ReadAllBytes(path));
        Assert.Contains("JSON saved to " + Path.GetFullPath(path), driver.LogMessages);
    }

    [Fact]
    public void Saving_again_replaces_the_file()
    {
        using var driver = NewDriver();
        var serializer = StateTestScene.CreateSerializer();

        serializer.SaveJsonToFile("a much longer first text", "state.json");
        serializer.SaveJsonToFile("short", "state.json");

        // The second text is shorter on purpose: overwriting without truncating would leave the
        // tail of the first one.
        Assert.Equal("short", File.ReadAllText(Path.Combine(dataPath, "state.json")));
    }

    [Theory]
    [InlineData("../escaped.json")]
    [InlineData("Data/../../escaped.json")]
    [InlineData("/tmp/escaped-avatar-state-test.json")]
    [InlineData("")]
    public void A_path_that_leads_out_of_the_data_folder_is_not_written(string relativePath)
    {
        using var driver = NewDriver();
        var serializer = StateTestScene.CreateSerializer();
        // Works out where a careless save would land. "../escaped.json" gives a sibling of the
        // data folder, a rooted path replaces the folder altogether in Path.Combine, and the empty
        // path gives the data folder itself.
        var outside = Path.GetFullPath(Path.Combine(dataPath, relativePath));

        serializer.SaveJsonToFile("{}", relativePath);

        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(driver.LogMessages, m => m.StartsWith("JSON saved to ", StringComparison.Ordinal));
        // A refusal does not throw; it shows as a warning in the log and no saved message.
        Assert.Contains(driver.LogLines, line => line.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_serialization_test_logs_the_entry_count_and_the_text_and_saves_it_to_the_test_file()
    {
        using var driver = NewDriver();
        var scene = new LiveAvatarScene();
        // Serialized before AvatarTest runs and compared with its output, so the same live state
        // must give the same text twice.
        var expected = scene.Serializer.SerializeAvatarState(scene.Serializer.CreateCurrentAvatarState());

        scene.Serializer.AvatarTest();

        var path = Path.Combine(dataPath, "Data", "Test", "avatarState.json");
        Assert.Equal(expected, File.ReadAllText(path));
        var messages = driver.LogMessages.ToList();
        // Finds the exact message for the scene's two worn assets. The next two messages must be
        // the text and the saved path, in that order; if the count is absent, the assertion prints
        // the whole log.
        var count = messages.IndexOf("STATE COUNT ---2");
        Assert.True(count >= 0, string.Join("\n", messages));
        Assert.Equal(expected, messages[count + 1]);
        Assert.Equal("JSON saved to " + Path.GetFullPath(path), messages[count + 2]);
    }

    [Fact]
    public void The_default_save_path_is_the_test_file_under_data()
    {
        using var driver = NewDriver();
        var serializer = StateTestScene.CreateSerializer();

        Assert.Equal("Data/Test/avatarState.json", serializer.AVATAR_STATE_JSON_SAVE_RELATIVE_PATH);
    }

    // The data folder belongs to the engine, so each test's engine points it at the temporary folder.
    private FrameDriver NewDriver()
    {
        var driver = new FrameDriver();
        Application.DataPath = dataPath;
        return driver;
    }
}
