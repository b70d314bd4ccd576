/*
 * Pins the text of a host call line to what System.Text.Json writes for an object with class,
 * method and args in that order, and checks that Print puts such lines on the given writer before
 * it reports the call through Observed.
 */
using System.Text.Json;
using MyApp.Desktop;

namespace MyApp.Desktop.Tests;

/// <summary>The host call lines on standard output, which host processes and scripts read.</summary>
public sealed class HostCallPrinterTests
{
    public static TheoryData<object?[]> Calls => new()
    {
        new object?[] { "GameSceneLoaded", "Done" },
        new object?[] { "10040", "606", "Error while loading \"remote\" <metadata> & 'assets'\n\ttab\\" },
        new object?[] { "Kup za 5 Pelmoret", "Zażółć gęślą jaźń", "emoji 😀", "\u0001\u007f" },
        new object?[] { 35, "Clothes", -2147483648, 2147483647 },
        new object?[] { null, true, false, 1234567890123L, 0.1, 1e-7, 2.5f },
        new object?[] { },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_line_is_what_the_serializer_writes_for_it(object?[] args)
    {
        var expected = JsonSerializer.Serialize(new { @class = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass", method = "sendInfo", args });

        Assert.Equal(expected, HostCallPrinter.Line("co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass", "sendInfo", args));
    }

    [Fact]
    public void Each_call_is_one_flushed_line_and_is_observed_after_it_is_written()
    {
        using var output = new StringWriter();
        var observed = new List<string>();
        // The callback copies the writer's whole text at the moment it runs, so observed[0] can
        // start with the first JSON line only if that line was written before the callback.
        var printer = new HostCallPrinter(output) { Observed = (method, _) => observed.Add($"{method}:{output}") };

        printer.Print("Host", "sendToast", ["Info", "Saved", ""]);
        printer.Print("Host", "sendPointsChangedEvent", [10, "Buy", 90, 100]);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["{\"class\":\"Host\",\"method\":\"sendToast\",\"args\":[\"Info\",\"Saved\",\"\"]}", "{\"class\":\"Host\",\"method\":\"sendPointsChangedEvent\",\"args\":[10,\"Buy\",90,100]}"], lines);
        Assert.StartsWith("sendToast:{\"class\":\"Host\",\"method\":\"sendToast\"", observed[0], StringComparison.Ordinal);
    }
}
