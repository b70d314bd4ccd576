using System.Buffers.Binary;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using MyApp.Bridge;

namespace MyApp.Desktop.Tests;

/// <summary>
/// The whole journey through the desktop executable in a window under the display: this test plays the host over
/// the stdio link (initialisation data, tokens on request) and the user through pointer input sent on the same link.
/// Taps are at the places the 540 x 960 window shows its controls.
/// </summary>
[Trait("Category", "Rendering")]
public sealed class JourneyTests : IDisposable
{
    private const string User = "journey-user";

    private readonly string root = Path.Combine(Path.GetTempPath(), "avatar-journey-tests", Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(root, "data");

    private string Pictures => Path.Combine(root, "pictures");

    [Fact]
    public void A_user_buys_an_item_in_the_cart_takes_a_screenshot_saves_and_a_refused_save_keeps_the_saved_state()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The journey runs in a window: it needs an X display (the test script starts Xvfb).");
        Directory.CreateDirectory(Pictures);
        string savedState;
        long cost;

        using (var run = StdioHost.Start(Pictures, DataFolder, User))
        {
            run.StartOnline();

            // Clothes, a priced top, the avatar button (now the cart), the card's purchase button.
            run.Input("tap 270,907@+1", "tap 78,800@+40", "tap 470,122@+80", "tap 270,692@+140");
            var points = run.WaitForCall("sendPointsChangedEvent");
            cost = points.GetProperty("args")[0].GetInt64();
            Assert.Equal("purchase", points.GetProperty("args")[1].GetString());
            Assert.Equal(1000 - cost, points.GetProperty("args")[2].GetInt64());
            var purchased = run.GetText("/api/v1/avatar/purchased");
            Assert.Single(JsonDocument.Parse(purchased).RootElement.GetProperty("data").EnumerateArray());

            // Back out of the cart, close the clothes panel and take a screenshot with the Photo button: the
            // picture lands in the gallery.
            run.Input("tap 65,93@+1", "tap 270,485@+40", "tap 480,804@+90");
            var shot = run.WaitForFile(Path.Combine(Pictures, "VeldtornAvatar"));
            var png = File.ReadAllBytes(shot);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.True(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)) > 0);

            // The avatar button saves again now that nothing unbought is worn.
            run.Input("tap 470,122@+1");
            run.WaitForCall("sendInfo", call => call.GetProperty("args")[0].GetString() == "StyleSaved");
            var afterSave = run.CallsAfter("sendInfo", call => call.GetProperty("args")[0].GetString() == "StyleSaved");
            Assert.Equal("Done", afterSave[0].GetProperty("args")[1].GetString());
            run.WaitForCall("sendToast", call => call.GetProperty("args")[0].GetString() == "SUCCESS", after: "StyleSaved");
            savedState = run.SavedState();
            Assert.Contains("AvatarAssetInfoList", savedState, StringComparison.Ordinal);
            run.Quit();

            // Every host call of the run in order, token requests aside (they come whenever a request needs one): the
            // purchase's points and toast, the screenshot's toast, the save's notice and toast.
            Assert.Equal(
                [
                    "sendInfo GameSceneLoaded", "sendInfo OnlineModeLoadSuccess", "sendPointsChangedEvent " + cost, "sendToast SUCCESS",
                    "sendToast SUCCESS", "sendInfo StyleSaved", "sendToast SUCCESS",
                ],
                run.CallSummary());
        }

        // The same user against a server that refuses every save: web error, export error, error toast.
        using (var run = StdioHost.Start(Pictures, DataFolder, User, "--max-upload", "1000"))
        {
            run.StartOnline();
            run.Input("tap 470,122@+30");
            run.WaitForCall("sendToast", call => call.GetProperty("args")[0].GetString() == "ERROR");
            var codes = run.Calls("sendError").Select(c => c.GetProperty("args")[1].GetString()).ToList();
            Assert.Equal(["10041", "10014"], codes);
            Assert.DoesNotContain(run.Calls("sendInfo"), c => c.GetProperty("args")[0].GetString() == "StyleSaved");
            Assert.Equal(savedState, run.SavedState());
            run.Quit();

            // The web error carries the server's status (413, too large), the export error its host code.
            Assert.Equal(
                ["sendInfo GameSceneLoaded", "sendInfo OnlineModeLoadSuccess", "sendError 413", "sendError 606", "sendToast ERROR"],
                run.CallSummary());
        }

        // One debit for the one purchase.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(DataFolder, "avatar.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT points_balance, (SELECT COUNT(*) FROM owned_assets WHERE user_id = $user) FROM users WHERE id = $user";
        command.Parameters.AddWithValue("$user", User);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal((1000 - cost, 1L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
