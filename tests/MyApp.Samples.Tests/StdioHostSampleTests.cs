/*
 * Runs the stdio host script through bash once for each environment and judges it by its exit
 * code, its printed messages and its last line. Only static helpers of PackedSample are used, so
 * these tests need no packing or sample build, but bash must be on the path.
 */
using System.Text.RegularExpressions;

namespace MyApp.Samples.Tests;

public sealed partial class StdioHostSampleTests
{
    [Theory]
    [InlineData("Mock")]
    [InlineData("Sample")]
    public void The_script_host_brings_the_desktop_app_online_over_the_stdio_link_without_printing_a_token(string environment)
    {
        var root = PackedSample.FindRoot(AppContext.BaseDirectory);

        var run = Command.Run("bash", [Path.Combine(root, "samples", "stdio-host", "host.sh"), environment, "--headless"], root, TimeSpan.FromMinutes(1) * PackedSample.WallTimeScale);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("host>   {\"object\":\"NativeBridge\",\"method\":\"ReceiveTheme\",\"arg\":\"false\"}", run.Output, StringComparison.Ordinal);
        Assert.EndsWith($"host: the module went online in {environment}", run.Output.TrimEnd(), StringComparison.Ordinal);
        // A token request is required only outside Mock; a Mock run is not checked for one.
        if (environment != "Mock")
        {
            Assert.Contains("\"method\":\"requestToken\"", run.Output, StringComparison.Ordinal);
        }

        // This holds for both environments and both streams.
        Assert.DoesNotMatch(TokenShape(), run.Output + run.Errors);
    }

    // A JWT, whole or with its middle run reversed, starts or ends with the encoded header's first letters.
    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{10,}|[A-Za-z0-9_-]{10,}Jye")]
    private static partial Regex TokenShape();
}
