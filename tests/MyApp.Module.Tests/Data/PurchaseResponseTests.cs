/*
 * Checks how a purchase answer turns into a result, a toast, a points event and error reports.
 * Most tests hand a body straight to ProcessPurchaseResponse; the others go through
 * PurchaseAssetAsync, with the answer coming from the mocker, from a RealServer, or not at all
 * because no token arrives. NewScene builds each scene with the Toasts texts, and DataScene
 * records host calls and reports for the assertions. Asynchronous purchases finish only while the
 * scene's frames are stepped, so a test must drive the engine before it reads the task's result.
 */
using MyApp.App;
using MyApp.Data;

namespace MyApp.Module.Tests.Data;

public sealed class PurchaseResponseTests
{
    /// <summary>
    /// The texts all differ, so an asserted toast shows which branch of the answer handling sent
    /// it.
    /// </summary>
    private static readonly ToastStringContainer Toasts = new()
    {
        PURCHASE_SUCCESS_TOAST_TITLE = "Bought",
        PURCHASE_SUCCESS_TOAST_SUBTITLE = "Enjoy",
        PURCHASE_SUCCESS_ASSET_ALLREADY_BOUGHT_TOAST_SUBTITLE = "Already yours",
        PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_TITLE = "Not enough",
        PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_SUBTITLE = "Earn more",
    };

    [Fact]
    public void Data_with_errors_as_the_text_null_sends_the_points_and_a_success_toast()
    {
        using var scene = NewScene();

        // The body is deliberately loose: a comma trails after assetCost and errors is the string
        // "null" instead of a JSON null, yet it has to count as a success.
        Assert.True(scene.AppData.ProcessPurchaseResponse(
            """{"data":{"individualPointsBalance":20,"totalPointsGained":530,"assetCost":10,},"errors":"null"}"""));

        var points = Assert.Single(scene.Host.Calls, c => c.Method == "sendPointsChangedEvent");
        // The arguments are the asset's cost, the reason, the new balance and the total gained, so
        // assetCost 10 comes first although it is last in the body.
        Assert.Equal(new object?[] { 10, "purchase", 20, 530 }, points.Args);
        Assert.Equal(["SUCCESS", "Bought", "Enjoy"], Assert.Single(scene.Host.CallsTo("sendToast")));
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// Code 302 means the asset is already owned, and it wins over 303 when both are listed. The
    /// result is true because the user has the asset, but no points moved, so no points event may
    /// be sent.
    /// </summary>
    [Theory]
    [InlineData("""{"data":null,"errors":[302]}""")]
    [InlineData("""{"data":null,"errors":[302,303]}""")]
    public void An_already_bought_answer_counts_as_owned_without_a_points_event(string body)
    {
        using var scene = NewScene();

        Assert.True(scene.AppData.ProcessPurchaseResponse(body));
        Assert.Equal(["SUCCESS", "Bought", "Already yours"], Assert.Single(scene.Host.CallsTo("sendToast")));
        Assert.Empty(scene.Host.CallsTo("sendPointsChangedEvent"));
        Assert.Contains("Asset already bought.", scene.Driver.LogMessages);
    }

    [Fact]
    public void Not_enough_points_sends_the_error_toast_and_no_report()
    {
        using var scene = NewScene();

        Assert.False(scene.AppData.ProcessPurchaseResponse("""{"data":null,"errors":[303]}"""));
        Assert.Equal(["ERROR", "Not enough", "Earn more"], Assert.Single(scene.Host.CallsTo("sendToast")));
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// The cases cover an unknown error code, an empty error list, a code given as a string, data
    /// given as the text "null", data without totalPointsGained, a root that is no object, text
    /// that is no JSON, and an empty or null body. Only a numeric code is quoted in the report.
    /// </summary>
    [Theory]
    [InlineData("""{"data":null,"errors":[400]}""", "Error code from response = 400")]
    [InlineData("""{"errors":[]}""", "Unexpected response format")]
    [InlineData("""{"errors":["302"]}""", "Unexpected response format")]
    [InlineData("""{"data":"null","errors":null}""", "Unexpected response format")]
    [InlineData("""{"data":{"individualPointsBalance":20,"assetCost":10}}""", "Unexpected response format")]
    [InlineData("""[1]""", "Unexpected response format")]
    [InlineData("<html>Bad gateway</html>", "Unexpected response format")]
    [InlineData("", "PurchaseJsonResponse is null or empty")]
    [InlineData(null, "PurchaseJsonResponse is null or empty")]
    public void Any_other_answer_reports_10022_without_a_toast(string? body, string message)
    {
        using var scene = NewScene();

        Assert.False(scene.AppData.ProcessPurchaseResponse(body));
        Assert.Equal([("10022", message)], scene.Reports);
        Assert.Empty(scene.Host.CallsTo("sendToast"));
    }

    /// <summary>
    /// A null toastType stands for no toast at all. The value 9 is not a named member of the enum,
    /// and it must end in a plain failure like the web error does.
    /// </summary>
    [Theory]
    [InlineData(PurchaseMockResponse.PurchaseSuccess, true, "SUCCESS")]
    [InlineData(PurchaseMockResponse.AssetAllredyBought, true, "SUCCESS")]
    [InlineData(PurchaseMockResponse.NotEnoughPoints, false, "ERROR")]
    [InlineData(PurchaseMockResponse.WebError, false, null)]
    [InlineData(PurchaseMockResponse.JsonNull, false, null)]
    [InlineData((PurchaseMockResponse)9, false, null)]
    public void In_Mock_a_purchase_reads_the_simulated_answer_after_its_delay(object modeArgument, bool bought, string? toastType)
    {
        var mode = (PurchaseMockResponse)modeArgument;
        using var scene = NewScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Mock"}""");
        scene.Mocker.purchaseMockResponseMode = mode;
        // Taken after the set-up, so only the time the purchase itself needs is measured.
        var start = scene.Driver.Engine.Time.Time;

        var task = scene.AppData.PurchaseAssetAsync(Guid.NewGuid());
        // The simulated delay is one second of engine time, about 60 frames, so 120 frames leave
        // room without letting a stuck task run on.
        scene.Driver.StepUntil(() => task.IsCompleted, maxFrames: 120);

        Assert.Equal(bought, task.Result);
        // The small tolerance absorbs rounding in the summed frame times.
        Assert.True(scene.Driver.Engine.Time.Time - start >= 1.0 - 1e-4);
        // SingleOrDefault gives null when no toast was sent, which matches a null toastType, and
        // throws when there is more than one.
        Assert.Equal(toastType, scene.Host.CallsTo("sendToast").SingleOrDefault()?[0]);
        // In the Mock environment the purchase must not ask the host for a token.
        Assert.Empty(scene.Host.CallsTo("requestToken"));
    }

    [Fact]
    public void Switching_the_simulated_answer_during_the_delay_changes_the_answer()
    {
        using var scene = NewScene();
        scene.Mocker.purchaseMockResponseMode = PurchaseMockResponse.NotEnoughPoints;
        var task = scene.Mocker.GetPurchaseMockResponseJsonAsync();
        // Ten frames are about a sixth of a second, well inside the delay, so the answer is still
        // open when the mode changes. The text must therefore be chosen when the delay ends, not
        // when the call starts.
        scene.Driver.Step(10);

        scene.Mocker.SetPurchaseMockResponse(PurchaseMockResponse.AssetAllredyBought);
        var text = scene.Driver.Wait(task, maxFrames: 120);

        Assert.StartsWith("\n", text, StringComparison.Ordinal);
        Assert.Contains("302", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_purchase_against_the_real_server_buys_once_then_reports_already_bought()
    {
        using var server = RealServer.Start();
        using var scene = NewScene();
        // Points the scene at the local server before the Sample environment is received, so the
        // purchases reach that server.
        scene.Configs.configsArray[0] = server.SampleConfig();
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Sample"}""");
        scene.Host.TokenToSend = server.Login("shopper");

        Assert.True(scene.Await(scene.AppData.PurchaseAssetAsync(Guid.Parse(RealServer.BootsId))));
        Assert.True(scene.Await(scene.AppData.PurchaseAssetAsync(Guid.Parse(RealServer.BootsId))));

        var points = Assert.Single(scene.Host.Calls, c => c.Method == "sendPointsChangedEvent");
        // The server starts the user with 1000 points and the boots cost 40, which leaves 960. The
        // total gained stays 1000, as spending does not lower it. Single also proves that the
        // second purchase sent no points event.
        Assert.Equal(new object?[] { 40, "purchase", 960, 1000 }, points.Args);
        Assert.Equal([["SUCCESS", "Bought", "Enjoy"], ["SUCCESS", "Bought", "Already yours"]], scene.Host.CallsTo("sendToast"));
        // Each purchase asks the host for a token anew; the first one is not kept for the second.
        Assert.Equal(2, scene.Host.CallsTo("requestToken").Count());
    }

    [Fact]
    public void A_purchase_without_a_token_reports_10005_twice()
    {
        using var scene = NewScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Sample"}""");

        var task = scene.AppData.PurchaseAssetAsync(Guid.NewGuid());
        // The host has no token to send, so the task ends only once the request gives up, which
        // must happen within 400 frames.
        scene.Driver.StepUntil(() => task.IsCompleted, maxFrames: 400);

        Assert.False(task.Result);
        // The failure is reported at two levels, first by the token request and then by the
        // purchase that needed it, and the order is part of the check.
        Assert.Equal(
            [("10005", "Error while requesting web token from native!"), ("10005", "SendPurchaseRequestToServerAsync failed when requesting native token!")],
            scene.Reports);
    }

    private static DataScene NewScene()
    {
        var scene = new DataScene();
        scene.AppData.InitAppData(Toasts);
        return scene;
    }
}
