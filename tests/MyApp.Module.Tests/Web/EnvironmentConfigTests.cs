/*
 * Pins down how web settings are chosen per environment and read from JSON. The container tests
 * fill or inspect the five-slot array and ask GetConfig for a slot, with a DataScene collecting
 * the log so that the fallback warning can be checked. The remote data URL test opens and closes
 * FrameDriver instances in a set order, because the value belongs to the running engine. The
 * reader tests pass text to EnvironmentConfigsReader.Read, either the shipped environments.json or
 * broken input, and check the resulting slots.
 */
using MyApp.Module.Tests.Data;
using MyApp.Platform.Testing;
using MyApp.Web;

namespace MyApp.Module.Tests.Web;

public sealed class EnvironmentConfigTests
{
    [Fact]
    public void A_new_container_has_five_empty_slots_and_the_default_names()
    {
        // The lists below are compared by position, so a new expected value must be inserted at
        // the same place in both.
        var container = new WebConfigsToEnvironmentContainerSO();

        Assert.Equal(5, container.configsArray.Length);
        Assert.All(container.configsArray, Assert.Null);
        Assert.Equal(
            ["image/png", "application/json", "binary/octet-stream", "AvatarSmall", "AvatarMedium", "AvatarFull", "UserDataJson", ".png", ".json",
             "_avatar_state.json", "_avatar_small.png", "_avatar_medium.png", "_avatar_full.png", "_avatar_model.glb"],
            [container.PNG_CONTENT_TYPE, container.JSON_CONTENT_TYPE, container.GLB_CONTENT_TYPE, container.SMALL_AVATAR_NAME,
             container.MEDIUM_AVATAR_NAME, container.FULL_AVATAR_NAME, container.AVATAR_STATE_JSON_NAME, container.PNG_FILE_SURFIX,
             container.JSON_FILE_SURFIX, container.JSON_S3_UPLOAD_KEY_NAME, container.SMALL_PNG_S3_UPLOAD_KEY_NAME,
             container.MEDIUM_PNG_S3_UPLOAD_KEY_NAME, container.FULL_PNG_S3_UPLOAD_KEY_NAME, container.GLB_S3_UPLOAD_KEY_NAME]);
    }

    /// <summary>
    /// The slot index equals the numeric enum value. The last case casts 4, which has no enum name,
    /// yet it must still get slot 4: the array's length decides what is valid, not whether the enum
    /// defines the value.
    /// </summary>
    [Theory]
    [InlineData(AppEnvironment.Sample, 0)]
    [InlineData(AppEnvironment.Dev, 1)]
    [InlineData(AppEnvironment.RnStg, 2)]
    [InlineData(AppEnvironment.Prod, 3)]
    [InlineData((AppEnvironment)4, 4)]
    public void An_environment_with_a_slot_gets_its_own_slot_without_a_warning(object environmentArgument, int slot)
    {
        var environment = (AppEnvironment)environmentArgument;
        using var scene = new DataScene();
        var container = FilledContainer();

        Assert.Same(container.configsArray[slot], container.GetConfig(environment));
        Assert.DoesNotContain(scene.Driver.LogMessages, m => m.Contains("Invalid AppEnvironment", StringComparison.Ordinal));
    }

    /// <summary>
    /// Values on both sides of the range 0 to 4 are covered. Mock is -1, so it too takes the
    /// fallback, and a value without a name appears in the warning as its number, such as "7".
    /// </summary>
    [Theory]
    [InlineData(AppEnvironment.Mock, "Mock")]
    [InlineData((AppEnvironment)7, "7")]
    [InlineData((AppEnvironment)(-5), "-5")]
    public void A_value_without_a_slot_warns_and_falls_back_to_slot_0(object environmentArgument, string shownName)
    {
        var environment = (AppEnvironment)environmentArgument;
        using var scene = new DataScene();
        var container = FilledContainer();

        Assert.Same(container.configsArray[0], container.GetConfig(environment));
        var expected = "[WebConfigsToEnvironmentContainerSO] Invalid AppEnvironment value (" + shownName + ") \uFFFD returning config index 0.";
        Assert.Equal(expected, Assert.Single(scene.Driver.LogLines, l => l.Level == Platform.Core.LogLevel.Warning).Message);
    }

    [Fact]
    public void The_environment_values_are_fixed()
    {
        // Order sorts by signed value and so puts Mock (-1) first; Enum.GetValues alone sorts by
        // unsigned magnitude and would put it last.
        Assert.Equal([-1, 0, 1, 2, 3], Enum.GetValues<AppEnvironment>().Select(e => (int)e).Order());
        Assert.Equal(["Mock", "Sample", "Dev", "RnStg", "Prod"], Enum.GetValues<AppEnvironment>().Order().Select(e => e.ToString()));
    }

    [Fact]
    public void The_remote_data_url_holds_the_placeholder_until_set_and_is_kept_per_engine()
    {
        string? before;
        string? after;
        string? inAnEngineAlongside = null;
        using (new FrameDriver())
        {
            before = AddressablesRuntimeConfig.RemoteDataURL;
            AddressablesRuntimeConfig.RemoteDataURL = "http://127.0.0.1:1/content";
            after = AddressablesRuntimeConfig.RemoteDataURL;
            // RunOnNewThread returns only when its action has ended, so the second engine lives
            // entirely while the first one is still open and already holds the changed URL.
            RunOnNewThread(() =>
            {
                using var alongside = new FrameDriver();
                inAnEngineAlongside = AddressablesRuntimeConfig.RemoteDataURL;
            });
        }

        // Read between the two engines: the first is disposed and the next not yet created, so
        // this covers access with no engine on this thread.
        var withoutAnEngine = AddressablesRuntimeConfig.RemoteDataURL;
        // Must stay open until the last assertion, which reads the property again to show that a
        // new engine does not inherit the earlier URL.
        using var later = new FrameDriver();

        Assert.Equal(AddressablesRuntimeConfig.PLACEHOLDER_REMOTE_DATA_URL, before);
        Assert.Equal("http://127.0.0.1:1/content", after);
        Assert.Equal(AddressablesRuntimeConfig.PLACEHOLDER_REMOTE_DATA_URL, inAnEngineAlongside);
        Assert.Equal(AddressablesRuntimeConfig.PLACEHOLDER_REMOTE_DATA_URL, withoutAnEngine);
        Assert.Equal(AddressablesRuntimeConfig.PLACEHOLDER_REMOTE_DATA_URL, AddressablesRuntimeConfig.RemoteDataURL);
    }

    [Fact]
    public void The_shipped_environments_point_Sample_at_the_embedded_server_and_leave_the_others_unset()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json"));
        var container = EnvironmentConfigsReader.Read(text);
        var sample = container.configsArray[0]!;

        Assert.Equal("http://127.0.0.1:47800", sample.GAME_SERVER_URL);
        Assert.Equal("http://127.0.0.1:47800/cdn/Android", sample.CDN_SERVER_ANDROID_URL);
        Assert.Equal("/api/v1/assets/metadata", sample.GET_ASSETS_METADATA_ENDPOINT);
        Assert.Equal("/api/v1/avatar/purchased", sample.AVATAR_GET_PURCHASED_ENDPOINT);
        Assert.Equal("/api/v1/avatar/state", sample.AVATAR_GET_STATE_ENDPOINT);
        Assert.Equal("/api/v1/avatar/purchase", sample.AVATAR_POST_PURCHASE_ENDPOINT);
        Assert.False(sample.IsUsingS3UploadFormat);
        Assert.Equal("SampleWebRequestConfig", sample.name);
        // Slots 1 to 4 stay null, so only Sample has a config here.
        Assert.All(container.configsArray.Skip(1), Assert.Null);
    }

    [Fact]
    public void Another_server_base_url_moves_every_Sample_address_onto_it()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json"));
        var sample = EnvironmentConfigsReader.Read(text, "http://127.0.0.1:5123/").configsArray[0]!;

        Assert.Equal("http://127.0.0.1:5123", sample.GAME_SERVER_URL);
        Assert.Equal("http://127.0.0.1:5123/cdn/Android", sample.CDN_SERVER_ANDROID_URL);
        Assert.Equal("http://127.0.0.1:5123/cdn/iOS", sample.CDN_SERVER_IOS_URL);
        Assert.Equal("/api/v1/assets/metadata", sample.GET_ASSETS_METADATA_ENDPOINT);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"configs\": [ {")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"configs\": [ { \"IsUsingS3UploadFormat\": \"yes\" } ] }")]
    [InlineData("{ \"configs\": 5 }")]
    public void No_or_an_unreadable_environments_text_gives_empty_slots(string? text)
    {
        // Missing text, cut-off JSON, a wrong root type and wrong value types must all come back
        // as a container with null slots, without an exception reaching the caller.
        Assert.All(EnvironmentConfigsReader.Read(text).configsArray, Assert.Null);
    }

    private static void RunOnNewThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Join makes the action's writes to captured locals visible to the caller, which then
        // asserts on its own thread.
        thread.Join();
    }

    private static WebConfigsToEnvironmentContainerSO FilledContainer()
    {
        var container = new WebConfigsToEnvironmentContainerSO();
        for (var i = 0; i < container.configsArray.Length; i++)
        {
            // Each slot gets its own instance, so Assert.Same can tell which index was returned.
            container.configsArray[i] = new WebRequestConfigSO { name = "slot" + i };
        }

        return container;
    }
}
