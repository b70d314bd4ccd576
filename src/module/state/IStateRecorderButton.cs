namespace MyApp.State;

/// <summary>A button whose click the undo history records; an undo or redo brings the UI back to it.</summary>
/// <remarks>The asset button implements it; the history needs nothing else from the UI.</remarks>
internal interface IStateRecorderButton
{
    /// <summary>Shows the button's panel and selects the button, without recording anything.</summary>
    void ActivateThisButtonInPanel();
}
