/*
 * Checks how start-up data enters the program: first the host's initialisation message, then a web
 * token, then the metadata and purchased lists. Tests drive NecessaryDataManager directly or
 * through AppDataManager, on a DataScene of their own. The lists come from a ListServer with a
 * fixed body, from a RealServer, or from local assets in Mock. Loading through AppDataManager
 * needs a usable initialisation message first. Many tests compare Reports as a whole, so an extra
 * or reordered report fails them.
 */
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Module.Tests.Data;

public sealed class NecessaryDataTests
{
    /// <summary>
    /// Numbers are not checked against the named values: "3" gives Prod and "-1" gives Mock, but
    /// "4" has no name and is accepted all the same.
    /// </summary>
    [Theory]
    [InlineData("prod", AppEnvironment.Prod)]
    [InlineData("PROD", AppEnvironment.Prod)]
    [InlineData("Prod", AppEnvironment.Prod)]
    [InlineData("mock", AppEnvironment.Mock)]
    [InlineData("rnstg", AppEnvironment.RnStg)]
    [InlineData("sample", AppEnvironment.Sample)]
    [InlineData("3", AppEnvironment.Prod)]
    [InlineData("-1", AppEnvironment.Mock)]
    [InlineData("4", (AppEnvironment)4)]
    public void An_environment_is_matched_by_name_in_any_case_or_by_its_number(string text, object expectedArgument)
    {
        var expected = (AppEnvironment)expectedArgument;
        using var scene = new DataScene();
        var changes = new List<AppEnvironment>();
        scene.Necessary.OnAppEnvironmentChanged += (sender, environment) =>
        {
            Assert.Same(scene.Necessary, sender);
            changes.Add(environment);
        };

        scene.Necessary.ReceiveNativeInitDataJson($$"""{"token":"t","topIndentData":0.1,"environmentData":"{{text}}"}""");

        Assert.Equal(expected, scene.Necessary.GetCurrentAppEnviro());
        // Exactly one event is expected in each row. That includes the Mock rows, although Mock is
        // also what the manager reports before any message is taken, so the event does not depend
        // on the value being different.
        Assert.Equal([expected], changes);
        Assert.False(scene.Necessary.NativeDataError());
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// Enum.Parse trims spaces and accepts comma-separated names, so " prod" and "Dev,Prod" would
    /// get through it. The manager has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("Production")]
    [InlineData("")]
    [InlineData(" prod")]
    [InlineData("Dev,Prod")]
    [InlineData("0x3")]
    public void Any_other_environment_text_reports_10027_and_takes_nothing(string text)
    {
        using var scene = new DataScene();

        scene.Necessary.ReceiveNativeInitDataJson($$"""{"token":"abcd","topIndentData":0.2,"environmentData":"{{text}}"}""");

        Assert.Equal([("10027", "none")], scene.Reports);
        Assert.True(scene.Necessary.IsNativeInitDataRecived());
        Assert.True(scene.Necessary.NativeDataError());
        // The wait completes on failure too, so that nobody waits forever. Callers learn of the
        // failure from NativeDataError.
        Assert.True(scene.Necessary.InitializationDataReceivedSource.Task.IsCompleted);
        Assert.Equal(AppEnvironment.Mock, scene.Necessary.GetCurrentAppEnviro());
        // The indent of 0.2 was valid in itself but is dropped as well: a bad environment rejects
        // the whole message.
        Assert.Equal(0f, scene.Necessary.TopIndentData);
    }

    [Fact]
    public void Members_of_the_initialisation_message_are_matched_without_regard_to_case()
    {
        using var scene = new DataScene();

        // The names differ in case from the other messages, and the unknown member "extra" must be
        // ignored rather than make parsing fail.
        scene.Necessary.ReceiveNativeInitDataJson("""{"TOKEN":"abcdefgh","TopIndentData":0.07,"EnvironmentData":"dev","extra":[1]}""");

        Assert.Equal(AppEnvironment.Dev, scene.Necessary.GetCurrentAppEnviro());
        Assert.Equal(0.07f, scene.Necessary.TopIndentData);
        var log = string.Join('\n', scene.Driver.LogMessages);
        Assert.Contains("Received initialization data:", log, StringComparison.Ordinal);
        Assert.Contains("Top Indent Data: 0.07", log, StringComparison.Ordinal);
        Assert.Contains("Environment Data: Dev", log, StringComparison.Ordinal);
        // Dev is a valid environment without a configuration here, which shows only as "none" in
        // the log and not as an error.
        Assert.Contains("Config used will be none", log, StringComparison.Ordinal);
        // The token must stay out of the log both as it was sent and, on the next line, with its
        // middle four letters reversed.
        Assert.DoesNotContain("abcdefgh", log, StringComparison.Ordinal);
        Assert.DoesNotContain("abfedcgh", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_names_the_configuration_chosen()
    {
        using var scene = new DataScene();

        scene.Necessary.ReceiveNativeInitDataJson("""{"token":"x","topIndentData":0,"environmentData":"Sample"}""");

        Assert.Contains("Config used will be SampleWebRequestConfig", scene.Driver.LogMessages);
    }

    /// <summary>
    /// Text that cannot be parsed gives two reports, one from the parser and one from its caller.
    /// The text "null" parses without error but yields no object, so only the caller reports.
    /// </summary>
    [Theory]
    [InlineData("not json", 2)]
    [InlineData("", 2)]
    [InlineData("[1,2]", 2)]
    [InlineData("""{"topIndentData":"high"}""", 2)]
    [InlineData("null", 1)]
    public void An_unreadable_initialisation_message_reports_10026_sets_the_error_flag_and_completes_the_wait(string json, int reports)
    {
        using var scene = new DataScene();

        scene.Necessary.ReceiveNativeInitDataJson(json);

        var expected = new List<(string, string)>();
        if (reports == 2)
        {
            expected.Add(("10026", "DeserializeInitializationData json parse error."));
        }

        expected.Add(("10026", "none"));
        Assert.Equal(expected, scene.Reports);
        Assert.True(scene.Necessary.NativeDataError());
        Assert.True(scene.Necessary.InitializationDataReceivedSource.Task.IsCompleted);
    }

    [Fact]
    public void A_later_message_is_processed_in_full_again()
    {
        using var scene = new DataScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Nope"}""");
        Assert.True(scene.Necessary.NativeDataError());

        // The error flag describes the latest message only: a good message clears it and replaces
        // the values.
        scene.Necessary.ReceiveNativeInitDataJson("""{"token":"t","topIndentData":0.04,"environmentData":"Prod"}""");

        Assert.False(scene.Necessary.NativeDataError());
        Assert.Equal(AppEnvironment.Prod, scene.Necessary.GetCurrentAppEnviro());
        Assert.Equal(0.04f, scene.Necessary.TopIndentData);
    }

    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.3f, 0.15f)]
    public void The_top_indent_goes_to_the_screen_fitting(float sent, float applied)
    {
        using var scene = new DataScene();
        var adjuster = new SceneObject("UIAdjuster").AddComponent<MyApp.Presentation.UIAdjuster>();
        scene.Necessary.uiAdjuster = adjuster;

        // The number is formatted with the invariant culture because a decimal comma would make
        // the JSON invalid.
        scene.Necessary.ReceiveNativeInitDataJson($$"""{"token":"t","topIndentData":{{sent.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"environmentData":"Sample"}""");

        // The manager keeps the value as sent, so 0.3 stays 0.3 here, while the adjuster applies
        // only 0.15.
        Assert.Equal(sent, scene.Necessary.TopIndentData);
        Assert.Equal(applied, adjuster.topBarHeightAsScreenFraction, 5);
    }

    /// <summary>
    /// The method only cuts text and does not check it: the row with two arrays yields "[1] middle
    /// [2]", which is not valid JSON. In "] before [" the last close bracket is at index 0 and the
    /// first open one at 9, so there is no range and the result is null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("no brackets", null)]
    [InlineData("] before [", null)]
    [InlineData("[]", "[]")]
    [InlineData("{\"data\":[{\"id\":1}],\"total\":1}", "[{\"id\":1}]")]
    [InlineData("prefix [1] middle [2] suffix", "[1] middle [2]")]
    [InlineData("only [", null)]
    public void The_array_part_runs_from_the_first_open_to_the_last_close_bracket(string? body, string? expected)
    {
        Assert.Equal(expected, NecessaryDataManager.ExtractArrayPartFromJson(body));
    }

    [Fact]
    public void Both_lists_load_from_the_real_server_with_a_token_from_the_host()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        ServeSample(scene, server);
        var token = server.Login("lister");
        // No initialisation message is sent in this test, so the token can reach the manager only
        // through the host's answer to its request.
        scene.Host.TokenToSend = token;
        var config = server.SampleConfig();

        Assert.True(scene.Await(scene.Necessary.LoadStartingUserDataFromServerAsync(scene.Web, config)));

        Assert.Equal(
            [new(Guid.Parse(RealServer.HairId), "hair_curly", 30), new(Guid.Parse(RealServer.BootsId), "shoes_boots", 40)],
            scene.Necessary.CurrentAssetsMetadata);
        // A user who has bought nothing gets an empty set, which differs from the null that means
        // no list was loaded.
        Assert.Empty(scene.Necessary.PurchasedAssetsGuids!);
        Assert.Empty(scene.Reports);
        Assert.Contains("Assets metadata after parse count 2", scene.Driver.LogMessages);
        Assert.Contains("Purchase json after parsing as array count 0", scene.Driver.LogMessages);
        Assert.DoesNotContain(scene.Driver.LogMessages, m => m.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bought_asset_shows_up_in_the_owned_set_after_the_next_load()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var token = server.Login("buyer");
        scene.Host.TokenToSend = token;
        var config = server.SampleConfig();
        // The purchase comes first because the owned set is filled only by the load that follows.
        // Checking the balance proves the purchase went through, so a missing id would point to
        // the load.
        Assert.Contains("\"individualPointsBalance\":970", scene.Await(scene.Web.PurchaseAsset(RealServer.HairId, config, token)), StringComparison.Ordinal);

        Assert.True(scene.Await(scene.Necessary.LoadStartingUserDataFromServerAsync(scene.Web, config)));

        Assert.Equal([Guid.Parse(RealServer.HairId)], scene.Necessary.PurchasedAssetsGuids!);
    }

    [Fact]
    public void Without_a_token_from_the_host_the_load_reports_10005_twice_and_drops_the_old_token()
    {
        using var scene = new DataScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"token":"abcd","topIndentData":0,"environmentData":"Sample"}""");

        var task = scene.Necessary.LoadStartingUserDataAsync(scene.Web);
        // TokenToSend is unset, so the request goes out and no answer comes. The load has to give
        // up by itself within 400 frames.
        scene.Driver.StepUntil(() => task.IsCompleted, maxFrames: 400);

        Assert.False(task.Result);
        // The first report comes from the token request and the second from the load that needed
        // the token.
        Assert.Equal(
            [("10005", "Error while requesting web token from native!"), ("10005", "LoadStartingUserDataFromServerAsync failed when requesting native token!")],
            scene.Reports);
        // The initialisation message had supplied "abcd", so null here shows that a failed request
        // clears the stored token instead of falling back to it.
        Assert.Null(WebAuthorizationToken(scene.Necessary));
    }

    [Fact]
    public void A_token_from_the_host_is_stored_restored()
    {
        using var scene = new DataScene();
        scene.Host.TokenToSend = "abcdefgh";

        // The host sends the token through PrepareTokenToStore, so it arrives rearranged. Getting
        // the same text back shows that the manager undoes this before storing it.
        Assert.Equal("abcdefgh", scene.Await(scene.Necessary.GetTokenAsync()));
        Assert.Equal("abcdefgh", WebAuthorizationToken(scene.Necessary));
    }

    [Fact]
    public void A_purchased_list_with_one_bad_id_keeps_the_two_good_ones_and_reports_10035_once()
    {
        using var scene = new DataScene();
        // The third entry has its member name in upper case, its GUID in braces and no key, and it
        // still counts as good.
        using var listener = new ListServer("""{"data":[{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","key":"a"},{"id":"bad","key":"b"},{"ID":"{7C9E6679-7425-40DE-944B-E07FC1F90AE7}"}]}""");

        Assert.True(scene.Await(scene.Necessary.FetchAndLoadPurchasedAssetsAsync(scene.Web, listener.Config)));

        // A set has no fixed order, so the ids are sorted before they are compared.
        Assert.Equal(
            [Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7")],
            scene.Necessary.PurchasedAssetsGuids!.Order());
        Assert.Equal([("10035", "Error while parsing josn purchased asset id string to Guid.")], scene.Reports);
    }

    [Fact]
    public void The_same_purchased_id_twice_gives_a_set_of_one()
    {
        using var scene = new DataScene();
        // The second id is the first one in upper case without dashes. Duplicates are found by
        // GUID value, not by text.
        using var listener = new ListServer("""[{"id":"0f8fad5b-d9cb-469f-a165-70867728950e"},{"id":"0F8FAD5BD9CB469FA16570867728950E"}]""");

        Assert.True(scene.Await(scene.Necessary.FetchAndLoadPurchasedAssetsAsync(scene.Web, listener.Config)));
        Assert.Single(scene.Necessary.PurchasedAssetsGuids!);
    }

    /// <summary>
    /// The rows fail for three reasons: there is no array, the elements are not objects, or the id
    /// is a number. An id of the wrong JSON type rejects the whole list, whereas a text that is not
    /// a GUID loses only its own entry.
    /// </summary>
    [Theory]
    [InlineData("""{"data":"none"}""", "10024")]
    [InlineData("""[1,2]""", "10024")]
    [InlineData("""[{"id":5}]""", "10024")]
    public void An_unreadable_purchased_list_reports_10024_and_keeps_the_previous_set(string body, string code)
    {
        using var scene = new DataScene();
        using var listener = new ListServer(body);

        Assert.False(scene.Await(scene.Necessary.FetchAndLoadPurchasedAssetsAsync(scene.Web, listener.Config)));
        Assert.Equal([(code, "GetNecessaryDataFromServer purchase json parse error.")], scene.Reports);
        // Nothing was loaded earlier, so the previous set is the initial null.
        Assert.Null(scene.Necessary.PurchasedAssetsGuids);
    }

    /// <summary>
    /// The first row has no brackets and fails when the array part is cut out, hence its different
    /// message. The others reach the parser. One bad id rejects all the metadata, unlike in the
    /// purchased list, and the cost must be a whole number, so both "10" as text and 1.5 are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("no array here", "FetchAndLoadAssetsMetadataAsync metadata json parse error.")]
    [InlineData("""{"data":[{"id":"x","key":"k","cost":1}]}""", "GetNecessaryDataFromServer assets metadata json parse error.")]
    [InlineData("""{"data":[{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","cost":"10"}]}""", "GetNecessaryDataFromServer assets metadata json parse error.")]
    [InlineData("""{"data":[{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","cost":1.5}]}""", "GetNecessaryDataFromServer assets metadata json parse error.")]
    [InlineData("""{"data":[3]}""", "GetNecessaryDataFromServer assets metadata json parse error.")]
    public void An_unreadable_metadata_list_reports_10025_and_keeps_the_previous_rows(string body, string message)
    {
        using var scene = new DataScene();
        using var listener = new ListServer(body);

        Assert.False(scene.Await(scene.Necessary.FetchAndLoadAssetsMetadataAsync(scene.Web, listener.Config)));
        Assert.Equal([("10025", message)], scene.Reports);
        Assert.Empty(scene.Necessary.CurrentAssetsMetadata);
    }

    [Fact]
    public void Metadata_rows_take_members_in_any_case_and_defaults_for_missing_ones()
    {
        using var scene = new DataScene();
        // The text around the brackets is ignored because only the array part is parsed. The
        // second and third entries both end up as an empty GUID, a null key and cost 0.
        using var listener = new ListServer("""note: {"data":[{"ID":"0F8FAD5B-D9CB-469F-A165-70867728950E","Key":"k1","COST":12},{"key":null},{}]} end""");

        Assert.True(scene.Await(scene.Necessary.FetchAndLoadAssetsMetadataAsync(scene.Web, listener.Config)));

        Assert.Equal(
            [new(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), "k1", 12), new(Guid.Empty, null, 0), new(Guid.Empty, null, 0)],
            scene.Necessary.CurrentAssetsMetadata);
    }

    [Fact]
    public void A_body_that_is_just_an_empty_array_is_an_empty_metadata_list_and_a_success()
    {
        using var scene = new DataScene();
        using var listener = new ListServer("[]");

        // An empty array is a valid answer, so the load returns true and does not report 10025.
        Assert.True(scene.Await(scene.Necessary.FetchAndLoadAssetsMetadataAsync(scene.Web, listener.Config)));
        Assert.Empty(scene.Necessary.CurrentAssetsMetadata);
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void In_Mock_no_token_is_requested_and_the_local_lists_are_loaded()
    {
        using var scene = new DataScene();
        LoadShippedMockAssets(scene.Mocker);
        scene.Necessary.ReceiveNativeInitDataJson("""{"token":"abcd","topIndentData":0,"environmentData":"Mock"}""");
        // Clearing the log here leaves only messages from the load, which the single warning
        // expected at the end relies on.
        scene.Driver.ClearLog();

        Assert.True(scene.Await(scene.AppData.LoadNecessaryOnlineDataAsync()));

        Assert.Empty(scene.Host.CallsTo("requestToken"));
        // The message carried the token "abcd", but in Mock the load stores the mock constant in
        // its place.
        Assert.Equal(LocalDataMocker.LOCAL_WEB_TOKEN_MOCK, WebAuthorizationToken(scene.Necessary));
        Assert.Equal(15, LocalDataMocker.LOCAL_WEB_TOKEN_MOCK.Length);
        // The counts 7 and 2 come from the shipped mock files, so a change to those files has to
        // be matched here.
        Assert.Equal(7, scene.AppData.GetCurrentAssetMetadata().Length);
        Assert.Equal(2, scene.AppData.GetPurchasedAssetsGuidsHashSet()!.Count);
        Assert.Contains(scene.Driver.LogMessages, m => m.StartsWith("LOCAL: Array part of reponse [", StringComparison.Ordinal));
        Assert.Single(scene.Driver.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("Invalid AppEnvironment value (Mock)", StringComparison.Ordinal));
    }

    [Fact]
    public void In_Mock_without_a_metadata_asset_the_owned_set_stays_absent()
    {
        using var scene = new DataScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Mock"}""");

        Assert.True(scene.Await(scene.AppData.LoadNecessaryOnlineDataAsync()));

        Assert.Null(scene.AppData.GetPurchasedAssetsGuidsHashSet());
        // Neither local asset is set, yet only the metadata one is reported: the purchased list is
        // not read after that failure, which is why the owned set stays null. The load still
        // returns true.
        Assert.Equal([("10004", "Null reference in LocalDataMocker: localMetadataJson not set!")], scene.Reports);
    }

    [Fact]
    public void Online_data_is_refused_before_any_or_after_an_unusable_initialisation_message()
    {
        using var scene = new DataScene();
        Assert.False(scene.Await(scene.AppData.LoadNecessaryOnlineDataAsync()));

        scene.Necessary.ReceiveNativeInitDataJson("{");
        Assert.False(scene.Await(scene.AppData.LoadNecessaryOnlineDataAsync()));
        // Both refusals come before the token step, so the host was never asked.
        Assert.Empty(scene.Host.CallsTo("requestToken"));
    }

    [Fact]
    public void The_wait_for_initialisation_data_ends_once_a_message_was_processed()
    {
        using var scene = new DataScene();
        // The wait starts before any message exists, and three empty frames show that it does not
        // end by itself.
        var wait = scene.AppData.WaitForNativeInitDataAsync();
        scene.Driver.Step(3);
        Assert.False(wait.IsCompleted);

        // The message takes the host's route, addressed by object and method name and delivered
        // between frames. "{}" parses but names no environment, so it reports 10027 and still ends
        // the wait.
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", "{}");
        scene.Driver.StepUntil(() => wait.IsCompleted, maxFrames: 3);

        Assert.Equal([("10027", "none")], scene.Reports);
    }

    /// <summary>
    /// Sets all three local assets from the test output folder. A test that wants its own text for
    /// one of them has to assign it after this call.
    /// </summary>
    internal static void LoadShippedMockAssets(LocalDataMocker mocker)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "mock");
        mocker.localMetadataJson = TextAsset.Load(Path.Combine(folder, "assets_metadata.json"));
        mocker.localPurchasedJson = TextAsset.Load(Path.Combine(folder, "purchased_assets.json"));
        mocker.avatarStateJsonAsset = TextAsset.Load(Path.Combine(folder, "avatar_state.json"));
    }

    /// <summary>
    /// Replaces the first configuration in the scene's shared container, so every component holding
    /// that container sees the real server's address.
    /// </summary>
    private static void ServeSample(DataScene scene, RealServer server) =>
        scene.Configs.configsArray[0] = server.SampleConfig();

    private static string? WebAuthorizationToken(NecessaryDataManager manager) => manager.WebAuthorizationToken;
}
