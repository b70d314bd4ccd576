/*
 * Times an action on the wall clock after untimed warm-up calls, and prints two given figures side
 * by side with their ratio.
 */
using System.Diagnostics;

namespace RenderBench;

/// <summary>Timing helpers: warm up, then the median of repeated runs, in milliseconds.</summary>
internal static class Measure
{
    public static double MedianMs(Action action, int runs = 15, int warmup = 3)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        // With 15 runs this is index 7, the middle sample; an even count takes the upper of the
        // two middle ones.
        return times[runs / 2];
    }

    public static void Row(string what, double ours, double theirs, string oursName, string theirsName) =>
        Console.WriteLine($"  {what,-34} {oursName} {ours,8:0.00} ms   {theirsName} {theirs,8:0.00} ms   ratio {theirs / ours,6:0.00}x");
}
