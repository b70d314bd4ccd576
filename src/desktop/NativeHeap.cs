using System.Runtime.InteropServices;

namespace MyApp.Desktop;

/// <summary>
/// The C library's allocator, as this process sets it up. glibc gives threads that allocate at the same time arenas of
/// their own, up to eight per core: the JIT's and the start's workers, Mesa's rasteriser threads and the thread pool each
/// keep pages in one, freed or not. A few shared arenas hold the same allocations in less memory.
/// </summary>
internal static class NativeHeap
{
    /// <summary>The arenas the process's threads share, at most.</summary>
    public const int ArenaLimit = 2;

    // glibc's mallopt parameter for the arena limit (malloc.h).
    private const int ArenaMaxParameter = -8;

    /// <summary>Limits the allocator's arenas (call first thing: arenas made before stay); false where the C library has no such setting.</summary>
    public static bool LimitArenas(int arenas = ArenaLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(arenas, 1);
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return Mallopt(ArenaMaxParameter, arenas) == 1;
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without mallopt (musl) has no per-thread arenas to limit.
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
