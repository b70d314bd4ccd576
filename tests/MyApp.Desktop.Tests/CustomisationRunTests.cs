/*
 * Runs the app as a child process with scripted input steps and judges it by its exit code and the
 * lines it wrote. The save test needs a real window and an embedded server; the malformed steps
 * must be refused with exit code 2. xUnit builds a new instance for each case, so each has its own
 * data folder, which Dispose removes afterwards.
 */
namespace MyApp.Desktop.Tests;

/// <summary>The customisation screen in the real window against the embedded server, driven by scripted taps.</summary>
[Trait("Category", "Rendering")]
public sealed class CustomisationRunTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "avatar-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The malformed steps never hand the folder to the app, so it may not exist, and deleting
        // a missing folder would throw.
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void The_avatar_button_in_save_mode_saves_and_exports_the_avatar_to_the_server()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Rendering tests need an X display (the test script starts Xvfb).");

        // Frame 150 is well after the online start; the round button sits at the top right of the 540 x 960 window.
        using var run = DesktopProcess.Run(
            "--frames", "300", "--server-port", "0", "--data", dataFolder, "--module-logging", "--input", "tap 470,122@150");

        Assert.Equal(0, run.ExitCode);
        var log = run.Error.ToList();
        // FindIndex gives -1 when the press was never logged, and Skip(-1) would then skip
        // nothing. The check on press therefore has to come before the search that starts from it.
        var press = log.FindIndex(l => l.Contains("SAVE AVATAR - BUTTON", StringComparison.Ordinal));
        Assert.True(press >= 0, run.AllText);
        Assert.Contains(log.Skip(press), l => l.Contains("Avatar data updated.", StringComparison.Ordinal));
        Assert.Contains(run.Output, l => l.Contains("\"method\":\"sendInfo\",\"args\":[\"StyleSaved\",\"Done\"]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("tap 270,900")]
    [InlineData("tap 270,900@0")]
    [InlineData("wheel 1,2@5")]
    [InlineData("key ctrl+@5")]
    [InlineData("key ctrl+f1@5")]
    [InlineData("size 300@5")]
    [InlineData("hover 1,2@5")]
    public void A_malformed_input_step_exits_with_code_2_and_shows_the_forms(string step)
    {
        // Run closes standard input and waits for the exit, so the code can be read straight away.
        using var run = DesktopProcess.Run("--input", step);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Error, l => l.StartsWith("avatar-module: --input needs one step such as", StringComparison.Ordinal));
    }
}
