/*
 * Checks how avatar state text gets from its source into the current state, and what remains when
 * a step fails. Loading and parsing are separate: a load only fills LoadedUnparsedStateJson, and
 * ParseStateJsonToAvatarState then turns that text into the current state, or returns false and
 * leaves the state alone. The text comes from a local text asset in the Mock environment, and
 * otherwise from a server, which needs a configuration and a token from the host. Each test builds
 * its own StorageScene and steps its frames until the load task ends, then reads the state, the
 * reports and the log.
 */
using MyApp.Module.Tests.Data;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Module.Tests.State.Storage;

public class AvatarStateLoadingTests
{
    /// <summary>
    /// Chosen so that parsing leaves traces: the background GUID is in upper case but is logged in
    /// lower case, the eye colour has no alpha but is read with alpha 1, and the mask 9 is 1 | 8.
    /// </summary>
    private const string LocalStateJson = """
        {"AvatarSkinColorIndex":3,"AvatarEyeColor":{"r":0.1,"g":0.2,"b":0.3},
         "BackgroundAssetMetadataGuid":"2A0B67D3-3FEC-4A0E-A249-064BFBBA177D",
         "AvatarAssetInfoList":[
           {"AssetId":"a03ab08e-137c-42cd-be05-3827df29b22d","AssetTypeId":"c9cfd599-bb46-4619-8e6b-710a1182c27f","CanChangeColor":true,"AssetColor":{"r":1,"g":0,"b":0}},
           {"AssetId":"927524cf-f21d-4454-9e8d-81b492b39d3f","AssetTypeId":"f8b40753-b537-4f4b-870d-a4af8361be0b","CanChangeColor":false,"AssetColor":{"r":0,"g":0,"b":1}}],
         "AvatarBodyMeshesBitmask":9}
        """;

    /// <summary>
    /// Creation alone makes the shipped document current. The loaded text is still empty, so
    /// parsing at this point returns false instead of replacing the default.
    /// </summary>
    [Fact]
    public void At_creation_the_current_state_is_the_shipped_default_document_and_nothing_is_loaded()
    {
        using var scene = new StorageScene();

        StateAssert.SameContent(scene.ShippedDefaultState(), scene.Storage.GetCurrentAvatarState());
        Assert.Equal(6, scene.Storage.GetCurrentAvatarState().AvatarAssetInfoList.Count);
        Assert.Equal(string.Empty, scene.Storage.LoadedUnparsedStateJson);
        Assert.Null(scene.Storage.CurrentExportAvatarData);
        Assert.False(scene.Storage.ParseStateJsonToAvatarState());
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// The asset is removed before the storage wakes, because the default is read during creation.
    /// The fallback is then the serializer's own default, whose list must not be null so that
    /// callers can go through it.
    /// </summary>
    [Fact]
    public void Without_the_default_text_asset_creation_reports_10036_and_leaves_the_built_in_default_with_a_list()
    {
        using var scene = new StorageScene(beforeWake: storage => storage.defaultAvatarStateJson = null);

        Assert.Equal([("10036", "Text file for default AvatarState is missing!")], scene.Reports);
        Assert.Contains("INTERNAL ERROR 10036 DefaultAvatarStateTextFileIsMissing! Message: Text file for default AvatarState is missing!", scene.Log);
        StateAssert.SameContent(scene.Serializer.GetDefaultAvatarState(), scene.Storage.GetCurrentAvatarState());
        Assert.NotNull(scene.Storage.GetCurrentAvatarState().AvatarAssetInfoList);
    }

    /// <summary>
    /// Here the asset disappears only after a state was parsed. Resetting to the default then
    /// reports 10036 and changes nothing, so the skin index stays at the parsed 3.
    /// </summary>
    [Fact]
    public void A_missing_default_text_asset_later_keeps_the_state_that_was_parsed()
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", LocalStateJson);
        Assert.True(scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web)));
        Assert.True(scene.Storage.ParseStateJsonToAvatarState());
        scene.Storage.defaultAvatarStateJson = null;

        scene.Storage.SetCurrentAvatarToDefault();

        Assert.Equal([("10036", "Text file for default AvatarState is missing!")], scene.Reports);
        Assert.Equal(3, scene.Storage.GetCurrentAvatarState().SkinColorIndex);
    }

    [Fact]
    public void Mock_with_local_state_text_loads_it_and_parsing_makes_it_the_current_state()
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", LocalStateJson);

        Assert.True(scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web)));
        Assert.Equal(LocalStateJson, scene.Storage.LoadedUnparsedStateJson);
        Assert.True(scene.Storage.ParseStateJsonToAvatarState());

        var state = scene.Storage.GetCurrentAvatarState();
        Assert.Equal(3, state.SkinColorIndex);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), state.EyeColor);
        Assert.Equal(["a03ab08e-137c-42cd-be05-3827df29b22d", "927524cf-f21d-4454-9e8d-81b492b39d3f"], state.AvatarAssetInfoList.Select(i => i.AssetId));
        Assert.Equal(9, state.AvatarBodyMeshesBitmask);
        Assert.Contains("State json after parsing array count = 2", scene.Log);
        // The source text has this GUID in upper case; the lower case shows that it went through a
        // Guid value and was not copied as text.
        Assert.Contains("State json after parsing bg id = 2a0b67d3-3fec-4a0e-a249-064bfbba177d", scene.Log);
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// The warning is expected even though the Mock load needs no configuration, so its presence in
    /// the log is no sign of a failed load.
    /// </summary>
    [Fact]
    public void Mock_looks_up_its_configuration_first_and_so_logs_the_invalid_environment_warning()
    {
        using var scene = new StorageScene();

        scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web));

        Assert.Contains(scene.Warnings, w => w.StartsWith("[WebConfigsToEnvironmentContainerSO] Invalid AppEnvironment value (Mock)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first load puts skin index 3 in place, so that the second can show what an empty
    /// response does: the load succeeds with "{}", parsing returns false and the index stays 3.
    /// Only the facade, asked to parse first, reacts to that false by switching to the shipped
    /// default.
    /// </summary>
    [Fact]
    public void Mock_without_local_state_text_loads_the_empty_response_so_the_facade_falls_back_to_the_shipped_default()
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", LocalStateJson);
        scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web));
        scene.Storage.ParseStateJsonToAvatarState();
        scene.Data.Mocker.avatarStateJsonAsset = null;

        Assert.True(scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web)));

        Assert.Equal("{}", scene.Storage.LoadedUnparsedStateJson);
        Assert.True(scene.Storage.CurrentAvatarStateJsonIsEmptyResponseType());
        Assert.Equal(3, scene.Storage.GetCurrentAvatarState().SkinColorIndex);
        Assert.False(scene.Storage.ParseStateJsonToAvatarState());
        Assert.Equal(3, scene.Storage.GetCurrentAvatarState().SkinColorIndex);

        StateAssert.SameContent(scene.ShippedDefaultState(), scene.Data.AppData.GetAvatarState(parseStateJsonFirst: true));
        Assert.Contains("Default AvatarState Loaded", scene.Log);
    }

    [Fact]
    public void Mock_without_the_local_data_source_reports_10004_and_fails_the_load()
    {
        using var scene = new StorageScene(beforeWake: storage => storage.localDataMocker = null);

        var load = scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web);
        // The task is stepped to its end and not awaited for a result, since the test needs to
        // read the fault from the task itself.
        scene.Driver.StepUntil(() => load.IsCompleted, maxFrames: 10);

        Assert.True(load.IsFaulted);
        Assert.Equal([("10004", "Null reference in AvatarStateDataManager: localDataMocker not set!")], scene.Reports);
        Assert.Equal(string.Empty, scene.Storage.LoadedUnparsedStateJson);
    }

    /// <summary>
    /// The empty response is recognised only as the exact text "{}". With a space or a line break
    /// inside, the document counts as a real one: parsing returns true and each absent field reads
    /// as zero, black, an empty GUID or an empty list, and the shipped default is not used.
    /// </summary>
    [Theory]
    [InlineData("{ }")]
    [InlineData("{\n}")]
    public void A_document_with_white_space_between_the_braces_is_not_the_empty_response_and_reads_as_all_zero(string document)
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", document);
        scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web));

        Assert.False(scene.Storage.CurrentAvatarStateJsonIsEmptyResponseType());
        Assert.True(scene.Storage.ParseStateJsonToAvatarState());

        var state = scene.Storage.GetCurrentAvatarState();
        Assert.Equal((0, Color.Black, 0, Guid.Empty), (state.SkinColorIndex, state.EyeColor, state.AvatarBodyMeshesBitmask, state.BackgroundAssetMetadataGuid));
        Assert.Empty(state.AvatarAssetInfoList);
    }

    /// <summary>
    /// Covers text that is no JSON, JSON of the wrong kind, and an object with a field of the wrong
    /// type. Parsing still returns true, because the serializer logs a warning and supplies its own
    /// default. The facade therefore sees a valid state and does not turn to the shipped document.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"AvatarAssetInfoList": 5}""")]
    public void An_unreadable_document_parses_to_the_built_in_default_with_white_eyes_not_the_shipped_document(string document)
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", document);
        scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web));

        Assert.True(scene.Storage.ParseStateJsonToAvatarState());

        // Parsing was already done above, so the facade is told not to repeat it and simply gives
        // the current state.
        var state = scene.Data.AppData.GetAvatarState(parseStateJsonFirst: false);
        Assert.Equal(Color.White, state.EyeColor);
        // The two defaults must differ in eye colour, or this test could not tell which one was
        // used.
        Assert.NotEqual(scene.ShippedDefaultState().EyeColor, state.EyeColor);
        StateAssert.SameContent(scene.Serializer.GetDefaultAvatarState(), state);
        Assert.Contains(scene.Warnings, w => w.StartsWith("Error while deserializing AvatarState: ", StringComparison.Ordinal));
        Assert.Contains("State json after parsing array count = 0", scene.Log);
        Assert.Contains("State json after parsing bg id = 00000000-0000-0000-0000-000000000000", scene.Log);
    }

    /// <summary>
    /// The state is copied on return but the list inside it is not, so a change to the list through
    /// one copy shows in the others and in the storage.
    /// </summary>
    [Fact]
    public void Copies_of_the_current_state_share_its_list()
    {
        using var scene = new StorageScene();

        var first = scene.Storage.GetCurrentAvatarState();
        var second = scene.Storage.GetCurrentAvatarState();

        Assert.Same(first.AvatarAssetInfoList, second.AvatarAssetInfoList);
    }

    /// <summary>
    /// The server answers a user who has stored nothing with "{}", which takes the same path as the
    /// empty local response. The last check keeps the login token out of the log.
    /// </summary>
    [Fact]
    public void A_fresh_user_on_the_real_server_has_the_empty_document_so_the_shipped_default_is_used()
    {
        using var server = RealServer.Start();
        using var scene = new StorageScene();
        var token = server.Login("newcomer");
        scene.Host.TokenToSend = token;
        // Slot 0 is the entry looked up for Sample.
        scene.Data.Configs.configsArray[0] = server.SampleConfig();

        Assert.True(scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Sample, scene.Data.Web)));

        Assert.Equal("{}", scene.Storage.LoadedUnparsedStateJson);
        Assert.Contains("AVATAR/STATE json fetched = {}", scene.Log);
        Assert.False(scene.Storage.ParseStateJsonToAvatarState());
        StateAssert.SameContent(scene.ShippedDefaultState(), scene.Data.AppData.GetAvatarState(parseStateJsonFirst: true));
        Assert.Empty(scene.Reports);
        Assert.DoesNotContain(scene.Log, line => line.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing passes an environment here: the facade takes Sample from the initialisation JSON.
    /// The token in that JSON is empty, and the one used is requested from the host exactly once.
    /// </summary>
    [Fact]
    public void The_facade_loads_for_the_environment_of_the_initialisation_data()
    {
        using var server = RealServer.Start();
        using var scene = new StorageScene();
        scene.Host.TokenToSend = server.Login("facade");
        scene.Data.Configs.configsArray[0] = server.SampleConfig();
        scene.Data.Necessary.ReceiveNativeInitDataJson("""{"token":"","topIndentData":0,"environmentData":"Sample"}""");

        Assert.True(scene.Await(scene.Data.AppData.LoadAvatarStateAsync()));

        Assert.Single(scene.Host.CallsTo("requestToken"));
        Assert.Equal("{}", scene.Storage.LoadedUnparsedStateJson);
    }

    /// <summary>
    /// Calls the server load directly with its own configuration, so the environment lookup plays
    /// no part. The loaded text still becomes "{}" although the load returns false, and parsing
    /// afterwards therefore leaves the current state as it is.
    /// </summary>
    [Fact]
    public void A_server_that_cannot_be_reached_gives_the_empty_response_reports_10011_and_fails_the_load()
    {
        using var scene = new StorageScene();
        scene.Host.TokenToSend = "token-for-a-closed-port";
        var config = new WebRequestConfigSO { GAME_SERVER_URL = "http://127.0.0.1:" + ClosedPort(), AVATAR_GET_STATE_ENDPOINT = "/api/v1/avatar/state" };

        Assert.False(scene.Await(scene.Storage.LoadAvatarStateDataFromServerAsync(scene.Data.Web, config)));

        Assert.Equal("{}", scene.Storage.LoadedUnparsedStateJson);
        // One failed request gives two reports with the same code; the second carries the message
        // "none".
        Assert.Equal(["10011", "10011"], scene.Reports.Select(r => r.Code));
        Assert.Equal("none", scene.Reports[^1].Message);
        Assert.Contains("AVATAR/STATE json empty or null", scene.Log);
        Assert.False(scene.Storage.ParseStateJsonToAvatarState());
    }

    /// <summary>
    /// The load fails before any text is fetched, so the text from the earlier Mock load survives.
    /// This differs from an unreachable server, which replaces it with "{}".
    /// </summary>
    [Fact]
    public void Without_a_token_from_the_host_the_load_reports_10005_and_keeps_the_loaded_text()
    {
        using var scene = new StorageScene();
        scene.Data.Mocker.avatarStateJsonAsset = new TextAsset("avatar_state", LocalStateJson);
        scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Mock, scene.Data.Web));

        var load = scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Sample, scene.Data.Web);
        // Allows 400 frames, not 10, because the token request has to give up by itself when the
        // host sends nothing.
        scene.Driver.StepUntil(() => load.IsCompleted, maxFrames: 400);

        Assert.False(load.Result);
        // The token request and the load that depends on it each report the failure, in that
        // order.
        Assert.Equal(
            [("10005", "Error while requesting web token from native!"), ("10005", "LoadAvatarStateDataFromServerAsync failed when requesting native token!")],
            scene.Reports);
        Assert.Equal(LocalStateJson, scene.Storage.LoadedUnparsedStateJson);
    }

    [Fact]
    public void Without_a_configuration_the_load_fails_without_a_report_or_a_request()
    {
        using var scene = new StorageScene();
        scene.Host.TokenToSend = "some-token";
        // Slot 1 is the entry looked up for Dev. The host does have a token, so the missing
        // configuration is the only thing that can stop the load.
        scene.Data.Configs.configsArray[1] = null;

        Assert.False(scene.Await(scene.Storage.LoadAvatarStateDataAsync(AppEnvironment.Dev, scene.Data.Web)));

        Assert.Empty(scene.Reports);
        Assert.Equal(string.Empty, scene.Storage.LoadedUnparsedStateJson);
    }

    /// <summary>
    /// Gets a loopback port with no listener behind it. Binding to port 0 lets the system pick a
    /// free one; the number is read while the listener is open, and the using declaration closes it
    /// on return, so later connections are refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
