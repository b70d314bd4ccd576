using System.Diagnostics;
using System.Net;

namespace MyApp.Server.Tests;

public sealed class CommandLineTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_program_prints_its_address_and_data_folder_serves_and_exits_cleanly_on_sigterm()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var temp = new TempFolder();
        var dataFolder = Path.Combine(temp.Path, "data");
        using var process = StartServer("--urls", "http://127.0.0.1:0", "--data", dataFolder, "--starting-points", "5", "--sync-every-commit");
        try
        {
            var first = await ReadLineAsync(process);
            Assert.StartsWith("avatar-server listening on http://127.0.0.1:", first, StringComparison.Ordinal);
            Assert.Equal("data folder: " + dataFolder, await ReadLineAsync(process));

            using var http = new HttpClient { BaseAddress = new Uri(first["avatar-server listening on ".Length..]) };
            Assert.Equal("ok", await http.GetStringAsync(new Uri("/health", UriKind.Relative)));

            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(Limit);
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.True(File.Exists(Path.Combine(dataFolder, "avatar.db")));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--data")]
    [InlineData("--data x --bogus")]
    [InlineData("--data x --starting-points -4")]
    public async Task Bad_arguments_print_the_usage_and_exit_with_2(string commandLine)
    {
        using var process = StartServer(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        using var timeout = new CancellationTokenSource(Limit);
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: avatar-server", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_metadata_file_is_reported_in_one_line_with_exit_code_1()
    {
        using var temp = new TempFolder();
        using var process = StartServer("--data", Path.Combine(temp.Path, "data"), "--metadata", Path.Combine(temp.Path, "absent.json"));
        using var timeout = new CancellationTokenSource(Limit);
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("avatar-server cannot start: The metadata file", errors, StringComparison.Ordinal);
    }

    private static Process StartServer(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "avatar-server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("AVATAR_SERVER_TOKEN_SECRET");
        return Process.Start(info)!;
    }

    private static async Task<string> ReadLineAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(Limit);
        return await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The server closed its output.");
    }
}
