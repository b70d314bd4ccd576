using System.Globalization;

namespace MyApp.Desktop;

/// <summary>What the host shell shows around the module: the status bar, the points balance, toasts and errors.</summary>
internal sealed class ShellState
{
    public const double ToastSeconds = 3.0;
    public const double ErrorSeconds = 4.0;
    public const double InfoSeconds = 2.0;
    public const int MaxNotices = 4;

    private readonly List<ShellNotice> notices = [];

    public ShellState(float topIndent, bool darkTheme, string environmentName)
    {
        TopIndent = topIndent;
        DarkTheme = darkTheme;
        EnvironmentName = environmentName;
    }

    /// <summary>Height of the status bar as a fraction of the window height; the module gets it as its top indent.</summary>
    public float TopIndent { get; }

    public bool DarkTheme { get; set; }

    /// <summary>Online mode started since the game scene last loaded.</summary>
    public bool IsOnline { get; set; }

    public string EnvironmentName { get; }

    /// <summary>The balance of the last points event; none before the first one.</summary>
    public int? PointsBalance { get; private set; }

    public int? TotalPointsGained { get; private set; }

    public IReadOnlyList<ShellNotice> Notices => notices;

    /// <summary>The saved avatar's pictures (small, medium, full PNG files) shown after a save; none while editing.</summary>
    public IReadOnlyList<byte[]>? SavedPictures { get; private set; }

    public void ShowSavedPictures(IReadOnlyList<byte[]> pictures) => SavedPictures = pictures;

    public void ClearSavedPictures() => SavedPictures = null;

    public int StatusBarHeight(int windowHeight) => (int)MathF.Round(TopIndent * windowHeight);

    public void AddToast(string? type, string? title, string? subtitle, double now)
    {
        var kind = type switch
        {
            "SUCCESS" => ShellNoticeKind.Success,
            "ERROR" => ShellNoticeKind.Error,
            _ => ShellNoticeKind.Info,
        };
        Add(new ShellNotice(kind, title ?? string.Empty, subtitle ?? string.Empty, now, ToastSeconds));
    }

    /// <summary>An information notice ("GameSceneLoaded", "OnlineModeLoadSuccess") shown briefly, for the developer at the desk.</summary>
    public void AddInfo(string? operation, string? message, double now) =>
        Add(new ShellNotice(ShellNoticeKind.Info, operation ?? string.Empty, message ?? string.Empty, now, InfoSeconds));

    public void AddError(string? externalError, string? internalError, string? message, double now) =>
        Add(new ShellNotice(
            ShellNoticeKind.Error,
            string.Format(CultureInfo.InvariantCulture, "Error {0} ({1})", internalError, externalError),
            message ?? string.Empty,
            now,
            ErrorSeconds));

    public void SetPoints(int individualPointsBalance, int totalPointsGained)
    {
        PointsBalance = individualPointsBalance;
        TotalPointsGained = totalPointsGained;
    }

    /// <summary>The notices still on screen at a time, oldest first; expired ones are dropped.</summary>
    public IReadOnlyList<ShellNotice> Visible(double now)
    {
        notices.RemoveAll(n => n.IsExpired(now));
        return notices;
    }

    // A burst of reports keeps only the newest few on screen.
    private void Add(ShellNotice notice)
    {
        notices.Add(notice);
        if (notices.Count > MaxNotices)
        {
            notices.RemoveAt(0);
        }
    }
}
