namespace CatalogueBench;

/// <summary>One measured load: its wall time, the module's own phase times, and how the main thread's frames went.</summary>
internal sealed record LoadRun(double Seconds, double DownloadSeconds, double InitSeconds, int Frames, double LongestFrameMs, double LongestInitFrameMs, bool Succeeded, int Registered);
