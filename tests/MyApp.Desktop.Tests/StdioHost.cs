using System.Net.Http.Json;
using System.Text.Json;
using MyApp.Bridge;

namespace MyApp.Desktop.Tests;

/// <summary>
/// One run of the desktop app in a window with a test as its host over the stdio link: the embedded server, a
/// user logged in on it, tokens answered on request, pointer input and window close requests.
/// </summary>
internal sealed class StdioHost : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly DesktopProcess process;
    private readonly HttpClient http;
    private readonly string user;
    private int tokensAnswered;
    private int pings;

    private StdioHost(DesktopProcess process, HttpClient http, string user)
    {
        this.process = process;
        this.http = http;
        this.user = user;
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public static StdioHost Start(string pictures, string dataFolder, string user, params string[] extra)
    {
        var process = DesktopProcess.Start(
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures },
            ["--host", "stdio", "--server-port", "0", "--data", dataFolder, "--user", user, .. extra]);
        var serverLine = process.WaitForError(l => l.StartsWith("server: ", StringComparison.Ordinal), Limit);
        return new StdioHost(process, new HttpClient { BaseAddress = new Uri(serverLine["server: ".Length..]) }, user);
    }

    public void StartOnline()
    {
        WaitForCall("sendInfo", c => c.GetProperty("args")[0].GetString() == "GameSceneLoaded");
        var init = ModuleHostLink.BuildInitializationJson(Login(), 0.05f, "Sample");
        process.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveInitializationData", arg = init }));
        WaitForCall("sendInfo", c => c.GetProperty("args")[0].GetString() == "OnlineModeLoadSuccess");
    }

    public void Input(params string[] steps)
    {
        foreach (var step in steps)
        {
            process.WriteLine(JsonSerializer.Serialize(new { input = step }));
        }
    }

    /// <summary>Each host call but token requests as its method and first argument (errors by kind).</summary>
    public List<string> CallSummary() =>
    [
        .. process.Output.Select(Parse)
            .Where(c => c.GetProperty("method").GetString() != "requestToken")
            .Select(c => c.GetProperty("method").GetString() + " " + c.GetProperty("args")[0].ToString()),
    ];

    public List<JsonElement> Calls(string method) => [.. process.Output.Select(Parse).Where(c => c.GetProperty("method").GetString() == method)];

    /// <summary>The calls that came after the first call of a method that matches, that one included.</summary>
    public List<JsonElement> CallsAfter(string method, Func<JsonElement, bool> match)
    {
        var all = process.Output.Select(Parse).ToList();
        var first = all.FindIndex(c => c.GetProperty("method").GetString() == method && match(c));
        return first < 0 ? [] : all[first..];
    }

    public JsonElement WaitForCall(string method, Func<JsonElement, bool>? match = null, string? after = null)
    {
        JsonElement found = default;
        process.WaitUntil(
            lines =>
            {
                var calls = lines.Select(Parse).ToList();
                var start = after is null ? 0 : calls.FindIndex(c => c.GetProperty("args").EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == after));
                var hit = calls.Skip(Math.Max(0, start)).FirstOrDefault(c => c.GetProperty("method").GetString() == method && (match?.Invoke(c) ?? true));
                found = hit;
                return hit.ValueKind == JsonValueKind.Object;
            },
            Limit,
            AnswerTokenRequests);
        return found;
    }

    /// <summary>The first picture in a folder once the app has finished writing it (it holds the file while it writes).</summary>
    public string WaitForFile(string folder)
    {
        string? file = null;
        process.WaitUntil(
            _ => (file = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault() : null) is not null && IsWritten(file),
            Limit,
            AnswerTokenRequests);
        return file!;
    }

    private static bool IsWritten(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return stream.Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public string GetText(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Login());
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>The saved state document the server hands out for the user.</summary>
    public string SavedState() => http.GetStringAsync(GetText("/api/v1/avatar/state")).GetAwaiter().GetResult();

    /// <summary>
    /// Sends a theme the module cannot read and waits for its 10032 error: the module has handled host messages in
    /// a frame after this call began. Each ping's answer comes at least one frame after the one before, as a frame
    /// handles only the messages that were waiting when it began.
    /// </summary>
    public void Ping(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            var answered = pings++;
            process.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveTheme", arg = "maybe" }));
            process.WaitUntil(lines => lines.Count(l => l.Contains("\"10032\"", StringComparison.Ordinal)) > answered, Limit, AnswerTokenRequests);
        }
    }

    /// <summary>Presses the window's close button; the app sees it at its next frame.</summary>
    public void CloseWindow() => WindowCloser.Close(process.Id);

    /// <summary>Waits for the app to end on its own, its standard input still open.</summary>
    public void WaitForExit() => process.WaitForExit(Limit);

    public void Quit()
    {
        process.CloseInput();
        process.WaitForExit(Limit);
        Assert.Equal(0, process.ExitCode);
    }

    public void Dispose()
    {
        process.Dispose();
        http.Dispose();
    }

    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    private void AnswerTokenRequests(IReadOnlyList<string> lines)
    {
        var requests = lines.Count(l => l.Contains("\"method\":\"requestToken\"", StringComparison.Ordinal));
        for (; tokensAnswered < requests; tokensAnswered++)
        {
            process.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveToken", arg = ModuleHostLink.RearrangeToken(Login()) }));
        }
    }

    private string Login()
    {
        using var response = http.PostAsJsonAsync("/auth/dev-login", new { userId = user }).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return body.RootElement.GetProperty("token").GetString()!;
    }
}
