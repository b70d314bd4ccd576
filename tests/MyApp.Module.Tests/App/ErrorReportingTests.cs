/*
 * Checks what happens to an error report on its two ways out: the log line and the call to the
 * host. The first tests pin the text of the lines through the static formatters. The rest build a
 * Fixture with live logger, error handler and bridge, and compare what RecordingHost received with
 * what the frame driver logged. Logging can be switched off while reports still go to the host,
 * and a missing or failing host ends up in the log.
 */
using MyApp.App;
using MyApp.Bridge;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;

namespace MyApp.Module.Tests.App;

public sealed class ErrorReportingTests
{
    /// <summary>
    /// The last case casts a number that the test expects to have no name in InternalError.
    /// Formatting such an enum value yields its digits, so 10500 appears twice.
    /// </summary>
    [Theory]
    [InlineData(InternalError.DefaultAssetsLoadFail, "Error while loading default assets!", "INTERNAL ERROR 10003 DefaultAssetsLoadFail! Message: Error while loading default assets!")]
    [InlineData(InternalError.AdressablesInvalidKeyDownloadError, "x", "INTERNAL ERROR 10038 AdressablesInvalidKeyDownloadError! Message: x")]
    [InlineData((InternalError)10500, "odd", "INTERNAL ERROR 10500 10500! Message: odd")]
    public void Internal_error_lines_carry_the_value_the_name_and_the_message(object codeArgument, string message, string expected)
    {
        var code = (InternalError)codeArgument;
        Assert.Equal(expected, ErrorHandler.FormatInternalError(code, message));
    }

    [Fact]
    public void Web_error_lines_carry_the_status_the_name_and_the_message()
    {
        // Unlike the internal line, this one gives the internal error by name alone; the number in
        // it is the web status.
        Assert.Equal(
            "WEB ERROR 404; Internal error PurchasedAssetsJsonFetchFail; Message: Not Found",
            ErrorHandler.FormatWebError(404, InternalError.PurchasedAssetsJsonFetchFail, "Not Found"));
    }

    [Fact]
    public void A_report_without_a_message_sends_none_and_logs_message_none()
    {
        using var fixture = new Fixture(loggingOn: true);
        fixture.ErrorHandler.HandleInternalError(InternalError.AvatarDataSavingFail);

        // The host receives strings in the order external code, internal code, message. With no
        // message given, the text "none" fills the third place.
        Assert.Equal(["606", "10013", "none"], Assert.Single(fixture.Host.CallsTo("sendError")));
        Assert.Contains("INTERNAL ERROR 10013 AvatarDataSavingFail! Message: none", fixture.Driver.LogMessages);
    }

    [Fact]
    public void A_web_error_forwards_the_status_as_external_code()
    {
        using var fixture = new Fixture(loggingOn: true);
        fixture.ErrorHandler.HandleWebError(404, InternalError.PurchasedAssetsJsonFetchFail);

        // The web status takes the first place, where an internal error sends 606.
        Assert.Equal(["404", "10008", "none"], Assert.Single(fixture.Host.CallsTo("sendError")));
        Assert.Contains("WEB ERROR 404; Internal error PurchasedAssetsJsonFetchFail; Message: none", fixture.Driver.LogMessages);
    }

    [Fact]
    public void The_disable_switch_silences_configured_logging_while_reports_still_reach_the_host()
    {
        using var fixture = new Fixture(loggingOn: false);
        // The fixture set useLogging to true, so false here shows that the disable switch has
        // overridden it.
        Assert.False(fixture.Logger.useLogging);
        fixture.ErrorHandler.HandleInternalError(InternalError.DefaultAssetsLoadFail, "Error while loading default assets!");
        fixture.ErrorHandler.HandleWebError(500, InternalError.AvatarDataUploadFail);
        fixture.Logger.Log("hello");

        // Index 1 is the internal code, so this proves that both reports arrived and in which
        // order.
        Assert.Equal(["10003", "10041"], fixture.Host.CallsTo("sendError").Select(args => args[1]));
        Assert.Empty(fixture.Driver.LogLines);
    }

    [Fact]
    public void The_disable_switch_wins_over_use_logging_and_is_read_once()
    {
        using var driver = new FrameDriver();
        var holder = SceneObject.CreateTemplate("logger");
        var logger = holder.AddComponent<MyDebugLogger>();
        logger.useLogging = true;
        logger.DisableLogsOutsideOfEditor = true;
        // Both flags are set on the template beforehand, because the live copy applies the switch
        // as it is created.
        var live = EngineObject.Instantiate(holder).GetComponent<MyDebugLogger>()!;

        Assert.False(live.useLogging);
        // Clearing the switch afterwards does not bring logging back: its effect on useLogging has
        // already been applied.
        live.DisableLogsOutsideOfEditor = false;
        Assert.False(live.useLogging);
    }

    [Fact]
    public void Without_the_host_class_a_report_writes_its_line_then_the_bridge_notice()
    {
        using var fixture = new Fixture(loggingOn: true, withHost: false);
        fixture.ErrorHandler.HandleInternalError(InternalError.PersistantManagersInitFail, "m");

        // Comparing the whole list fixes the order and shows that no further error lines were
        // written.
        var errors = fixture.Driver.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(["INTERNAL ERROR 10002 PersistantManagersInitFail! Message: m", "Android bridge class is not initialized"], errors);
    }

    [Fact]
    public void A_host_call_that_throws_is_logged_with_the_method_name()
    {
        using var fixture = new Fixture(loggingOn: true);
        // SendInfo must catch this exception itself; if it escaped, the test would fail before
        // reaching the assertion.
        fixture.Host.ThrowOnCall = new InvalidOperationException("host down");
        fixture.Bridge.SendInfo("op", "msg");

        Assert.Contains(fixture.Driver.LogMessages, m => m.StartsWith("sendInfo exception", StringComparison.Ordinal) && m.Contains("host down", StringComparison.Ordinal));
    }

    [Fact]
    public void Online_mode_failure_bypasses_the_error_handler()
    {
        using var fixture = new Fixture(loggingOn: true);
        fixture.Bridge.SendOnlineModeFaileInfo();

        // Both codes are 19999 because the bridge sends this error on its own, without the
        // handler's formatting or log line.
        Assert.Equal(["19999", "19999", "Failed to load online mode in avatarModule"], Assert.Single(fixture.Host.CallsTo("sendError")));
        Assert.DoesNotContain(fixture.Driver.LogMessages, m => m.StartsWith("INTERNAL ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_points_event_reaches_the_host_with_the_type_second()
    {
        using var fixture = new Fixture(loggingOn: false);
        fixture.Bridge.SendPointsChangedEvent(10, 20, "purchase", 530);

        var call = Assert.Single(fixture.Host.Calls, c => c.Method == "sendPointsChangedEvent");
        // The bridge is called with 10, 20, "purchase", 530, but the host's order puts the type
        // second. The numbers stay integers here, whereas sendError passes its codes as strings.
        Assert.Equal(new object?[] { 10, "purchase", 20, 530 }, call.Args);
    }

    /// <summary>
    /// Builds a live logger, error handler and bridge on one object, with its own frame driver.
    /// Dispose it after the test to release the driver.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool loggingOn, bool withHost = true)
        {
            Driver = new FrameDriver();
            // The host is attached before the components go live. Without it, the bridge finds no
            // host class and logs its notice instead.
            if (withHost)
            {
                Driver.Engine.HostInterop = Host;
            }

            // Built as a template so that the logger's flags are set before a live copy reads
            // them.
            var root = SceneObject.CreateTemplate("managers");
            var logger = root.AddComponent<MyDebugLogger>();
            // Logging is configured on in every case; only the disable switch decides.
            logger.DisableLogsOutsideOfEditor = !loggingOn;
            logger.useLogging = true;
            root.AddComponent<ErrorHandler>();
            root.AddComponent<NativeBridge>();
            var live = EngineObject.Instantiate(root);
            // Taken from the live copy; the template's own components are not the ones under test.
            Logger = live.GetComponent<MyDebugLogger>()!;
            ErrorHandler = live.GetComponent<ErrorHandler>()!;
            Bridge = live.GetComponent<NativeBridge>()!;
        }

        public FrameDriver Driver { get; }

        /// <summary>
        /// Created by its initialiser before the constructor body runs, so it can be attached
        /// there. It exists even when withHost is false, but then it is not connected to the
        /// engine.
        /// </summary>
        public RecordingHost Host { get; } = new();

        public MyDebugLogger Logger { get; }

        public ErrorHandler ErrorHandler { get; }

        public NativeBridge Bridge { get; }

        public void Dispose() => Driver.Dispose();
    }
}
