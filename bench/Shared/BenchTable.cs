using System.Diagnostics;
using System.Globalization;

namespace BenchShared;

/// <summary>
/// The figures every benchmark prints the same way: repeated runs of each contender taken in turn (A, B, C, A, B, C,
/// ...) so a noisy neighbour slows all of them alike, then min / median / max per contender and the ratio to its
/// reference read the right way up ("2.10 × slower", "1.30 × faster"). Table rows go to standard output as Markdown
/// lines starting with "| "; notes for a person go to standard error.
/// </summary>
internal static class BenchTable
{
    /// <summary>Runs each contender once per round, rounds after each other, after one untimed warm-up round; milliseconds.</summary>
    public static Dictionary<string, List<double>> Interleaved(int rounds, params (string Name, Action Run)[] contenders)
    {
        foreach (var contender in contenders)
        {
            contender.Run();
        }

        var samples = contenders.ToDictionary(c => c.Name, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, run) in contenders)
            {
                var watch = Stopwatch.StartNew();
                run();
                samples[name].Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        return samples;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The value at a fraction (0..1) of the sorted values, nearest rank.</summary>
    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>How a figure compares with its reference, larger meaning worse: "1.52 × slower" or "1.30 × faster".</summary>
    public static string Ratio(double ours, double reference, string worse = "slower", string better = "faster")
    {
        if (double.IsNaN(ours) || double.IsNaN(reference) || ours <= 0 || reference <= 0)
        {
            return "–";
        }

        return ours >= reference
            ? string.Create(CultureInfo.InvariantCulture, $"{ours / reference:0.00} × {worse}")
            : string.Create(CultureInfo.InvariantCulture, $"{reference / ours:0.00} × {better}");
    }

    /// <summary>One table row of repeated samples, with the reference's median and the ratio of the medians.</summary>
    public static void Row(string figure, IReadOnlyCollection<double> samples, string unit, string? referenceName = null, IReadOnlyCollection<double>? reference = null, string? ratio = null)
    {
        var median = Median(samples);
        var referenceText = "–";
        if (reference is not null)
        {
            var referenceMedian = Median(reference);
            referenceText = $"{referenceName} {Format(referenceMedian)} {unit}";
            ratio ??= Ratio(median, referenceMedian);
        }

        Line(figure, $"{Format(samples.Min())} {unit}", $"{Format(median)} {unit}", $"{Format(samples.Max())} {unit}", referenceText, ratio ?? "–");
    }

    public static void Line(params string[] cells)
    {
        Console.Out.WriteLine("| " + string.Join(" | ", cells.Select(c => c.Replace("|", "\\|", StringComparison.Ordinal))) + " |");
        Console.Out.Flush();
    }

    public static void Note(string text) => Console.Error.WriteLine(text);

    public static string Format(double value) => double.IsNaN(value)
        ? "–"
        : value.ToString(Math.Abs(value) >= 100 ? "0" : Math.Abs(value) >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);
}
