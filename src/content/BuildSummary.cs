namespace MyApp.Content;

/// <summary>What a build wrote, and how long its steps took (assets are built in parallel, so their times overlap).</summary>
internal sealed record BuildSummary(int FileCount, long ByteCount, IReadOnlyList<(string Step, double Seconds)> Timings);
