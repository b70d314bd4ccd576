using System.Runtime.InteropServices;

namespace RenderBench;

/// <summary>The GL calls the benchmarks need beyond raylib's.</summary>
internal static partial class Gl
{
    /// <summary>Waits until the GL has done all work given so far, so a figure holds the rasteriser's share too.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();
}
