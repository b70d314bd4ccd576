/*
 * Paints the host shell's layer on top of the module and turns keys, clicks and window close
 * requests into calls on the shell, the quit prompt and the app flow. Each Draw first lays out the
 * bar and prompt buttons, then handles input against those rectangles, then draws, so what input
 * changes already shows in the same frame. The button lists and the bar layout are the state that
 * the layout steps fill and the later steps read. Notices, theme, points and saved pictures come
 * from ShellState on every frame; only the decoded picture textures are kept between frames.
 * PrefetchFonts stands apart: it is static and can run before an overlay exists.
 */
using System.Globalization;
using MyApp.App;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Threading;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;

namespace MyApp.Desktop;

/// <summary>
/// Draws the host shell over the module: the status bar (the module's top indent) with the environment, the
/// points balance and small buttons, the toasts and errors below it, and the question before quitting with
/// unsaved changes. It also reads the shell's keys and clicks, since it is the one place that knows where its
/// buttons are.
/// </summary>
internal sealed class ShellOverlay : IRenderLayer
{
    public const int LayerOrder = 5000;

    // The notices' title and text sizes: the first notices come in the frame that shows the dressed avatar.
    private const float NoticeTitleSize = 18;
    private const float NoticeTextSize = 15;

    private static readonly Color SuccessColor = Color.FromBytes(46, 160, 90);
    /// <summary>
    /// Also fills the Quit button of the prompt.
    /// </summary>
    private static readonly Color ErrorColor = Color.FromBytes(210, 60, 60);
    private static readonly Color InfoColor = Color.FromBytes(60, 120, 210);

    private readonly HostShell shell;
    /// <summary>
    /// Null when quitting is not handled here; Esc, Enter and close requests then do nothing in
    /// this class.
    /// </summary>
    private readonly QuitPrompt? quitPrompt;

    // The window itself, also when scripted input wraps it, so its close button reaches the quit prompt.
    private readonly RaylibWindowBackend? window;
    /// <summary>
    /// Rebuilt by LayOutBar on each Draw, so an action never outlives the frame layout it belongs
    /// to.
    /// </summary>
    private readonly List<(Rect Rect, string Label, Action Click)> buttons = [];
    private readonly List<(Rect Rect, string Label, Action Click)> promptButtons = [];
    /// <summary>
    /// Null until the first Draw has run LayOutBar.
    /// </summary>
    private StatusBarLayout? layout;
    /// <summary>
    /// The list that pictureTextures was decoded from, kept only to compare references.
    /// </summary>
    private IReadOnlyList<byte[]>? shownPictures;
    /// <summary>
    /// Owned by this overlay, which destroys them when the saved pictures change.
    /// </summary>
    private Texture2D[] pictureTextures = [];

    public ShellOverlay(HostShell shell, QuitPrompt? quitPrompt = null, RaylibWindowBackend? window = null)
    {
        this.shell = shell;
        this.quitPrompt = quitPrompt;
        this.window = window;
    }

    public int Order => LayerOrder;

    /// <summary>The status bar's buttons as laid out by the last frame.</summary>
    internal IReadOnlyList<(Rect Rect, string Label)> Buttons => [.. buttons.Select(b => (b.Rect, b.Label))];

    /// <summary>
    /// The order matters: both layouts must precede HandleInput, which tests clicks against their
    /// rectangles, and DrawStatusBar needs the layout that LayOutBar stores. Notices and then the
    /// prompt come last, so they cover the saved pictures.
    /// </summary>
    public void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = shell.State;
        var width = engine.Backend.ScreenWidth;
        var height = engine.Backend.ScreenHeight;
        var barHeight = state.StatusBarHeight(height);
        LayOutBar(width, barHeight);
        LayOutPrompt(width, height);
        // Without a window passed in, the engine's backend is used if it is a window itself. With
        // neither, as in a headless run, the pattern fails on null and no close is requested.
        HandleInput(engine.Input, (window ?? engine.Backend as RaylibWindowBackend) is { CloseRequested: true });

        DrawStatusBar(state, width, barHeight);
        DrawSavedPictures(state, width, height, barHeight);
        // Notices start below the floating panel when the layout has one, so they do not cover it;
        // otherwise right below the bar.
        var noticesTop = layout?.FloatingPanel is { } panel ? panel.Y + panel.Height : barHeight;
        DrawNotices(state.Visible(engine.Time.UnscaledTime), engine.Time.UnscaledTime, width, noticesTop);
        if (quitPrompt is { IsOpen: true })
        {
            DrawPrompt(width, height);
        }
    }

    /// <summary>
    /// A dash stands for a balance that is not known yet, while a real zero reads "0 pts". The
    /// invariant culture keeps the text the same on every machine: 1250 gives "1250 pts".
    /// </summary>
    private static string PointsText(ShellState state) => state.PointsBalance is { } balance
        ? balance.ToString(CultureInfo.InvariantCulture) + " pts"
        : "\u2013 pts";

    private void LayOutBar(int width, int barHeight)
    {
        var labels = ButtonLabels(shell.State);
        // Matched to ButtonLabels by index, so a label added, removed or moved there needs the
        // same change here. The theme action reads DarkTheme when it is clicked, not when it is
        // laid out.
        Action[] clicks = [() => shell.SendTheme(!shell.State.DarkTheme), shell.RequestOnlineModeReload, shell.RequestGameSceneReload];
        layout = ComputeBar(shell.State, width, barHeight, labels);
        buttons.Clear();
        for (var i = 0; i < labels.Length; i++)
        {
            buttons.Add((layout.Buttons[i], labels[i], clicks[i]));
        }
    }

    /// <summary>
    /// Starts rasterising the status bar's and the notices' text sizes for a window size on worker threads (finding and
    /// reading the font files too), so the frames that first show them only upload the atlases.
    /// </summary>
    public static void PrefetchFonts(ShellState state, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The sizes come from the same ComputeBar that the frames use, so they match only if the
        // width and height passed in are those of the real window. The task is not awaited, and it
        // reads the state from a worker thread.
        Task.Run(() =>
        {
            var bar = ComputeBar(state, width, state.StatusBarHeight(height), ButtonLabels(state));
            Font.DefaultBold.Prefetch(Font.PixelSize(bar.TextSize), Font.PixelSize(NoticeTitleSize));
            Font.Default.Prefetch(Font.PixelSize(bar.TextSize), Font.PixelSize(bar.ButtonTextSize), Font.PixelSize(NoticeTextSize));
        }).Forget();
    }

    // The theme button offers the other theme.
    private static string[] ButtonLabels(ShellState state) => [state.DarkTheme ? "Light" : "Dark", "Online", "Reload"];

    private static StatusBarLayout ComputeBar(ShellState state, int width, int barHeight, IReadOnlyList<string> labels) =>
        StatusBarLayout.Compute(width, barHeight, state.EnvironmentName, PointsText(state), labels, static (text, size) => Draw2D.MeasureText(text, size).X);

    private void LayOutPrompt(int width, int height)
    {
        // Cleared even when the question is closed, so no Stay or Quit rectangle is left to click.
        promptButtons.Clear();
        if (quitPrompt is not { IsOpen: true } prompt)
        {
            return;
        }

        var box = PromptBox(width, height);
        // The 60 is a 20 margin on each side plus a 20 gap. In a 420 wide box each button is 180
        // wide: Stay spans 20 to 200 and Quit 220 to 400.
        var buttonWidth = (box.Width - 60f) / 2f;
        // A 44 high button that starts 64 above the bottom edge leaves 20 below it.
        var y = box.Y + box.Height - 64f;
        promptButtons.Add((new Rect(box.X + 20f, y, buttonWidth, 44f), "Stay", prompt.Cancel));
        promptButtons.Add((new Rect(box.X + 40f + buttonWidth, y, buttonWidth, 44f), "Quit", prompt.Confirm));
    }

    /// <summary>
    /// Shared by LayOutPrompt and DrawPrompt, so the buttons stay inside the drawn box. A 540 by
    /// 960 window gives a 420 by 190 box at 60, 385; windows narrower than 460 shrink it to keep 20
    /// free on each side.
    /// </summary>
    private static Rect PromptBox(int width, int height)
    {
        var boxWidth = Math.Min(width - 40f, 420f);
        return new Rect((width - boxWidth) / 2f, (height / 2f) - 95f, boxWidth, 190f);
    }

    private void HandleInput(PointerInput input, bool closeRequested)
    {
        if (quitPrompt is not null)
        {
            // There is no return after this: a request that opens the question falls through, and
            // the IsOpen check below then holds back the module's shortcuts in the same frame.
            if (closeRequested)
            {
                quitPrompt.OnCloseRequested();
            }

            // Tested before Esc, so Enter wins if both are pressed in one frame.
            if (quitPrompt.IsOpen && input.WasKeyPressed(Key.Enter))
            {
                quitPrompt.Confirm();
                return;
            }

            // Esc either asks or takes the question back; returning keeps the same frame's other
            // keys and clicks from acting as well.
            if (input.WasKeyPressed(Key.Escape))
            {
                quitPrompt.OnEscape();
                return;
            }

            if (quitPrompt.IsOpen)
            {
                // While the question is open only its own buttons answer.
                if (input.PressedThisFrame && input.Position is { } at)
                {
                    // With no button hit, FirstOrDefault gives a default tuple whose Click is
                    // null, hence the null check. That also covers a question opened in this
                    // frame, whose buttons are not laid out yet.
                    promptButtons.FirstOrDefault(b => b.Rect.Contains(at)).Click?.Invoke();
                }

                return;
            }
        }

        // L and D set a fixed theme, unlike the bar's button, which switches to the other one.
        if (input.WasKeyPressed(Key.L))
        {
            shell.SendTheme(false);
        }

        if (input.WasKeyPressed(Key.D))
        {
            shell.SendTheme(true);
        }

        if (input.WasKeyPressed(Key.O))
        {
            shell.RequestOnlineModeReload();
        }

        if (input.WasKeyPressed(Key.R))
        {
            shell.RequestGameSceneReload();
        }

        if (input.WasKeyPressed(Key.S))
        {
            // Does nothing while there is no AppFlowManager; the same goes for the screenshot key.
            AppFlowManager.Singleton?.SaveAndExportAvatarData();
        }

        if (input.WasKeyPressed(Key.P))
        {
            AppFlowManager.Singleton?.SaveScreenshot().Forget();
        }

        // Works only while saved pictures are set, so E has no effect during normal editing.
        if (input.WasKeyPressed(Key.E) && shell.State.SavedPictures is not null)
        {
            shell.EditAgain();
        }

        if (input.PressedThisFrame && input.Position is { } pointer)
        {
            foreach (var (rect, _, click) in buttons)
            {
                if (rect.Contains(pointer))
                {
                    click();
                    // One press triggers at most one button, the first in the list that contains
                    // the pointer.
                    break;
                }
            }
        }
    }

    private void DrawStatusBar(ShellState state, int width, int barHeight)
    {
        var background = state.DarkTheme ? Color.FromBytes(28, 28, 32) : Color.FromBytes(242, 242, 247);
        var foreground = state.DarkTheme ? Color.FromBytes(240, 240, 245) : Color.FromBytes(28, 28, 32);
        var muted = state.DarkTheme ? Color.FromBytes(150, 150, 160) : Color.FromBytes(110, 110, 120);
        // Never null here, as Draw calls LayOutBar first.
        var bar = layout!;
        // A top indent that rounds to zero pixels leaves no strip to fill, yet the points and the
        // buttons are still drawn at the places the layout gives them.
        if (barHeight > 0)
        {
            Draw2D.FillRect(new Rect(0, 0, width, barHeight), background);
            // A faint line on the bar's last pixel row, separating it from the module.
            Draw2D.FillRect(new Rect(0, barHeight - 1, width, 1), muted with { A = 0.35f });
        }

        if (bar.FloatingPanel is { } panel)
        {
            Draw2D.FillRoundedRect(panel, panel.Height / 2f, background with { A = 0.92f });
            Draw2D.RoundedOutline(panel, panel.Height / 2f, 1, muted with { A = 0.5f });
        }

        if (bar.Title is { } title)
        {
            Draw2D.Text(bar.TitleText, title, bar.TextSize, foreground, TextAnchor.MiddleLeft, wrap: false, Font.DefaultBold);
        }

        Draw2D.Text(PointsText(state), bar.Points, bar.TextSize, foreground, TextAnchor.MiddleRight, wrap: false);
        foreach (var (rect, label, _) in buttons)
        {
            Draw2D.FillRoundedRect(rect, rect.Height / 2f, state.DarkTheme ? Color.FromBytes(58, 58, 66) : Color.FromBytes(222, 222, 230));
            Draw2D.Text(label, rect, bar.ButtonTextSize, foreground, TextAnchor.MiddleCenter, wrap: false);
        }
    }

    // After a save: the three pictures fetched back from the server over the module, and a way back to editing.
    private void DrawSavedPictures(ShellState state, int width, int height, int barHeight)
    {
        // Decoding happens only when the state holds another list instance, not on every frame.
        // Clearing the pictures also counts as a change, and it frees the textures. Changing the
        // contents of the same list would go unnoticed.
        if (!ReferenceEquals(shownPictures, state.SavedPictures))
        {
            foreach (var texture in pictureTextures)
            {
                EngineObject.Destroy(texture);
            }

            shownPictures = state.SavedPictures;
            // OfType leaves out null results, so the array can be shorter than the list; when it
            // ends up empty, nothing of this view is drawn.
            pictureTextures = shownPictures is null ? [] : [.. shownPictures.Select(png => Texture2D.FromEncoded(png, "Saved avatar")).OfType<Texture2D>()];
        }

        if (pictureTextures.Length == 0)
        {
            return;
        }

        Draw2D.FillRect(new Rect(0, barHeight, width, height - barHeight), Color.FromBytes(20, 20, 26) with { A = 0.88f });
        var white = new Color(1, 1, 1, 1);
        Draw2D.Text("Saved on the server", new Rect(0, barHeight + 16, width, 30), 22, white, TextAnchor.MiddleCenter, wrap: false, Font.DefaultBold);
        // The pictures come in the order small, medium, full, so the last one is drawn large and
        // the rest go beside it.
        var full = pictureTextures[^1];
        var fullHeight = height * 0.55f;
        // Keeps the picture's proportions: in a 960 high window the height is 528, and a picture
        // twice as high as wide becomes 264 wide.
        var fullWidth = fullHeight * full.Width / full.Height;
        var top = barHeight + 60f;
        Draw2D.Image(full, new Rect(24, top, fullWidth, fullHeight), white);
        var x = 24 + fullWidth + 16;
        var y = top;
        foreach (var picture in pictureTextures[..^1])
        {
            // Limited by the room left before a 24 margin and by the picture's own height. With a
            // 540 wide window and x at 304, 212 is left, so a 128 pixel picture keeps its 128.
            var side = Math.Min(width - x - 24, picture.Height);
            Draw2D.Image(picture, new Rect(x, y, side, side * picture.Height / picture.Width), white);
            y += side + 12;
        }

        var button = new Rect((width - 220) / 2f, top + fullHeight + 30, 220, 52);
        Draw2D.FillRoundedRect(button, 26, Color.FromBytes(92, 80, 220));
        Draw2D.Text("Edit again (E)", button, 20, white, TextAnchor.MiddleCenter, wrap: false, Font.DefaultBold);
        buttons.Add((button, "Edit again", shell.EditAgain));
    }

    private void DrawPrompt(int width, int height)
    {
        // Dims the whole window, the status bar included, to match that only the prompt answers
        // now.
        Draw2D.FillRect(new Rect(0, 0, width, height), new Color(0, 0, 0, 0.55f));
        var box = PromptBox(width, height);
        Draw2D.FillRoundedRect(box, 16, Color.FromBytes(36, 36, 42));
        Draw2D.RoundedOutline(box, 16, 1, new Color(1, 1, 1, 0.18f));
        var white = new Color(1, 1, 1, 1);
        Draw2D.Text("Quit without saving?", new Rect(box.X + 20, box.Y + 18, box.Width - 40, 30), 22, white, TextAnchor.MiddleLeft, wrap: false, Font.DefaultBold);
        Draw2D.Text("The avatar has changes that were not saved.", new Rect(box.X + 20, box.Y + 54, box.Width - 40, 24), 15, new Color(0.85f, 0.85f, 0.88f, 1), TextAnchor.MiddleLeft, wrap: false);
        Draw2D.Text("Enter quits, Esc stays.", new Rect(box.X + 20, box.Y + 80, box.Width - 40, 22), 14, new Color(0.7f, 0.7f, 0.75f, 1), TextAnchor.MiddleLeft, wrap: false);
        foreach (var (rect, label, _) in promptButtons)
        {
            // The colour hangs on the label text, so renaming the Quit button in LayOutPrompt
            // would lose its red.
            Draw2D.FillRoundedRect(rect, rect.Height / 2f, label == "Quit" ? ErrorColor : Color.FromBytes(70, 70, 80));
            Draw2D.Text(label, rect, 17, white, TextAnchor.MiddleCenter, wrap: false, Font.DefaultBold);
        }
    }

    private static void DrawNotices(IReadOnlyList<ShellNotice> notices, double now, int width, float top)
    {
        // Notices stack downwards in list order, 72 apart (64 high plus a gap of 8). With top at
        // 50 they start at 60, 132, 204 and so on.
        var y = top + 10f;
        foreach (var notice in notices)
        {
            // Every colour below carries this value, so the box, outline and texts of a notice
            // fade together.
            var opacity = notice.Opacity(now);
            var accent = notice.Kind switch
            {
                ShellNoticeKind.Success => SuccessColor,
                ShellNoticeKind.Error => ErrorColor,
                _ => InfoColor,
            };
            var box = new Rect(14, y, width - 28, 64);
            Draw2D.FillRoundedRect(box, 12, accent with { A = opacity });
            // Covers the accent box except for its left 6 pixels, which remain as the coloured
            // strip showing the notice's kind.
            Draw2D.FillRoundedRect(new Rect(box.X + 6, box.Y, box.Width - 6, box.Height), 12, Color.FromBytes(36, 36, 42) with { A = opacity });
            Draw2D.RoundedOutline(box, 12, 1, new Color(1, 1, 1, 0.18f * opacity));
            var white = new Color(1, 1, 1, opacity);
            Draw2D.Text(notice.Title, new Rect(box.X + 20, box.Y + 8, box.Width - 28, 26), NoticeTitleSize, white, TextAnchor.MiddleLeft, wrap: false, Font.DefaultBold);
            Draw2D.Text(notice.Subtitle, new Rect(box.X + 20, box.Y + 34, box.Width - 28, 22), NoticeTextSize, new Color(0.85f, 0.85f, 0.88f, opacity), TextAnchor.MiddleLeft, wrap: false);
            y += box.Height + 8;
        }
    }
}
