/*
 * Runs a quit prompt through short scripts of user actions and checks two results: whether the
 * quit callback ran and whether the prompt is still open. Each script is a space-separated string
 * whose words map to prompt methods, called in order.
 */
namespace MyApp.Desktop.Tests;

public sealed class QuitPromptTests
{
    /// <summary>
    /// In "close escape escape" with unsaved work, close opens the prompt, the first escape
    /// dismisses it and the second opens it again, so nothing quits.
    /// </summary>
    [Theory]
    [InlineData("escape", false, true, false)]
    [InlineData("close", false, true, false)]
    [InlineData("escape", true, false, true)]
    [InlineData("close", true, false, true)]
    [InlineData("escape escape", true, false, false)]
    [InlineData("escape cancel", true, false, false)]
    [InlineData("escape confirm", true, true, false)]
    [InlineData("close close", true, true, false)]
    [InlineData("escape close", true, true, false)]
    [InlineData("close escape escape", true, false, true)]
    public void Quitting_asks_first_only_when_something_would_be_lost(string steps, bool unsaved, bool quits, bool asking)
    {
        var quit = false;
        var prompt = new QuitPrompt(() => unsaved, () => quit = true);

        foreach (var step in steps.Split(' '))
        {
            Action act = step switch
            {
                "escape" => prompt.OnEscape,
                "close" => prompt.OnCloseRequested,
                "cancel" => prompt.Cancel,
                "confirm" => prompt.Confirm,
                _ => throw new ArgumentException(step),
            };
            act();
        }

        Assert.Equal(quits, quit);
        Assert.Equal(asking, prompt.IsOpen);
    }
}
