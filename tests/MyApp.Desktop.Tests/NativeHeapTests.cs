using System.Globalization;

namespace MyApp.Desktop.Tests;

public sealed class NativeHeapTests
{
    // glibc's heaps of the arenas besides the main one: 64 MiB reservations on 64 MiB boundaries.
    private const long ArenaHeapSize = 64L << 20;

    [Fact]
    public void The_app_limits_the_arenas_its_threads_allocate_from()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeHeap.LimitArenas(0));

        // The start's workers (code warm-up, scene preparation, glyphs) allocate at once; unlimited, they made about 20 arenas.
        using var run = DesktopProcess.Start("--headless", "--env", "Mock", "--frames", "240");
        run.CloseInput();
        run.WaitForOutput(l => l.Contains("\"GameSceneLoaded\"", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        var arenas = ArenaHeaps(run.Id);
        run.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.Equal(0, run.ExitCode);

        // Arenas made before the limit is set stay (glibc fixes its limit once more than eight exist), none after.
        Assert.InRange(arenas, 0, 8);
    }

    // Counts the arena heaps in a process's memory map: a read-write start on a 64 MiB boundary whose mapping, with
    // the reserved rest after it, ends exactly 64 MiB later.
    private static int ArenaHeaps(int pid)
    {
        var maps = File.ReadAllLines($"/proc/{pid}/maps").Select(line =>
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var range = parts[0].Split('-');
            return (Start: long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                End: long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture), Access: parts[1], Named: parts.Length > 5);
        }).ToList();
        var heaps = 0;
        for (var i = 0; i < maps.Count; i++)
        {
            var (start, end, access, named) = maps[i];
            if (start % ArenaHeapSize != 0 || access != "rw-p" || named)
            {
                continue;
            }

            if (end - start == ArenaHeapSize
                || (i + 1 < maps.Count && maps[i + 1].Start == end && maps[i + 1].Access == "---p" && maps[i + 1].End == start + ArenaHeapSize))
            {
                heaps++;
            }
        }

        return heaps;
    }
}
