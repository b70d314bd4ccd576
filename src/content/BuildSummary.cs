namespace MyApp.Content;

/// <summary>What a build wrote.</summary>
internal sealed record BuildSummary(int FileCount, long ByteCount);
