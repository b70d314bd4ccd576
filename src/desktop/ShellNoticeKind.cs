namespace MyApp.Desktop;

/// <summary>How an overlay notice is coloured: the toast types, and errors reported by code.</summary>
internal enum ShellNoticeKind
{
    Info,
    Success,
    Error,
}
