namespace MyApp.Desktop;

/// <summary>
/// Quitting from the keyboard (Esc) or the window's close button: at once when nothing would be lost, else only
/// after the player confirms (Enter or the Quit button; Esc or Stay keeps the app open). A second close request
/// while the question is open quits, as a window that will not close on a second try reads as stuck.
/// </summary>
internal sealed class QuitPrompt(Func<bool> hasUnsavedChanges, Action quit)
{
    public bool IsOpen { get; private set; }

    /// <summary>Esc pressed: asks, or when the question is already open, takes it back.</summary>
    public void OnEscape()
    {
        if (IsOpen)
        {
            IsOpen = false;
            return;
        }

        Request();
    }

    /// <summary>The window's close button.</summary>
    public void OnCloseRequested()
    {
        if (IsOpen)
        {
            Confirm();
            return;
        }

        Request();
    }

    public void Confirm()
    {
        IsOpen = false;
        quit();
    }

    public void Cancel() => IsOpen = false;

    private void Request()
    {
        if (hasUnsavedChanges())
        {
            IsOpen = true;
            return;
        }

        quit();
    }
}
