namespace MyApp.Desktop;

/// <summary>A toast or an error shown over the module for a few seconds of engine time.</summary>
internal sealed record ShellNotice(ShellNoticeKind Kind, string Title, string Subtitle, double ShownAt, double Seconds)
{
    public bool IsExpired(double now) => now - ShownAt >= Seconds;

    /// <summary>1 while shown, fading to 0 over the last fifth of a second.</summary>
    public float Opacity(double now) => (float)Math.Clamp((ShownAt + Seconds - now) / 0.2, 0, 1);
}
