/*
 * Drives the shell against a real server on a temporary data folder, from a saved style to the
 * request to edit again. Three pictures are posted over HTTP, then a "StyleSaved" call makes the
 * shell fetch them back while the test steps the engine's frames. Editing again must clear the
 * pictures and queue one host message.
 */
using System.Net.Http.Headers;
using MyApp.Platform.Testing;
using MyApp.Server;

namespace MyApp.Desktop.Tests;

public sealed class SavedPicturesShellTests
{
    [Fact]
    public void After_style_saved_the_shell_shows_the_pictures_fetched_back_from_the_server_and_edit_again_reloads_the_scene()
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-shell-tests", Guid.NewGuid().ToString("N"));
        // Task.Run keeps the async start off the test thread's synchronization context, so
        // blocking on the result here cannot deadlock.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions { DataFolder = Path.Combine(root, "data") })).GetAwaiter().GetResult();
        try
        {
            // The save and the fetcher share this token source, so both act as the same login.
            using var tokens = new DevLoginTokenSource(server.BaseUrl, "shell-saver");
            byte[][] saved = [Png(1), Png(2), Png(3)];
            Assert.Equal(200, Save(server.BaseUrl, tokens, saved));
            using var fetcher = new SavedPictureFetcher(server.BaseUrl, tokens);
            using var driver = new FrameDriver();
            var shell = new HostShell(new HostCallPrinter(TextWriter.Null), new ShellState(0.05f, false, "Sample"), driver.Engine.HostMessages,
                TextWriter.Null, tokens, () => driver.Engine.Time.UnscaledTime, driver.Engine.Context)
            {
                SavedPictures = fetcher,
            };

            shell.OpenClass(HostShell.BridgeClassName).CallStatic("sendInfo", "StyleSaved", "Done");
            // The fetch goes over HTTP, so the wait is on the state itself, with 20 seconds as the
            // limit.
            driver.StepUntilWithIo(() => shell.State.SavedPictures is not null, TimeSpan.FromSeconds(20));

            Assert.Equal(saved, shell.State.SavedPictures!);
            // An empty queue here proves that the one message counted below comes from EditAgain.
            Assert.Equal(0, driver.Engine.HostMessages.Pending);

            shell.EditAgain();

            Assert.Null(shell.State.SavedPictures);
            Assert.Equal(1, driver.Engine.HostMessages.Pending);
        }
        finally
        {
            // The client objects are already disposed when the try block ends; the server stops
            // next, and only then is the folder it stores data in deleted.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Save(string baseUrl, DevLoginTokenSource tokens, byte[][] pictures) => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        using var form = new MultipartFormDataContent();
        string[] names = ["AvatarSmall", "AvatarMedium", "AvatarFull"];
        // Pictures and names pair by index, so pictures must hold at least three entries, ordered
        // small, medium, full.
        for (var i = 0; i < 3; i++)
        {
            var part = new ByteArrayContent(pictures[i]);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(part, names[i], names[i] + ".png");
        }

        var document = new StringContent("{}");
        document.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(document, "UserDataJson", "UserDataJson.json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/avatar/data") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await tokens.GetTokenAsync());
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Only the marker byte differs between results, so pictures returned in the wrong order fail
    /// the equality check.
    /// </summary>
    private static byte[] Png(byte marker) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0, 0x90, 0x77, 0x53, 0xDE,
        0, 0, 0, 1, .. "tEXt"u8, marker, 0, 0, 0, 0, 0, 0, 0, 0, .. "IEND"u8, 0xAE, 0x42, 0x60, 0x82,
    ];
}
