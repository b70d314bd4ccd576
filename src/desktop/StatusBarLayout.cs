using MyApp.Platform.Graphics;

namespace MyApp.Desktop;

/// <summary>
/// Where the status bar's title, points and buttons go for a window width and bar height. Text keeps a readable
/// size whatever the bar's height, the points and buttons come first, and the title takes what space is left
/// (shortened or left out when there is none). A bar too low for buttons gets them in a small panel that floats
/// below its top edge, so the shell's controls stay within reach even at a top indent of 0.
/// </summary>
internal sealed record StatusBarLayout(
    Rect? Title,
    string TitleText,
    Rect Points,
    IReadOnlyList<Rect> Buttons,
    float TextSize,
    float ButtonTextSize,
    Rect? FloatingPanel)
{
    /// <summary>The lowest bar that holds the buttons itself; a lower one gets the floating panel.</summary>
    public const float MinimumControlsHeight = 32f;

    private const float Margin = 8f;
    private const float Gap = 6f;
    private const float ButtonPadding = 16f;

    /// <summary>Lays the bar out; measure gives a text's width at a pixel size.</summary>
    public static StatusBarLayout Compute(
        float width,
        float barHeight,
        string environmentName,
        string points,
        IReadOnlyList<string> buttonLabels,
        Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(buttonLabels);
        ArgumentNullException.ThrowIfNull(measure);
        var floating = barHeight < MinimumControlsHeight;
        var rowTop = floating ? Math.Max(0f, barHeight) + 4f : 0f;
        var rowHeight = floating ? MinimumControlsHeight : barHeight;
        var centre = rowTop + (rowHeight / 2f);

        // Text shrinks (to no less than 12 px) until the points and the buttons fit the window's width.
        var textSize = Math.Clamp(rowHeight * 0.36f, 12f, 20f);
        Rect[] buttons;
        Rect pointsBox;
        float buttonTextSize;
        while (true)
        {
            buttonTextSize = Math.Max(12f, textSize * 0.9f);
            var buttonHeight = Math.Clamp(rowHeight * 0.7f, 24f, 40f);
            buttons = new Rect[buttonLabels.Count];
            var x = width - Margin;
            for (var i = buttonLabels.Count - 1; i >= 0; i--)
            {
                var buttonWidth = measure(buttonLabels[i], buttonTextSize) + ButtonPadding;
                x -= buttonWidth;
                buttons[i] = new Rect(x, centre - (buttonHeight / 2f), buttonWidth, buttonHeight);
                x -= Gap;
            }

            var pointsWidth = measure(points, textSize) + 4f;
            pointsBox = new Rect(x - 4f - pointsWidth, centre - (textSize * 0.75f), pointsWidth, textSize * 1.5f);
            if (pointsBox.X >= Margin || textSize <= 12f)
            {
                break;
            }

            textSize = Math.Max(12f, textSize - 1f);
        }

        Rect? panel = null;
        Rect? title = null;
        var titleText = string.Empty;
        if (floating)
        {
            var left = pointsBox.X - Gap;
            panel = new Rect(left, rowTop, width - Margin + (Gap / 2f) - left, rowHeight);
        }
        else
        {
            var room = pointsBox.X - (2f * Margin) - 10f;
            foreach (var candidate in new[] { "Avatar \u00b7 " + environmentName, environmentName })
            {
                if (measure(candidate, textSize) <= room)
                {
                    titleText = candidate;
                    title = new Rect(10f, 0f, room, barHeight);
                    break;
                }
            }
        }

        return new StatusBarLayout(title, titleText, pointsBox, buttons, textSize, buttonTextSize, panel);
    }
}
