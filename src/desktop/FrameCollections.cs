using System.Globalization;

namespace MyApp.Desktop;

/// <summary>
/// The garbage collections that ended during one frame, from the runtime's process-wide counts: all of them, those of
/// generation 1 or 2 (which also collect generation 0), those of generation 2, and the time the runtime was paused.
/// </summary>
internal readonly record struct FrameCollections(int All, int Gen1OrDeeper, int Gen2, double PauseMilliseconds)
{
    /// <summary>The counts so far; <see cref="Since"/> of two readings gives a frame's collections.</summary>
    public static FrameCollections Now() =>
        new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds);

    public FrameCollections Since(FrameCollections earlier) =>
        new(All - earlier.All, Gen1OrDeeper - earlier.Gen1OrDeeper, Gen2 - earlier.Gen2, PauseMilliseconds - earlier.PauseMilliseconds);

    /// <summary>The record's text: "gc:" then all/gen1-or-2/gen2 and the pause in milliseconds, for example "gc:1/1/0:4.2".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"gc:{All}/{Gen1OrDeeper}/{Gen2}:{PauseMilliseconds:0.0}");
}
