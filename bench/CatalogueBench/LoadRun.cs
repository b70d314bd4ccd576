namespace CatalogueBench;

/// <summary>One measured load: its wall time, the module's own phase times (and the main thread's CPU time in the initialisation), and how the main thread's frames went.</summary>
internal sealed record LoadRun(double Seconds, double DownloadSeconds, double InitSeconds, double InitCpuSeconds, int Frames, double LongestFrameMs, double LongestInitFrameMs, bool Succeeded, int Registered);
