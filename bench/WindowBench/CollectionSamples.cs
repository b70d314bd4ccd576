using BenchShared;

namespace WindowBench;

/// <summary>
/// The garbage collections of the online start's frames (from "GameSceneLoaded" to "OnlineModeLoadSuccess"), one
/// sample a run: how many ended, how many of them were of generation 1 or 2, their pause in all and the longest pause
/// within one frame. Runs of a build whose frame record carries no collections add nothing.
/// </summary>
internal sealed class CollectionSamples
{
    private readonly List<double> all = [];
    private readonly List<double> deeper = [];
    private readonly List<double> pause = [];
    private readonly List<double> longestPause = [];

    public void Add(WindowRun run)
    {
        if (run.FrameCollections is not { } frames || run.SceneLoadedFrame < 0 || run.OnlineFrame < 0)
        {
            return;
        }

        var during = frames[(run.SceneLoadedFrame + 1)..(run.OnlineFrame + 1)];
        all.Add(during.Sum(static f => f.All));
        deeper.Add(during.Sum(static f => f.Gen1OrDeeper));
        pause.Add(during.Sum(static f => f.PauseMilliseconds));
        longestPause.Add(during.Max(static f => f.PauseMilliseconds));
    }

    /// <summary>Prints this build's rows, beside the reference build's medians where it has any.</summary>
    public void Rows(string figure, CollectionSamples? reference)
    {
        if (all.Count == 0)
        {
            return;
        }

        var compared = reference is { all.Count: > 0 } ? reference : null;
        Row($"{figure}: garbage collections", all, compared?.all, "collections", "more", "fewer");
        Row($"{figure}: of them generation 1 or 2", deeper, compared?.deeper, "collections", "more", "fewer");
        Row($"{figure}: collection pauses, all frames", pause, compared?.pause, "ms", "longer", "shorter");
        Row($"{figure}: longest collection pause in one frame", longestPause, compared?.longestPause, "ms", "longer", "shorter");
    }

    private static void Row(string figure, List<double> samples, List<double>? reference, string unit, string worse, string better) =>
        BenchTable.Row(figure, samples, unit, reference is null ? null : "before", reference,
            reference is null ? "–" : BenchTable.Ratio(BenchTable.Median(samples), BenchTable.Median(reference), worse, better));
}
