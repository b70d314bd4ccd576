using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MyApp.Platform.Threading;

/// <summary>
/// Compiles the methods of assemblies ahead of their first call, on worker threads, so that the frames that first
/// run a code path (the window's first frame, a scene's composition and first draw) do not pay for the JIT.
/// </summary>
public static class CodeWarmup
{
    // Compiling spreads over a few workers: enough to finish during a scene's preparation, few enough to leave cores free.
    private const int MaxWorkers = 4;

    // Compiled code serves the whole process, so each assembly is compiled once whoever asks for it.
    private static readonly ConcurrentDictionary<Assembly, Task> Started = new();

    /// <summary>Starts compiling every concrete, non-generic method of the assemblies on worker threads (once per assembly and process).</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return Task.WhenAll(assemblies.Select(a => Started.GetOrAdd(a, static x => Task.Run(() => Prepare(x)))));
    }

    /// <summary>Compiles every concrete, non-generic method of the assemblies, on a few workers, before returning; returns how many were compiled.</summary>
    public static int Prepare(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var methods = CompilableMethods(assemblies.SelectMany(LoadableTypes)).ToArray();
        var prepared = 0;
        Parallel.ForEach(
            Partitioner.Create(0, methods.Length, Math.Max(1, methods.Length / (MaxWorkers * 8))),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, MaxWorkers) },
            range =>
            {
                var count = 0;
                for (var i = range.Item1; i < range.Item2; i++)
                {
                    try
                    {
                        RuntimeHelpers.PrepareMethod(methods[i].MethodHandle);
                        count++;
                    }
                    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException)
                    {
                        // A method the runtime cannot compile ahead (an unmanaged entry point, say) is compiled on first call as usual.
                    }
                }

                Interlocked.Add(ref prepared, count);
            });
        return prepared;
    }

    /// <summary>The methods and constructors of the types that can be compiled without knowing type arguments.</summary>
    internal static IEnumerable<MethodBase> CompilableMethods(IEnumerable<Type> types)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
            {
                continue;
            }

            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                {
                    yield return method;
                }
            }
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }
}
