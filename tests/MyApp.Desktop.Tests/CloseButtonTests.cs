namespace MyApp.Desktop.Tests;

/// <summary>
/// The window's close button on the desktop app in a window under the display, pressed as a window manager
/// presses it: at once when nothing would be lost, and with unsaved changes only after the player confirms.
/// </summary>
[Trait("Category", "Rendering")]
public sealed class CloseButtonTests : IDisposable
{
    // The question's buttons in the 540 x 960 window.
    private const string Stay = "tap 170,533";
    private const string QuitButton = "tap 355,533";

    private readonly string root = Path.Combine(Path.GetTempPath(), "avatar-close-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void With_nothing_unsaved_the_close_button_quits_at_once()
    {
        RequireDisplay();
        using var run = StdioHost.Start(Path.Combine(root, "pictures"), Path.Combine(root, "data"), "close-saved");
        run.StartOnline();

        run.CloseWindow();

        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
    }

    [Fact]
    public void With_unsaved_changes_the_close_button_asks_stay_keeps_the_app_running_and_quit_ends_it()
    {
        RequireDisplay();
        using var run = StdioHost.Start(Path.Combine(root, "pictures"), Path.Combine(root, "data"), "close-unsaved");
        run.StartOnline();

        // Clothes, a priced top, the avatar button (now the cart), the card's purchase button: the bought top is
        // worn and not saved yet.
        run.Input("tap 270,907@+1", "tap 78,800@+40", "tap 470,122@+80", "tap 270,692@+140");
        run.WaitForCall("sendPointsChangedEvent");

        // The close is seen by the frame that answers the first ping at the latest, a quit would end the app after
        // that frame, so answers two frames later show it still running, with the question open.
        run.CloseWindow();
        run.Ping(3);
        Assert.False(run.HasExited);

        // Stay closes the question; a second close while it was still open would quit.
        run.Input(Stay);
        run.Ping(3);
        run.CloseWindow();
        run.Ping(3);
        Assert.False(run.HasExited);

        run.Input(QuitButton);
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Nothing was written (the run failed early), or a process still holds a file: the system clears it.
        }
    }

    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The close button needs a window: an X display (the test script starts Xvfb).");
}
