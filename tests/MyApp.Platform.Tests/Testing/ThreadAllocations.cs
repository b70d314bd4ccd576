namespace MyApp.Platform.Tests.Testing;

/// <summary>
/// Bytes the current thread allocates in a piece of work, the least of a few runs: the runtime itself may allocate on
/// the thread once in a while (compiling a method to its next tier while other tests load the machine), where garbage
/// the work makes shows in every run.
/// </summary>
internal static class ThreadAllocations
{
    public static long Least(Action work, long enough = 0, int runs = 5)
    {
        var least = long.MaxValue;
        for (var run = 0; run < runs && least > enough; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
