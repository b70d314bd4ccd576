using System.Buffers.Binary;
using System.Diagnostics;

namespace MyApp.Desktop.Tests;

public sealed class DesktopRunTests
{
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--no-such-option")]
    public void Bad_options_exit_with_code_2_and_a_clear_message(params string[] args)
    {
        var run = RunDesktop(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("avatar-module:", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_prints_the_host_calls_of_the_start_and_exits_cleanly()
    {
        var run = RunDesktop("--headless", "--frames", "30");

        Assert.Equal(0, run.ExitCode);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.Contains("\"method\":\"sendInfo\"", StringComparison.Ordinal) && l.Contains("\"GameSceneLoaded\",\"Done\"", StringComparison.Ordinal));
    }

    [Fact]
    [Trait("Category", "Rendering")]
    public void A_windowed_run_saves_a_portrait_screenshot_of_its_last_frame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Rendering tests need an X display (the test script starts Xvfb).");
        var shot = Path.Combine(Path.GetTempPath(), $"avatar-shot-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunDesktop("--frames", "20", "--screenshot", shot);

            Assert.True(run.ExitCode == 0, run.Error);
            var png = File.ReadAllBytes(shot);
            Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static (int ExitCode, string Output, string Error) RunDesktop(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "avatar-module.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop app did not exit.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
